using System.Text.Json;
using System.Threading.Channels;
using Dapper;
using Drovak.Rooms.Online;
using Drovak.Rules.Referee;
using Drovak.Server.Online.Credits;
using Drovak.Server.Online.Data;
using Drovak.Server.Online.Social;

namespace Drovak.Server.Tables;

/// <summary>
/// The referees' results, kept: each goes to the recent results in memory (and its log line) at once, and is
/// written to the database off the room's turn, with the experience of every seated account in the ledger (ranked
/// when the referee saw the game whole) and who met whom. A write that fails is tried again.
/// </summary>
public sealed class OnlineTableResults(
    MemoryTableResults recent,
    OnlineDatabase database,
    Ledger ledger,
    OnlinePush push,
    TimeProvider time,
    ILogger<OnlineTableResults> logger) : BackgroundService, ITableResults
{
    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });

    public void Record(string version, TableResult result)
    {
        recent.Record(version, result);
        queue.Writer.TryWrite(new Pending(version, result, Secrets.NewId(), null));
    }

    /// <summary>Completes once every result recorded before the call is written (or given up on).</summary>
    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite(new Pending("", null, "", done)))
            done.TrySetResult();
        return done.Task;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var pending in queue.Reader.ReadAllAsync(stoppingToken))
                await WriteAsync(pending, stoppingToken);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
        // Stopping: what is queued still goes in, as far as the shutdown lets it.
        while (queue.Reader.TryRead(out var left))
            await WriteAsync(left, CancellationToken.None, attempts: 1);
    }

    // A database away for a few minutes (a restart, a fail-over) costs no result: tries go on that long. What is not
    // the database's passing trouble would fail every time, and holds the results behind it up no longer.
    private const int Attempts = 60;

    private async Task WriteAsync(Pending pending, CancellationToken stoppingToken, int attempts = Attempts)
    {
        if (pending.Result is null)
        {
            pending.Done?.TrySetResult();
            return;
        }
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await WriteAsync(pending.Version, pending.Result, pending.GameId);
                return;
            }
            catch (System.Data.Common.DbException ex) when (ex.IsTransient && attempt < attempts)
            {
                logger.LogWarning(ex, "Writing the result of room {Room} failed; trying again", pending.Result.Room);
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(5000, 200 * attempt)), stoppingToken);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                logger.LogError(ex, "The result of room {Room} could not be written", pending.Result.Room);
                return;
            }
        }
    }

    private async Task WriteAsync(string version, TableResult result, string gameId)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        // The game's id is made once, at recording: a write tried again is the same game, and its grants the same entries.
        if (await db.ExecuteAsync(
            "INSERT INTO table_games (id, version, room, counted, result, recorded_ms) VALUES (@gameId, @version, @room, @counted, @json, @now) ON CONFLICT DO NOTHING",
            new { gameId, version, room = result.Room, counted = result.Counted ? 1 : 0, json = JsonSerializer.Serialize(result), now }, tx) == 0)
        {
            return;
        }
        var accounts = new List<(string Account, long Xp)>();
        foreach (var seat in result.SeatResults.Where(s => !s.IsBot))
        {
            var account = await db.QuerySingleOrDefaultAsync<string>(
                "SELECT account_id FROM table_seats WHERE version = @version AND room = @room AND player_id = @id",
                new { version, room = result.Room, id = seat.PlayerId }, tx);
            if (account is null || accounts.Exists(a => a.Account == account))
                continue;
            accounts.Add((account, seat.Xp));
            await ledger.GrantAsync(db, tx, new Grant($"table:{gameId}:{seat.PlayerId}", account, GrantKinds.Table, 0, seat.Xp, result.Counted));
        }
        foreach (var (a, _) in accounts)
        {
            foreach (var (b, _) in accounts.Where(b => b.Account != a))
            {
                await db.ExecuteAsync(
                    "INSERT INTO met_players (account_id, other_id, met_ms) VALUES (@a, @b, @now) ON CONFLICT (account_id, other_id) DO UPDATE SET met_ms = @now",
                    new { a, b, now }, tx);
            }
        }
        await tx.CommitAsync();
        // A running app hears of it at once and reads its new balance; one not running reads it on the next start.
        foreach (var (account, xp) in accounts)
            await push.MessageAsync(account, OnlinePushKinds.Grant, xp.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private sealed record Pending(string Version, TableResult? Result, string GameId, TaskCompletionSource? Done);
}
