using System.Data.Common;
using Dapper;
using Drovak.Server.Online.Credits;

namespace Drovak.Server.Online.Accounts;

/// <summary>
/// A guest's device account signing in to another account: what the server granted the guest moves there once, as
/// one ledger entry, and the guest is closed (its sessions ended, later grants to it going to the account). Only
/// the ledger's figures move: progress the device kept on its own is the device's word and is never credited.
/// </summary>
public static class GuestMerge
{
    /// <summary>Moves <paramref name="guestId"/>'s credit into <paramref name="accountId"/> unless it is no guest, is that account or was moved already.</summary>
    public static async Task MoveAsync(DbConnection db, DbTransaction tx, Ledger ledger, string guestId, string accountId, long now)
    {
        if (guestId == accountId || await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sign_in_methods WHERE account_id = @guestId", new { guestId }, tx) > 0)
            return;
        // Taken in the update itself, so two sign-ins racing with one device move the guest once.
        if (await db.ExecuteAsync(
            "UPDATE accounts SET merged_into = @accountId, closed_ms = @now WHERE id = @guestId AND closed_ms IS NULL",
            new { accountId, now, guestId }, tx) != 1)
        {
            return;
        }
        var balance = await ledger.BalanceAsync(db, tx, guestId);
        await db.ExecuteAsync("UPDATE balances SET coins = 0, xp = 0 WHERE account_id = @guestId", new { guestId }, tx);
        await db.ExecuteAsync("UPDATE sessions SET revoked_ms = @now WHERE account_id = @guestId AND revoked_ms IS NULL", new { now, guestId }, tx);
        // The points the guest earned rank on the days it earned them, once the account ranks (at once if it does).
        await ledger.GrantAsync(db, tx, new Grant("merge:" + guestId, accountId, GrantKinds.Merge, balance.Coins, balance.Xp, Ranked: false));
        if (await db.ExecuteScalarAsync<long>("SELECT ranked FROM accounts WHERE id = @accountId", new { accountId }, tx) == 1)
        {
            foreach (var (day, points) in await RankingBoards.RankedDaysAsync(db, tx, guestId))
                await RankingBoards.AddAsync(db, tx, accountId, (int)day, points);
        }
    }
}
