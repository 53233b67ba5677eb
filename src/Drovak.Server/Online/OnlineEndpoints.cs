/*
 * Maps each online route to a call on its service, and holds the helpers those routes share.
 * Routes hang on one of two groups, open or signed-in; both turn a thrown OnlineProblem into its
 * response, so handlers and services can refuse simply by throwing. Signed-in handlers take the
 * caller's account from the token's claims, while an accountId in a path names the player being
 * asked about or acted on. The routes that refuse writes to points sit outside both groups and
 * build their answer themselves.
 */
using System.Security.Claims;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Accounts;
using Drovak.Server.Online.Credits;
using Drovak.Server.Online.Social;
using Microsoft.AspNetCore.Mvc;

namespace Drovak.Server.Online;

/// <summary>The online services' routes (docs/online.md lists them with who may call them).</summary>
internal static class OnlineEndpoints
{
    /// <summary>
    /// Both names must match rate-limiting policies registered at startup, or requests to the
    /// routes using them fail.
    /// </summary>
    public const string SignInPolicy = "online-sign-in";
    public const string GuessPolicy = "online-guess";

    public static IEndpointRouteBuilder MapOnline(this IEndpointRouteBuilder endpoints)
    {
        // The empty prefix adds nothing to the paths; the groups exist to share the filter and,
        // for the second, the authorization requirement. Authorization and rate limiting run as
        // middleware before the filter, so their refusals do not pass through it.
        var open = endpoints.MapGroup("").AddEndpointFilter<ProblemFilter>();
        var signedIn = endpoints.MapGroup("").AddEndpointFilter<ProblemFilter>().RequireAuthorization();

        // The nullable body lets an empty request through as null, here and in the routes below;
        // the service then receives null and has to deal with it.
        open.MapPost(OnlineRoutes.DeviceSignIn, (DeviceSignInRequest? r, AccountService a) => a.DeviceSignInAsync(r?.DeviceKey)).RequireRateLimiting(SignInPolicy);
        open.MapPost(OnlineRoutes.MethodSignIn, (string method, MethodSignInRequest? r, AccountService a) => a.MethodSignInAsync(method, r)).RequireRateLimiting(GuessPolicy);
        open.MapPost(OnlineRoutes.Refresh, (RefreshRequest? r, AccountService a) => a.RefreshAsync(r?.RefreshToken)).RequireRateLimiting(SignInPolicy);
        open.MapPost(OnlineRoutes.Link, (LinkRequest? r, AccountService a) => a.LinkAsync(r)).RequireRateLimiting(GuessPolicy);
        signedIn.MapPost(OnlineRoutes.MethodRegister, (string method, MethodSignInRequest? r, ClaimsPrincipal u, AccountService a) => a.RegisterAsync(u.Account(), method, r));
        signedIn.MapPost(OnlineRoutes.SignOut, async ([FromBody] SignOutRequest? r, ClaimsPrincipal u, AccountService a, HubSessions hubs) =>
        {
            await a.SignOutAsync(u.Account(), u.Session(), r?.RefreshToken);
            // Runs after the sign-out has succeeded; if that throws, the session's hub connections
            // are left as they are.
            hubs.Close(u.Session());
            return Results.NoContent();
        });
        signedIn.MapPost(OnlineRoutes.LinkCode, (ClaimsPrincipal u, AccountService a) => a.NewLinkCodeAsync(u.Account()));

        signedIn.MapGet(OnlineRoutes.Me, (ClaimsPrincipal u, AccountService a) => a.AccountAsync(u.Account()));
        signedIn.MapPut(OnlineRoutes.MyName, (SetNameRequest? r, ClaimsPrincipal u, SocialService s) => s.RenameAsync(u.Account(), r?.Name));
        // Takes the raw request instead of a bound body, so the size limit applies while reading;
        // an oversized picture never reaches UploadAsync.
        signedIn.MapPut(OnlineRoutes.MyPicture, async (HttpRequest request, ClaimsPrincipal u, Pictures p) =>
            await p.UploadAsync(u.Account(), request.ContentType, await ReadLimitedAsync(request, PictureCheck.MaxBytes)));
        signedIn.MapDelete(OnlineRoutes.MyPicture, (ClaimsPrincipal u, Pictures p) => p.DeleteAsync(u.Account()));
        signedIn.MapGet(OnlineRoutes.Player, (string accountId, SocialService s) => s.ProfileAsync(accountId));
        signedIn.MapGet(OnlineRoutes.Players, (string? name, SocialService s) => s.FindAsync(name));
        open.MapGet(OnlineRoutes.PlayerPicture, async (string accountId, Pictures p, HttpResponse response) =>
        {
            if (await p.ReadAsync(accountId) is not { } picture)
                return OnlineProblem.NotFound("That player has no picture.").ToResult();
            // 86400 seconds is one day: a cache may keep showing a picture that long after it was
            // replaced or deleted, if its address stays the same.
            response.Headers.CacheControl = "public, max-age=86400";
            // Keeps a browser from guessing another type for the uploaded bytes than the one sent
            // with them.
            response.Headers.XContentTypeOptions = "nosniff";
            return Results.Bytes(picture.Bytes, picture.Type);
        });

        // A missing page means the first, 0; a negative one is passed on and refused by PageAsync.
        open.MapGet(OnlineRoutes.Ranking, (string mode, int? page, Rankings r) => r.PageAsync(mode, page ?? 0));
        open.MapGet(OnlineRoutes.PlayerRank, (string mode, string accountId, Rankings r) => r.RankAsync(mode, accountId));
        // Points, coins and experience are granted by the server alone: a client's write of any is refused, clearly.
        foreach (var path in new[] { OnlineRoutes.Ranking, OnlineRoutes.PlayerRank, OnlineRoutes.Ledger, OnlineRoutes.Root + "/ledger/{**rest}", OnlineRoutes.Root + "/rankings/{**rest}" })
        {
            // Mapped on the bare endpoints, so a caller without a token also gets this refusal
            // rather than a demand to sign in. With no filter here, the problem is turned into a
            // result directly, since a thrown one would not be caught. GET is not in the list, so
            // reads still reach their own routes.
            endpoints.MapMethods(path, ["POST", "PUT", "PATCH", "DELETE"], () =>
                OnlineProblem.Forbidden("Points, coins and experience are granted by the server only; no client may write them.").ToResult());
        }

        signedIn.MapGet(OnlineRoutes.Friends, (ClaimsPrincipal u, SocialService s) => s.FriendsAsync(u.Account()));
        signedIn.MapGet(OnlineRoutes.MetPlayers, (ClaimsPrincipal u, SocialService s) => s.MetAsync(u.Account()));
        signedIn.MapPost(OnlineRoutes.FriendRequests, (FriendRequest? r, ClaimsPrincipal u, SocialService s) => s.RequestFriendAsync(u.Account(), r));
        signedIn.MapPost(OnlineRoutes.FriendAccept, (string accountId, ClaimsPrincipal u, SocialService s) => s.AcceptAsync(u.Account(), accountId));
        signedIn.MapDelete(OnlineRoutes.Friend, async (string accountId, ClaimsPrincipal u, SocialService s) =>
        {
            await s.RemoveAsync(u.Account(), accountId);
            return Results.NoContent();
        });

        signedIn.MapPost(OnlineRoutes.Requests, (SendAppRequest? r, ClaimsPrincipal u, SocialService s) => s.SendRequestAsync(u.Account(), r));
        signedIn.MapGet(OnlineRoutes.Requests, (ClaimsPrincipal u, SocialService s) => s.RequestsAsync(u.Account()));
        signedIn.MapDelete(OnlineRoutes.Request, async (string requestId, ClaimsPrincipal u, SocialService s) =>
        {
            await s.DeleteRequestAsync(u.Account(), requestId);
            return Results.NoContent();
        });
        signedIn.MapPost(OnlineRoutes.Posts, (PostRequest? r, ClaimsPrincipal u, SocialService s) => s.PostAsync(u.Account(), r));
        signedIn.MapGet(OnlineRoutes.Posts, (ClaimsPrincipal u, SocialService s) => s.PostsAsync(u.Account()));

        signedIn.MapGet(OnlineRoutes.Ledger, (ClaimsPrincipal u, Ledger l) => l.BalanceAsync(u.Account()));
        signedIn.MapPost(OnlineRoutes.VideoTickets, (ClaimsPrincipal u, VideoTickets v) => v.IssueAsync(u.Account()));
        signedIn.MapPost(OnlineRoutes.VideoReward, (string ticket, ClaimsPrincipal u, VideoTickets v) => v.RewardAsync(u.Account(), ticket));
        return endpoints;
    }

    /// <summary>
    /// The account id is read from the claim under its short name "sub"; if token validation were
    /// set to rename inbound claims, every caller would be refused here. The throw relies on the
    /// filter, so call this from handlers in the mapped groups.
    /// </summary>
    public static string Account(this ClaimsPrincipal user) =>
        user.FindFirstValue(Microsoft.IdentityModel.JsonWebTokens.JwtRegisteredClaimNames.Sub) ?? throw OnlineProblem.Unauthorized("Sign in first.");

    /// <summary>
    /// Identifies one sign-in rather than the account, which lets sign-out close that session's
    /// connections and leave the account's others alone.
    /// </summary>
    public static string Session(this ClaimsPrincipal user) =>
        user.FindFirstValue(AccountService.SessionClaim) ?? throw OnlineProblem.Unauthorized("Sign in first.");

    /// <summary>The body, refused once it passes <paramref name="limit"/> bytes, whatever its length header said.</summary>
    private static async Task<byte[]> ReadLimitedAsync(HttpRequest request, int limit)
    {
        // Refuses a declared oversize before reading anything. Without a length header
        // ContentLength is null, the comparison is false, and the loop below does the limiting.
        if (request.ContentLength > limit)
            throw new OnlineProblem(StatusCodes.Status413PayloadTooLarge, OnlineErrors.TooLarge, $"A picture may be at most {limit / 1024} KB.");
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        // A read of 0 bytes marks the end of the body; the token stops the wait when the client
        // disconnects.
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            // Checked before the write, so the buffer never grows past the limit, and a body of
            // exactly the limit is accepted. With a limit of 20000, after a full first chunk of
            // 16384 a read of 3616 still fits and one of 3617 is refused.
            if (buffer.Length + read > limit)
                throw new OnlineProblem(StatusCodes.Status413PayloadTooLarge, OnlineErrors.TooLarge, $"A picture may be at most {limit / 1024} KB.");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Turns a refusal into its status and error body (a malformed body is the middleware's, in <see cref="OnlineRegistration"/>).</summary>
    private sealed class ProblemFilter : IEndpointFilter
    {
        public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
        {
            try
            {
                // The await has to stay inside the try: returning the task itself would let a
                // problem thrown later escape the catch. Exceptions of other types pass through.
                return await next(context);
            }
            catch (OnlineProblem problem)
            {
                // The returned result is written as the endpoint's response, just as if the
                // handler had returned it.
                return problem.ToResult();
            }
        }
    }
}
