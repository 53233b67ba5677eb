using System.Data.Common;
using Dapper;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Data;

namespace Drovak.Server.Online.Credits;

/// <summary>One grant: its unique key (the same thing granted twice is one entry), whom, what for, how much, and whether it ranks.</summary>
public sealed record Grant(string Key, string AccountId, string Kind, long Coins, long Xp, bool Ranked);

/// <summary>What grants are for; each kind with a daily cap is counted by its entries of the day.</summary>
public static class GrantKinds
{
    public const string Table = "table";
    public const string Video = "video";
    public const string Invite = "invite";
    public const string Post = "post";

    /// <summary>A signed-in account's starting coins, once.</summary>
    public const string Opening = "opening";

    /// <summary>What a guest's device account held, moved into the account it signed in to.</summary>
    public const string Merge = "merge";

    /// <summary>A seat's bet, taken at the deal (negative coins).</summary>
    public const string Bet = "bet";

    /// <summary>A bet given back: its game was cut before the referee's result.</summary>
    public const string Refund = "refund";
}

/// <summary>
/// The ledger of coins and experience: the only writer of balances and ranking rows. Every grant is written in the
/// caller's transaction, so it is committed with what earned it, before the call is answered.
/// </summary>
public sealed class Ledger(OnlineDatabase database, OnlineDays days, TimeProvider time)
{
    /// <summary>Writes the grant unless its key is in the ledger already; true when it was new.</summary>
    public async Task<bool> GrantAsync(DbConnection db, DbTransaction tx, Grant grant)
    {
        ArgumentNullException.ThrowIfNull(grant);
        // A guest moved into an account: what is still granted to it (a game in play at the move) goes there.
        if (await db.ExecuteScalarAsync<string?>("SELECT merged_into FROM accounts WHERE id = @AccountId", grant, tx) is { } owner)
            grant = grant with { AccountId = owner };
        var day = days.Today;
        var added = await db.ExecuteAsync(
            "INSERT INTO ledger (entry_key, account_id, kind, coins, xp, ranked, day, created_ms) VALUES (@Key, @AccountId, @Kind, @Coins, @Xp, @ranked, @day, @now) ON CONFLICT (entry_key) DO NOTHING",
            new { grant.Key, grant.AccountId, grant.Kind, grant.Coins, grant.Xp, ranked = grant.Ranked ? 1 : 0, day, now = time.GetUtcNow().ToUnixTimeMilliseconds() }, tx);
        if (added == 0)
            return false;
        await db.ExecuteAsync(
            "INSERT INTO balances (account_id, coins, xp) VALUES (@AccountId, @Coins, @Xp) ON CONFLICT (account_id) DO UPDATE SET coins = balances.coins + @Coins, xp = balances.xp + @Xp",
            grant, tx);
        if (grant.Ranked && grant.Xp > 0 && await db.ExecuteScalarAsync<long>("SELECT ranked FROM accounts WHERE id = @AccountId", grant, tx) == 1)
            await RankingBoards.AddAsync(db, tx, grant.AccountId, day, grant.Xp);
        return true;
    }

    /// <summary>
    /// Takes <paramref name="bet"/> coins as the entry <paramref name="key"/> when the balance covers them; answers what
    /// was taken (the bet, or 0 when it was not covered or the key was taken already). The balance is lowered only
    /// where it holds the bet, in one statement, so two deals at once cannot both spend the same coins.
    /// </summary>
    public async Task<long> StakeAsync(DbConnection db, DbTransaction tx, string key, string accountId, long bet)
    {
        if (bet <= 0 || !await GrantAsync(db, tx, new Grant(key, accountId, GrantKinds.Bet, 0, 0, Ranked: false)))
            return 0;
        if (await db.ExecuteAsync("UPDATE balances SET coins = coins - @bet WHERE account_id = @accountId AND coins >= @bet", new { bet, accountId }, tx) == 0)
            return 0;
        await db.ExecuteAsync("UPDATE ledger SET coins = @coins WHERE entry_key = @key", new { coins = -bet, key }, tx);
        return bet;
    }

    /// <summary>How many grants of a kind the account had today, for the daily caps.</summary>
    public async Task<long> TodayAsync(DbConnection db, DbTransaction tx, string accountId, string kind) =>
        await db.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM ledger WHERE account_id = @accountId AND kind = @kind AND day = @day",
            new { accountId, kind, day = days.Today }, tx);

    public async Task<BalanceAnswer> BalanceAsync(DbConnection db, DbTransaction? tx, string accountId)
    {
        var row = await db.QuerySingleOrDefaultAsync<(long Coins, long Xp)?>("SELECT coins, xp FROM balances WHERE account_id = @accountId", new { accountId }, tx);
        return new BalanceAnswer(row?.Coins ?? 0, row?.Xp ?? 0);
    }

    public async Task<BalanceAnswer> BalanceAsync(string accountId)
    {
        await using var db = await database.ConnectAsync();
        return await BalanceAsync(db, null, accountId);
    }

    /// <summary>A grant paid at most <paramref name="perDay"/> times a day; null past the cap (the entry is not written).</summary>
    public async Task<GrantAnswer?> GrantCappedAsync(DbConnection db, DbTransaction tx, Grant grant, int perDay)
    {
        if (await TodayAsync(db, tx, grant.AccountId, grant.Kind) >= perDay || !await GrantAsync(db, tx, grant))
            return null;
        return new GrantAnswer(grant.Coins, grant.Xp, await BalanceAsync(db, tx, grant.AccountId));
    }
}
