using Drovak.Engine.Scene;
using Drovak.Game.Profile;
using Drovak.Game.Profile.Online;
using Drovak.Game.Services;
using Drovak.Game.Table;
using Drovak.Game.Tests.Profile.Online;
using Drovak.Rooms.Contracts;
using Drovak.Rooms.Online;

namespace Drovak.Game.Tests.Table;

/// <summary>
/// A signed-in player's table coins are the server ledger's: the seat carries its bet to the room, the device takes
/// and pays nothing itself and keeps the ledger's balance once the game is over; a guest's are the device's as ever.
/// </summary>
public sealed class LedgerTableTests(OnlineServerFixture server) : IClassFixture<OnlineServerFixture>, IDisposable
{
    public void Dispose() => LongLived.Reset();

    [Fact]
    public void A_signed_in_seat_sends_its_bet_and_keeps_the_ledgers_coins_while_a_guest_pays_from_the_device()
    {
        LongLived.Reset();
        using var device = server.NewDevice();
        var social = new OnlineSocialClient(device.Session, device.Log, "Ann", device.Queue);
        Assert.False(device.Answer<SocialResult>(social.LogInWithReadPermissions).Failed);
        var ledger = new OnlineLeaderboard(device.Session);

        using var rig = new TableRig(seats: 2, bet: 500, seed: 3);
        var ann = rig.AddHuman("Ann", configure: t => LeaderBoardManager.Ensure(t.engine).client = ledger);
        // A device figure above the ledger's (a merge never lowers it): after the game the ledger's stands.
        ann.Engine.Prefs.SetInt(PrefKeys.COINS, 30000);
        rig.RunFor(0.5);
        var bob = rig.AddHuman("Bob");
        rig.RunFor(0.5);
        // Both seats sat down with their bet: the ledger's account stakes it at the deal.
        Assert.Equal(["500", "500"], bob.RoomClient.PlayerList.Select(p => p.GetProperty(TableBets.Property)));
        Assert.True(new TableWatch(rig).PlayToEnd(1200), "the game did not end");

        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Coins.Get(ann.Engine.Prefs) != TableBets.StartCoins && DateTime.UtcNow < deadline)
        {
            rig.RunFor(0.25);
            Thread.Sleep(10);
        }
        Assert.Equal(TableBets.StartCoins, Coins.Get(ann.Engine.Prefs));
        var bobResult = rig.Results.Single().SeatResults.Single(s => s.PlayerId == bob.Table.joinedPlayerId);
        Assert.Equal(PrefKeys.START_COINS - 500 + bobResult.PayoutHalves * 500 / 2, Coins.Get(bob.Engine.Prefs));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_refused_bet_stops_at_a_note_instead_of_trying_room_after_room(int refusal)
    {
        LongLived.Reset();
        using var rig = new TableRig(seats: 2, bet: 500);
        var ann = rig.AddHuman("Ann", headless: false);
        rig.RunFor(0.5);
        var error = new RoomError(RoomErrorCode.BetRefused, "a bet of 500 coins is more than the 100 coins this account holds");
        Action<RoomError> refuse = refusal switch
        {
            0 => ann.Table.OnCreateRoomFailed,
            1 => ann.Table.OnRandomJoinFailed,
            _ => ann.Table.OnJoinRoomFailed,
        };
        refuse(error);
        rig.RunFor(0.5);
        Assert.True(ann.Table.ConnectFailed);
        Assert.True(ann.Table.Panels.noInternetPanel!.activeSelf);
        Assert.Equal((TableManager.BET_REFUSED_TITLE, TableManager.BET_REFUSED_TEXT), (ann.Table.Panels.noInternetTitle!.text, ann.Table.Panels.noInternetText!.text));
    }
}
