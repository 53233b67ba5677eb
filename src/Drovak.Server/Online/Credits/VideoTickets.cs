/*
 * Limits and pays rewards for watched videos through one-time tickets, with times kept as Unix
 * milliseconds from the injected clock. IssueAsync hands the client a random token but stores only
 * its hash, so the token cannot be read back from the table. RewardAsync hashes what the client
 * sends to find the row, marks it used and has the ledger write the grant, in one transaction: a
 * failure before the commit leaves the ticket unspent.
 */
using Dapper;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Data;

namespace Drovak.Server.Online.Credits;

/// <summary>
/// Rewarded videos: a ticket is issued as the video starts and pays once, not before the video's shortest length
/// has passed; what it pays is the server's setting, never the client's.
/// </summary>
public sealed class VideoTickets(OnlineDatabase database, Ledger ledger, OnlineSettings settings, TimeProvider time)
{
    /// <summary>
    /// A ticket counts as open until it is used or its hour ends, so with three open a fourth is
    /// refused.
    /// </summary>
    private const int OpenTickets = 3;
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<VideoTicketAnswer> IssueAsync(string accountId)
    {
        var ticket = Secrets.NewToken();
        var rewardFrom = Now + (long)settings.VideoMinimum.TotalMilliseconds;
        var expires = Now + (long)Lifetime.TotalMilliseconds;
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        var open = await db.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM video_tickets WHERE account_id = @accountId AND used_ms IS NULL AND expires_ms > @now", new { accountId, now = Now }, tx);
        if (open >= OpenTickets)
            throw OnlineProblem.RateLimited("Too many videos started and not finished; finish one first.");
        await db.ExecuteAsync(
            "INSERT INTO video_tickets (ticket_hash, account_id, reward_from_ms, expires_ms) VALUES (@hash, @accountId, @rewardFrom, @expires)",
            new { hash = Secrets.Hash(ticket), accountId, rewardFrom, expires }, tx);
        await tx.CommitAsync();
        return new VideoTicketAnswer(ticket, rewardFrom, expires);
    }

    /// <summary>The ticket's reward, once; past the day's cap the ticket is used up and pays nothing.</summary>
    public async Task<GrantAnswer> RewardAsync(string accountId, string ticket)
    {
        var hash = Secrets.Hash(ticket ?? "");
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        var row = await db.QuerySingleOrDefaultAsync<(long RewardFrom, long Expires, long? Used)?>(
            "SELECT reward_from_ms, expires_ms, used_ms FROM video_tickets WHERE ticket_hash = @hash AND account_id = @accountId", new { hash, accountId }, tx);
        // The query also matches the account, so another player's ticket gets the same answer as
        // an unknown or expired one.
        if (row is not { } found || found.Expires <= Now)
            throw OnlineProblem.NotFound("No such video ticket (or it expired).");
        // A used ticket passes this check so that it gets the conflict answer below.
        if (Now < found.RewardFrom && found.Used is null)
            throw new OnlineProblem(425, OnlineErrors.Invalid, "The video has not played long enough yet.");
        // Two requests may both read the ticket as unused; the condition in the UPDATE lets one
        // change the row, and the other sees 0 rows and is refused.
        if (found.Used is not null || await db.ExecuteAsync("UPDATE video_tickets SET used_ms = @now WHERE ticket_hash = @hash AND used_ms IS NULL", new { now = Now, hash }, tx) != 1)
            throw OnlineProblem.Conflict("This video's reward was taken already.");
        // A null grant still reaches the commit, which is what uses the ticket up.
        var grant = await ledger.GrantCappedAsync(db, tx, new Grant("video:" + hash, accountId, GrantKinds.Video, settings.VideoCoins, settings.VideoXp, Ranked: false), settings.RewardsPerDay);
        var answer = grant ?? new GrantAnswer(0, 0, await ledger.BalanceAsync(db, tx, accountId));
        await tx.CommitAsync();
        return answer;
    }
}
