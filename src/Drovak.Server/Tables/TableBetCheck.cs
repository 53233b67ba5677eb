using System.Globalization;
using Dapper;
using Drovak.Rooms.Contracts;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Data;

namespace Drovak.Server.Tables;

/// <summary>
/// Whether a seat may sit down with the bet it names. Only an account with a sign-in method bets from the ledger (a
/// guest's coins are its device's); its bet is one the game offers (none at all only at a table of friends) and no
/// more than its balance holds. The bet is taken at the deal, so the balance is checked again then.
/// </summary>
public sealed class TableBetCheck(OnlineDatabase database)
{
    /// <summary>The bet a seat names: the property's decimal text, 0 when it names none; null when it does not read.</summary>
    public static long? BetOf(IReadOnlyDictionary<string, string>? properties)
    {
        if (properties is null || !properties.TryGetValue(TableBets.Property, out var text) || text.Length == 0)
            return 0;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var bet) ? bet : null;
    }

    /// <summary>Null when the account may sit down with this bet; otherwise why not.</summary>
    public async Task<RoomError?> RefusalAsync(string accountId, IReadOnlyDictionary<string, string>? properties, bool openTable)
    {
        if (await LedgerBalanceAsync(accountId) is not { } coins)
            return null;
        var bet = BetOf(properties);
        if (bet is not { } named || !(TableBets.Offered.Contains((int)Math.Min(named, int.MaxValue)) || (named == 0 && !openTable)))
        {
            var offered = string.Join(", ", TableBets.Offered);
            return new RoomError(RoomErrorCode.BetRefused, openTable
                ? $"a bet at a table open to everyone is one of {offered} coins, not \"{properties?.GetValueOrDefault(TableBets.Property)}\""
                : $"a bet is one of {offered} coins, or 0 at a table of friends, not \"{properties?.GetValueOrDefault(TableBets.Property)}\"");
        }
        return coins >= named ? null
            : new RoomError(RoomErrorCode.BetRefused, $"a bet of {named} coins is more than the {coins} coins this account holds");
    }

    /// <summary>The ledger's coins of an account that bets from it (one with a sign-in method); null for a guest.</summary>
    public async Task<long?> LedgerBalanceAsync(string accountId)
    {
        await using var db = await database.ConnectAsync();
        var row = await db.QuerySingleOrDefaultAsync<(long Ranked, long? Coins)?>(
            "SELECT a.ranked, b.coins FROM accounts a LEFT JOIN balances b ON b.account_id = a.id WHERE a.id = @accountId", new { accountId });
        return row is { Ranked: 1 } signedIn ? signedIn.Coins ?? 0 : null;
    }
}
