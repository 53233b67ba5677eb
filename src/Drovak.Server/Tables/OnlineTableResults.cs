using System.Text.Json;
using System.Threading.Channels;
using Dapper;
using Drovak.Rooms.Online;
using Drovak.Rules.Referee;
using Drovak.Server.Online;
using Drovak.Server.Online.Credits;
using Drovak.Server.Online.Data;
using Drovak.Server.Online.Social;

namespace Drovak.Server.Tables;

/// <summary>
/// The referees' deals and results, kept: a result goes to the recent results in memory (and its log line) at once,
/// and both are written to the database off the room's turn, in the order the rooms gave them. A deal takes the bet
/// of every seated account that bets from the ledger (when its balance still holds it); a result credits each seated
/// account its experience (ranked when the referee saw the game whole) and its payout of what it staked (with the
/// stake back at a short public table, which counts for nothing), and keeps who met whom. A game cut before its
/// result (its room lost or closed) gives its stakes back once <see cref="OnlineSettings.StakeRefundAfter"/> has
/// passed since its deal. A write that fails is tried again; every entry has a key of its game, so none is paid twice.
/// </summary>
public sealed class OnlineTableResults(
    MemoryTableResults recent,
    OnlineDatabase database,
    Ledger ledger,
    OnlinePush push,
    OnlineSettings settings,
    TimeProvider time,
    ILogger<OnlineTableResults> logger) : BackgroundService, ITableResults
{
    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });

    public void Record(string version, TableResult result)
    {
        Record(version, Secrets.NewId(), result);
    }

    public void Record(string version, string game, TableResult result)
    {
        recent.Record(version, result);
        queue.Writer.TryWrite(new Pending(version, result, game, null));
    }

    public void Dealt(string version, string room, string game, IReadOnlyList<int> seats) =>
        queue.Writer.TryWrite(new Pending(version, null, game, null, new Deal(room, [.. seats])));

    /// <summary>Completes once every result recorded before the call is written (or given up on).</summary>
    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite(new Pending("", null, "", done, null)))
            done.TrySetResult();
        return done.Task;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var refunds = RefundLoopAsync(stoppingToken);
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
        await refunds;
    }

    private static readonly TimeSpan RefundEvery = TimeSpan.FromMinutes(10);

    private async Task RefundLoopAsync(CancellationToken stoppingToken)
    {
        try
        {
            using var timer = new PeriodicTimer(RefundEvery, time);
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await RefundCutGamesAsync();
                }
                catch (System.Data.Common.DbException ex)
                {
                    logger.LogWarning(ex, "Giving back the bets of cut games failed; trying again later");
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    /// <summary>
    /// Gives back, once, the stakes of every game dealt longer than <see cref="OnlineSettings.StakeRefundAfter"/> ago
    /// whose result never came; answers how many games it settled so.
    /// </summary>
    public async Task<int> RefundCutGamesAsync()
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var db = await database.ConnectAsync();
        var cut = (await db.QueryAsync<string>(
            "SELECT id FROM table_deals WHERE settled_ms IS NULL AND dealt_ms < @before",
            new { before = now - (long)settings.StakeRefundAfter.TotalMilliseconds })).ToList();
        var refunded = 0;
        foreach (var game in cut)
        {
            await using var tx = await db.BeginTransactionAsync();
            if (await db.ExecuteAsync("UPDATE table_deals SET settled_ms = @now, refunded = 1 WHERE id = @game AND settled_ms IS NULL", new { now, game }, tx) == 0)
                continue;
            foreach (var (account, bet) in await db.QueryAsync<(string Account, long Bet)>("SELECT account_id, bet FROM table_stakes WHERE game_id = @game", new { game }, tx))
                await ledger.GrantAsync(db, tx, new Grant($"{GrantKinds.Refund}:{game}:{account}", account, GrantKinds.Refund, bet, 0, Ranked: false));
            await tx.CommitAsync();
            refunded++;
            logger.LogInformation("Game {Game} was cut before its result: its bets are given back", game);
        }
        return refunded;
    }

    // A database away for a few minutes (a restart, a fail-over) costs no result: tries go on that long. What is not
    // the database's passing trouble would fail every time, and holds the results behind it up no longer.
    private const int Attempts = 60;

    private async Task WriteAsync(Pending pending, CancellationToken stoppingToken, int attempts = Attempts)
    {
        if (pending.Result is null && pending.Deal is null)
        {
            pending.Done?.TrySetResult();
            return;
        }
        var room = pending.Result?.Room ?? pending.Deal!.Room;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                if (pending.Deal is { } deal)
                    await WriteDealAsync(pending.Version, deal, pending.GameId);
                else
                    await WriteAsync(pending.Version, pending.Result!, pending.GameId);
                return;
            }
            catch (System.Data.Common.DbException ex) when (ex.IsTransient && attempt < attempts)
            {
                logger.LogWarning(ex, "Writing the result of room {Room} failed; trying again", room);
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(5000, 200 * attempt)), stoppingToken);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                logger.LogError(ex, "The result of room {Room} could not be written", room);
                return;
            }
        }
    }

    private async Task WriteDealAsync(string version, Deal deal, string gameId)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        // A deal written again is the same game: its bets are taken once.
        if (await db.ExecuteAsync(
            "INSERT INTO table_deals (id, version, room, dealt_ms) VALUES (@gameId, @version, @room, @now) ON CONFLICT DO NOTHING",
            new { gameId, version, room = deal.Room, now }, tx) == 0)
        {
            return;
        }
        var staked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var seat in deal.Seats)
        {
            var row = await db.QuerySingleOrDefaultAsync<(string Account, long Bet)?>(
                "SELECT account_id, bet FROM table_seats WHERE version = @version AND room = @room AND player_id = @seat",
                new { version, room = deal.Room, seat }, tx);
            if (row is not { Bet: > 0 } seated || !staked.Add(seated.Account))
                continue;
            var taken = await ledger.StakeAsync(db, tx, $"{GrantKinds.Bet}:{gameId}:{seated.Account}", seated.Account, seated.Bet);
            if (taken > 0)
                await db.ExecuteAsync("INSERT INTO table_stakes (game_id, account_id, bet) VALUES (@gameId, @account, @taken)", new { gameId, account = seated.Account, taken }, tx);
            else
                logger.LogInformation("Account {Account} no longer holds its bet of {Bet} at room {Room}: it plays game {Game} for nothing", seated.Account, seated.Bet, deal.Room, gameId);
        }
        await tx.CommitAsync();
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
        // The stakes of the deal are paid now, unless they were given back already as a cut game's.
        var settled = await db.ExecuteAsync("UPDATE table_deals SET settled_ms = @now WHERE id = @gameId AND settled_ms IS NULL", new { now, gameId }, tx) == 1;
        var accounts = new List<(string Account, long Xp)>();
        foreach (var seat in result.SeatResults.Where(s => !s.IsBot))
        {
            var account = await db.QuerySingleOrDefaultAsync<string>(
                "SELECT account_id FROM table_seats WHERE version = @version AND room = @room AND player_id = @id",
                new { version, room = result.Room, id = seat.PlayerId }, tx);
            if (account is null || accounts.Exists(a => a.Account == account))
                continue;
            accounts.Add((account, seat.Xp));
            var staked = settled ? await db.QuerySingleOrDefaultAsync<long>("SELECT bet FROM table_stakes WHERE game_id = @gameId AND account_id = @account", new { gameId, account }, tx) : 0;
            var coins = seat.PayoutHalves * staked / 2 + (result.Counted ? 0 : staked);
            await ledger.GrantAsync(db, tx, new Grant($"table:{gameId}:{seat.PlayerId}", account, GrantKinds.Table, coins, seat.Xp, result.Counted));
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

    private sealed record Pending(string Version, TableResult? Result, string GameId, TaskCompletionSource? Done, Deal? Deal = null);

    private sealed record Deal(string Room, int[] Seats);
}
