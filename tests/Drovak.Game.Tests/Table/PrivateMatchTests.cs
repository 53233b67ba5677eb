/*
 * Plays private rooms on a `TableRig` and reads the result from each client's panels, event log
 * and seats. `Host` creates the room and needs a short run before its `roomId` exists to be passed
 * to `Friend` as the code. `Tap` drives real widgets through the pointer, while other steps call
 * the table directly to reach guards that a hidden button would cover. The last two tests look at
 * the headless device instead, at its clipboard and the pages it opened. `RematchTests` builds its
 * tables with the same three helpers.
 */
using Drovak.Engine.Platform;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Social;
using Drovak.Game.Table;
using Drovak.Rules;

namespace Drovak.Game.Tests.Table;

/// <summary>Friends meeting in a private room: the code panel and its shares, the creator's start, the start at five.</summary>
public class PrivateMatchTests : IDisposable
{
    public const string LINK = "https://example.test/get";

    public PrivateMatchTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    /// <summary>
    /// The bet is 0 here and in `Friend`; `RematchTests` counts on it when it expects coins to stay
    /// at their starting amount.
    /// </summary>
    internal static TableRig.Client Host(TableRig rig, bool headless = false) =>
        rig.AddHuman("Host", headless, t => t.Private.shareManager!.SHARE_URL = LINK, settings: s => { s.gameMode = LevelManager.GameMode.CREATE_ROOM; s.gameBet = 0; });

    internal static TableRig.Client Friend(TableRig rig, string name, int code, bool headless = false) =>
        rig.AddHuman(name, headless, t => t.Private.shareManager!.SHARE_URL = LINK,
            settings: s => { s.gameMode = LevelManager.GameMode.JOIN_ROOM; s.roomName = code.ToString(System.Globalization.CultureInfo.InvariantCulture); s.gameBet = 0; });

    /// <summary>A player's click on a widget: pointer down for a frame, up for a frame, with every client stepping.</summary>
    internal static void Tap(TableRig rig, TableRig.Client client, Node widget)
    {
        // A widget's position is in canvas units while the pointer is set in screen units, so it
        // has to be converted through the widget's own canvas.
        var at = Canvas.Of(widget)!.CanvasToScreen(widget.position);
        client.Engine.Input.SetPointer(at, true);
        // Without a frame between press and release, the second call would overwrite the first and
        // no press would be seen.
        rig.Step(1.0 / 60);
        client.Engine.Input.SetPointer(at, false);
        rig.Step(1.0 / 60);
    }

    /// <summary>
    /// Reads only the slots below `eventIndex`, the part of the log that has been filled.
    /// </summary>
    private static int Count(TableRig.Client c, byte code) => Enumerable.Range(0, c.Table.eventIndex).Count(i => c.Table.gameEvents[i].eventcode == code);

    [Fact]
    public void The_creator_alone_is_asked_to_wait_a_guest_cannot_start_and_the_start_button_starts_a_two_seat_game_once()
    {
        using var rig = new TableRig(4, 0, 41);
        var host = Host(rig);
        rig.RunFor(0.5);
        var t = host.Table;
        Assert.True(t.Private.shareRoomIdPanel!.activeInHierarchy);
        Assert.False(t.Panels.searchingPanel!.activeSelf);
        Assert.Equal(t.roomId.ToString(System.Globalization.CultureInfo.InvariantCulture), t.Private.matchcode!.text);

        // Alone, long past any bot timer: the notice, and nothing else changes.
        t.PlayWithFriends();
        Assert.Equal(TableManager.WAIT_FOR_FRIEND, t.dealMessage!.text);
        // In `TableBotTests` the third bot sits down after about 15 + 9 + 9 = 33 s at the latest,
        // so 40 s would reveal a bot timer running in a private room.
        rig.RunFor(40);
        Assert.False(t.IsGameStarted);
        Assert.Empty(t.offlinePlayers);
        Assert.True(t.roomClient!.IsRoomOpen);
        Assert.True(t.Private.shareRoomIdPanel.activeSelf);
        Assert.False(t.startButton!.activeSelf);

        var friend = Friend(rig, "Friend", t.roomId);
        rig.RunFor(2);
        Assert.True(t.startButton.activeInHierarchy);
        Assert.Equal(TableManager.WAIT_FOR_HOST, friend.Table.Panels.searchingMessage!.text);
        // Calls the method directly, since the check must hold for a guest without relying on the
        // button being hidden. The second that follows gives a wrongly sent start time to arrive.
        friend.Table.PlayWithFriends();
        Assert.Equal(TableManager.CREATING_MATCH, friend.Table.dealMessage!.text);
        rig.RunFor(1);
        Assert.False(t.IsGameStarted);

        // A double click on the real button: one game.
        Tap(rig, host, t.startButton);
        Tap(rig, host, t.startButton);
        Assert.True(rig.RunUntil(() => t.IsGameStarted && friend.Table.IsGameStarted, 5));
        rig.RunFor(1);
        Assert.False(t.Private.shareRoomIdPanel.activeSelf);
        Assert.False(t.roomClient.IsRoomOpen);
        Assert.False(t.roomClient.IsRoomVisible);
        foreach (var c in rig.Clients)
        {
            // One start record in each log shows that the second click sent nothing more, which
            // `IsGameStarted` alone could not tell.
            Assert.Equal(1, Count(c, TableEvents.GAME_STARTED));
            // The seats are sorted because their order at the table does not matter here; the host
            // joined first, so his id is the lower one.
            Assert.Equal([t.joinedPlayerId, friend.Table.joinedPlayerId], c.Table.gamePlayers.Order());
            // Two seats share only part of the deck.
            Assert.InRange(c.Table.gamePlayersCards.Values.Sum(h => h.Count), 2, Deck.TOTAL_CARDS - 1);
        }
        // The table has shrunk from the size it was opened with to the players present.
        Assert.Equal(2, t.maxPlayers);
    }

    [Fact]
    public void The_fifth_player_starts_the_game_without_the_button_and_a_sixth_finds_the_room_full_or_closed()
    {
        using var rig = new TableRig(4, 0, 42) { ReactionSeconds = null };
        var host = Host(rig, headless: true);
        rig.RunFor(0.5);
        var code = host.Table.roomId;
        for (var i = 1; i <= 3; i++)
        {
            Friend(rig, $"F{i}", code, headless: true);
            rig.RunFor(0.3);
        }
        // The fifth and a sixth at the same moment: the room is full before it can close.
        Friend(rig, "F4", code, headless: true);
        // No step lies between this join and F4's, so both compete for the last seat. With the
        // host and F1 to F3 already inside, F4 makes five.
        var same = Friend(rig, "Same", code, headless: false);
        // `Take(5)` follows the order of adding and leaves out the refused sixth client, whose
        // game never starts.
        Assert.True(rig.RunUntil(() => rig.Clients.Take(5).All(c => c.Table.IsGameStarted), 5));
        Assert.True(same.Table.Panels.roomJoinFailedPanel!.activeSelf);
        Assert.False(same.RoomClient.InRoom);
        Assert.Equal(5, host.Table.roomClient!.PlayerList.Count);
        Assert.All(rig.Clients.Take(5), c => Assert.Equal(5, c.Table.gamePlayers.Count));
        // Five hands use up the whole deck, unlike the two-seat game above, where part of it stays
        // out.
        Assert.All(rig.Clients.Take(5), c => Assert.Equal(Deck.TOTAL_CARDS, c.Table.gamePlayersCards.Values.Sum(h => h.Count)));
        Assert.Empty(host.Table.offlinePlayers);

        // By now the game is running, so this join meets a room already in play rather than a race
        // for a seat; the player sees the same failure panel.
        var late = Friend(rig, "Late", code, headless: false);
        rig.RunFor(1);
        Assert.True(late.Table.Panels.roomJoinFailedPanel!.activeSelf);
        Assert.All(rig.Clients.Take(5), c => Assert.Equal(5, c.Table.gamePlayers.Count));
    }

    [Fact]
    public void The_code_and_the_score_are_shared_as_text_with_the_link_and_each_share_says_it_was_copied()
    {
        using var rig = new TableRig(4, 0, 43);
        var host = Host(rig);
        rig.RunFor(0.5);
        var t = host.Table;
        var code = t.roomClient!.RoomName!;
        var device = (HeadlessDevice)host.Engine.Device;

        t.ShareMatchCode();
        rig.Step(1.0 / 60);
        Assert.Equal("Join me for a round of Drovak card game using the PRIVATE MATCH code " + code
            + ".\nClick on the link to download this awesome,fun game DROVAK MASTER!\nhttps://example.test/get", device.Clipboard);
        Assert.Equal(ShareManager.COPIED_TEXT, t.Private.shareManager!.notice!.text);
        Assert.Same(t.Private.shareManager, ShareManager.insatnce);

        // Emptied so that the next check cannot pass on the text left by the first share.
        device.Clipboard = "";
        // This share also ends on the clipboard with the same text; only the notice differs,
        // telling the player that there is no direct invitation.
        t.ShareMatchCodeFacebook();
        rig.Step(1.0 / 60);
        Assert.Equal(t.MatchCodeText(code), device.Clipboard);
        Assert.Equal(TableManager.NO_SOCIAL_INVITE, t.Private.shareManager.notice.text);

        // Set by hand, so no game has to be won to see the amount appear in the text.
        t.wonCoins = 375;
        t.ShareScore();
        rig.Step(1.0 / 60);
        Assert.Equal("I earned 375 coins in I'm playing the famous childhood Drovak card game - DROVAK MASTER.\nDownload today and join me!\n"
            + "https://example.test/get", device.Clipboard);
    }

    /// <summary>
    /// Only the https page is opened. Another scheme or a missing page leaves the device untouched
    /// and shows the notice instead.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.test/details?id=com.drovak.solitaire", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData(null, false)]
    public void The_featured_game_opens_only_a_configured_web_page(string? page, bool opens)
    {
        using var rig = new TableRig(4, 250, 44);
        var c = rig.AddHuman("P", headless: false, t => t.Private.shareManager!.featuredGamePage = page);
        rig.RunFor(0.2);

        c.Table.LaunchZennaro();
        rig.Step(1.0 / 60);

        var device = (HeadlessDevice)c.Engine.Device;
        // The whole list is compared, so a page opened twice would fail as well as one opened
        // wrongly.
        Assert.Equal(opens ? [page!] : Array.Empty<string>(), device.OpenedUrls);
        Assert.Equal(opens ? "" : ShareManager.NO_LINK_TEXT, c.Table.Private.shareManager!.notice!.text);
    }
}
