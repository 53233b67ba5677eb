/*
 * Turns a refusal into an exception: calling code throws the problem that one of the factories
 * makes, each with its own fixed status and error code, and ToResult writes it as the JSON answer.
 * A refusal without a factory, such as the 415 for a picture, is built through the constructor.
 * The exception's message goes to the client word for word, so it must hold only what a client may
 * read.
 */
using Drovak.Rooms.Online;

namespace Drovak.Server.Online;

/// <summary>A refusal of an online call: its HTTP status and the error every client reads.</summary>
public sealed class OnlineProblem(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;

    public string Code { get; } = code;

    public OnlineError Error => new(Code, Message);

    public static OnlineProblem Invalid(string message) => new(StatusCodes.Status400BadRequest, OnlineErrors.Invalid, message);

    public static OnlineProblem Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, OnlineErrors.Unauthorized, message);

    public static OnlineProblem Forbidden(string message) => new(StatusCodes.Status403Forbidden, OnlineErrors.Forbidden, message);

    public static OnlineProblem NotFound(string message) => new(StatusCodes.Status404NotFound, OnlineErrors.NotFound, message);

    public static OnlineProblem Conflict(string message) => new(StatusCodes.Status409Conflict, OnlineErrors.Conflict, message);

    public static OnlineProblem RateLimited(string message) => new(StatusCodes.Status429TooManyRequests, OnlineErrors.RateLimited, message);

    public IResult ToResult() => Results.Json(Error, statusCode: Status);
}
