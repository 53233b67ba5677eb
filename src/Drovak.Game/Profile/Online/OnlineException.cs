namespace Drovak.Game.Profile.Online;

/// <summary>
/// An online request that did not succeed, with a text the player or the log can be shown: the server
/// unreachable, a refusal (<see cref="Status"/> is the HTTP status then), or an answer that did not read.
/// </summary>
public sealed class OnlineException(string message, int status = 0) : Exception(message)
{
    public const int UNREACHABLE = 0;

    /// <summary>The HTTP status of a refusal; 0 when the server was not reached or answered nothing usable.</summary>
    public int Status { get; } = status;

    /// <summary>The server no longer accepts this account's tokens: the player is signed out.</summary>
    public bool SignedOut => Status == 401;
}
