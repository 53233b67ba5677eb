/*
 * These tests drive a private room from its creation to its end on simulated time, through a
 * TableRig that holds the clients and the room service they share. The first follows a host who
 * opens a room, a friend who joins by its code and a stranger whose code matches nothing, up to
 * equal ranks on both tables. The second checks what each client stores about a running private
 * game, and that it is erased when the game ends or is given up. Every test case starts and ends
 * with LongLived.Reset, since that state is static and would otherwise pass from one case to the
 * next.
 */
using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Table;

namespace Drovak.Game.Tests.Table;

/// <summary>A private room: its code, friends joining by it, the creator's start, and a wrong code.</summary>
public class TablePrivateTests : IDisposable
{
    public TablePrivateTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    [Fact]
    public void Friends_join_by_the_five_digit_code_the_creator_starts_and_no_bot_ever_sits_down()
    {
        // The rig is given 4 seats, yet the host's room is expected to offer 5: a private room's
        // size does not come from the rig.
        using var rig = new TableRig(4, 0, 31);
        var host = rig.AddHuman("Host", headless: false, settings: s => { s.gameMode = LevelManager.GameMode.CREATE_ROOM; s.gameBet = 0; });
        rig.RunFor(0.5);
        var code = host.Table.roomId;
        Assert.InRange(code, 10000, 99999);
        Assert.StartsWith($"Room code: {code}", host.Table.Panels.searchingMessage!.text, StringComparison.Ordinal);
        Assert.Equal(5, host.Table.maxPlayers);
        // The count is of the table's seats: "1 of 5 seats taken", never "seat".
        Assert.Equal("1 of 5 seats taken", host.Table.RoomCodeSeats());

        // The code "1" lies below the range 10000 to 99999 checked above, so it cannot match the
        // host's room.
        var wrong = rig.AddHuman("Lost", headless: false, settings: s => { s.gameMode = LevelManager.GameMode.JOIN_ROOM; s.roomName = "1"; });
        var friend = rig.AddHuman("Friend", settings: s => { s.gameMode = LevelManager.GameMode.JOIN_ROOM; s.roomName = $"{code}"; });
        // Thirty seconds is a long wait for a table with free seats, so a bot that was going to
        // fill one would show up in offlinePlayers.
        rig.RunFor(30);
        Assert.True(wrong.Table.Panels.roomJoinFailedPanel!.activeSelf);
        Assert.False(host.Table.IsGameStarted);
        Assert.Empty(host.Table.offlinePlayers);
        Assert.True(host.Table.startButton!.activeSelf);
        Assert.Equal("2 of 5 seats taken", host.Table.RoomCodeSeats());

        host.Table.PlayWithFriends();
        Assert.True(rig.RunUntil(() => host.Table.IsGameStarted && friend.Table.IsGameStarted, 5));
        // Played for no bet: giving up costs nothing, and the question does not speak of coins.
        host.Table.QuitGame();
        Assert.Equal(("Do you want to give up?", ""), (host.Table.Panels.quitMessage!.text, host.Table.Panels.quitSubMessage!.text));
        // Cancelling keeps the host in the game, which the run to the game's end below depends on.
        host.Table.QuitCancelClicked();
        Assert.Equal([1, 2], host.Table.gameTemp);
        // Starting shrinks the table from 5 seats to the 2 that are taken.
        Assert.Equal(2, host.Table.maxPlayers);
        Assert.True(rig.RunUntil(() => host.Table.GameOverShown && friend.Table.GameOverShown, 1200));
        Assert.Equal(host.Table.Ranks(), friend.Table.Ranks());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_private_game_in_play_is_kept_in_the_profile_with_its_seat_secret_in_the_secure_store_until_it_ends_or_is_left(bool leave)
    {
        using var rig = DepartureRigs.Private(2, 35);
        foreach (var c in rig.Clients)
        {
            Assert.Equal(c.RoomClient.RoomName, c.Engine.Prefs.GetString(PrefKeys.TABLE_ROOM, ""));
            Assert.Equal(c.Table.joinedPlayerId, c.Engine.Prefs.GetInt(PrefKeys.TABLE_PLAYER_ID, 0));
            var secret = c.Engine.Secrets.Get(PrefKeys.TABLE_SEAT_SECRET);
            Assert.False(string.IsNullOrEmpty(secret));
            Assert.Equal(c.RoomClient.SeatSecret, secret);
            // The same key is looked up in the ordinary prefs, so a second copy of the secret
            // written there would fail the test.
            Assert.Equal("", c.Engine.Prefs.GetString(PrefKeys.TABLE_SEAT_SECRET, ""));
        }
        var friend = rig.Clients[1];
        if (leave)
        {
            DepartureRigs.GiveUp(friend);
            rig.RunFor(1);
            Assert.Equal("", friend.Engine.Prefs.GetString(PrefKeys.TABLE_ROOM, ""));
            Assert.Null(friend.Engine.Secrets.Get(PrefKeys.TABLE_SEAT_SECRET));
        }
        // A client that gave up may never show the game's end, so having left the room counts as
        // finished too.
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.GameOverShown || c.Table.leaveRoom), 1200), "the game did not end");
        foreach (var c in rig.Clients)
        {
            Assert.Equal("", c.Engine.Prefs.GetString(PrefKeys.TABLE_ROOM, ""));
            Assert.Null(c.Engine.Secrets.Get(PrefKeys.TABLE_SEAT_SECRET));
        }
        Assert.Empty(rig.Refusals);
    }
}
