using System.Security.Claims;
using Drovak.Rooms.Contracts;
using Drovak.Server.Online.Social;
using Drovak.Server.Tables;
using Microsoft.AspNetCore.SignalR;
using Microsoft.IdentityModel.JsonWebTokens;

namespace Drovak.Server.Online.Accounts;

/// <summary>
/// The room hub's side of accounts: a signed-in connection enters rooms as its account (its name, and a picture
/// that can only be its own), and where it sits is kept so the referee's results reach the account.
/// </summary>
public sealed class HubAccounts(SocialService social, TableSeats seats, TableBetCheck bets, ILogger<HubAccounts> logger)
{
    /// <summary>The property that says where a seat's picture comes from.</summary>
    public const string PictureProperty = "pic";

    /// <summary>The built-in avatars the game draws itself ("Empty:3"); any other picture is the account's.</summary>
    public const string AvatarPrefix = "Empty:";

    public static string? AccountOf(HubCallerContext context) => context.User?.FindFirstValue(JwtRegisteredClaimNames.Sub);

    /// <summary>What a connection enters a room as: the client's profile for a bare connection, the account's otherwise.</summary>
    public async Task<PlayerProfile> ProfileAsync(HubCallerContext context, PlayerProfile given)
    {
        if (AccountOf(context) is not { } account || given is null)
            return given!;
        var profile = await social.ProfileAsync(account);
        return new PlayerProfile(profile.Name, Properties(account, given.Properties));
    }

    /// <summary>A property change of a signed-in connection: the name stays the account's, a picture its own.</summary>
    public async Task<(string? NickName, IReadOnlyDictionary<string, string>? Properties)> ChangeAsync(HubCallerContext context, string? nickName, IReadOnlyDictionary<string, string>? properties)
    {
        if (AccountOf(context) is not { } account)
            return (nickName, properties);
        var name = nickName is null ? null : (await social.ProfileAsync(account)).Name;
        if (properties is null)
            return (name, null);
        // A seat's bet is the one it sat down with, checked then: a change of it is not taken.
        var changed = Properties(account, properties);
        changed.Remove(Rooms.Online.TableBets.Property);
        return (name, changed);
    }

    /// <summary>Null when the connection may sit down with the bet its profile names (a bare or guest connection always may); otherwise why not.</summary>
    public Task<RoomError?> BetRefusalAsync(HubCallerContext context, PlayerProfile? given, bool openTable) =>
        AccountOf(context) is { } account && given is not null ? bets.RefusalAsync(account, given.Properties, openTable) : Task.FromResult<RoomError?>(null);

    /// <summary>
    /// Keeps which account holds a room's player id, with the bet it sat down with when it bets from the ledger; a
    /// failure costs that seat its credit, never the join.
    /// </summary>
    public async Task SeatedAsync(HubCallerContext context, string version, string room, JoinGrant grant)
    {
        if (AccountOf(context) is not { } account || grant is null)
            return;
        try
        {
            var properties = grant.Room.Players.FirstOrDefault(p => p.Id == grant.PlayerId)?.Properties;
            var bet = await bets.LedgerBalanceAsync(account) is null ? 0 : TableBetCheck.BetOf(properties) ?? 0;
            await seats.RecordAsync(version, room, grant.PlayerId, account, bet);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            logger.LogWarning(ex, "The seat of {Account} in room {Room} was not kept", account, room);
        }
    }

    private static Dictionary<string, string> Properties(string account, IReadOnlyDictionary<string, string>? given)
    {
        var properties = given is null ? new Dictionary<string, string>(StringComparer.Ordinal) : new Dictionary<string, string>(given, StringComparer.Ordinal);
        if (properties.TryGetValue(PictureProperty, out var pic) && pic.Length > 0 && !pic.StartsWith(AvatarPrefix, StringComparison.Ordinal))
            properties[PictureProperty] = account;
        return properties;
    }
}
