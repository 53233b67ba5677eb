/*
 * Checks table chat by playing it: most tests tap, type and press keys on one client, step the
 * whole rig, then read the bubbles and panels of the clients concerned. OpenTable and PrivateMatch
 * bring a rig to a started game, Tap, Press, Type and SendQuick act for one client, and Bubble,
 * BubbleText and Showing read the outcome. Input takes effect only as frames run, so a test lets
 * simulated time pass before it looks at another client. Some tests call TableManager's text
 * methods directly, without a table. LongLived is static state outside the rigs, so the class
 * resets it around a test.
 */
using System.Numerics;
using Drovak.Engine.Drawing;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Table;
using Drovak.Rooms.Contracts;
using Drovak.Rules;

namespace Drovak.Game.Tests.Table;

/// <summary>
/// Table chat on several drawn clients of one room: quick and typed messages, the display texts, the bubbles, muting,
/// the keys, and what a peer's message may do to the screen.
/// </summary>
public class ChatTests : IDisposable
{
    /// <summary>
    /// One simulated step in seconds. A tap takes two of them, about 0.033 s, and a key press one.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one, theory rows
    /// included.
    /// </summary>
    public ChatTests() => LongLived.Reset();

    /// <summary>
    /// Runs after the test method has returned or thrown, when the rig it holds in a using
    /// declaration is already disposed.
    /// </summary>
    public void Dispose() => LongLived.Reset();

    // Fixtures ----------------------------------------------------------------------------------------------------------

    /// <summary>An open three-seat table of drawn clients, started, nobody playing by himself.</summary>
    private static TableRig OpenTable()
    {
        // The first argument is the number of seats. The loop below fills all three, and the game
        // then starts without a call from the test.
        var rig = new TableRig(3, 250, 5) { ReactionSeconds = null };
        for (var h = 0; h < 3; h++)
        {
            // Clients join one at a time, 0.3 s apart, with AutoPlay off from the start, so no
            // card is played unless a test does it.
            rig.AddHuman($"P{h + 1}", headless: false).AutoPlay = false;
            rig.RunFor(0.3);
        }
        // Each client has its own table and learns of the start separately, so the wait covers
        // them all. RunUntil gives false when 10 simulated seconds pass first, and the assertion
        // then stops the test with a clear reason.
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 10), "the game did not start");
        rig.RunFor(0.5);
        return rig;
    }

    /// <summary>A private match of two drawn clients, started by the host.</summary>
    private static TableRig PrivateMatch()
    {
        // Four seats for two players: the table does not fill, which is why the host has to start
        // the match further down.
        var rig = new TableRig(4, 0, 9) { ReactionSeconds = null };
        var host = rig.AddHuman("Host", headless: false, settings: s => { s.gameMode = LevelManager.GameMode.CREATE_ROOM; s.gameBet = 0; });
        rig.RunFor(0.5);
        // The room code is read only after the host has run for half a second, and the friend then
        // joins by exactly this code as the room name.
        var code = host.Table.roomId;
        rig.AddHuman("Friend", headless: false, settings: s => { s.gameMode = LevelManager.GameMode.JOIN_ROOM; s.roomName = $"{code}"; });
        Assert.True(rig.RunUntil(() => host.Table.gamePlayers.Count == 2, 10), "the friend did not arrive");
        // Called only once the host's own table counts two players, so the friend is part of the
        // match that starts.
        host.Table.PlayWithFriends();
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 10), "the match did not start");
        foreach (var c in rig.Clients)
        {
            // Unlike in OpenTable, AutoPlay goes off only after the start, once both clients
            // report it.
            c.AutoPlay = false;
        }
        // The key tests pick their player with First on isPlayerTurn, which throws when nobody has
        // the turn, so the fixture returns only after a turn has come.
        Assert.True(rig.RunUntil(() => rig.Clients.Any(c => c.Table.isPlayerTurn), 10), "nobody's turn came");
        rig.RunFor(0.5);
        return rig;
    }

    /// <summary>
    /// Presses and releases at the widget's centre in two separate frames, stepping the whole rig
    /// so the other clients keep pace. The tap goes to a point on the screen, not to the widget
    /// itself, so the widget must be visible and uncovered there.
    /// </summary>
    private static void Tap(TableRig rig, TableRig.Client client, Node widget)
    {
        // A widget without a canvas has no screen position to tap, so the test stops here rather
        // than tapping somewhere meaningless.
        var canvas = Canvas.Of(widget) ?? throw new InvalidOperationException($"{widget.name} is not on a canvas");
        var at = canvas.CanvasToScreen(widget.position);
        client.Engine.Input.SetPointer(at, true);
        rig.Step(Frame);
        client.Engine.Input.SetPointer(at, false);
        rig.Step(Frame);
    }

    /// <summary>
    /// One step lets the pressing client act on the key. Effects on other clients need more time,
    /// which callers add with RunFor or RunUntil.
    /// </summary>
    private static void Press(TableRig rig, TableRig.Client client, Key key)
    {
        client.Engine.Input.TapKey(key);
        rig.Step(Frame);
    }

    /// <summary>
    /// Finds the button by its exact caption, held by a Text on a direct child. Single throws when
    /// no button or more than one matches, so a renamed or doubled quick message fails at once.
    /// </summary>
    private static Node QuickButton(TableManager table, string label) =>
        table.Chat.chatMessagePanel!.children.Single(n => n.GetComponent<Button>() is not null && n.children.Any(c => c.GetComponent<Text>()?.text == label));

    /// <summary>
    /// Two taps: the first opens the panel, the second picks the message. The panel must be closed
    /// and the chat button visible beforehand; sending restores that state, so calls can follow one
    /// another.
    /// </summary>
    private static void SendQuick(TableRig rig, TableRig.Client client, string label)
    {
        Tap(rig, client, client.Table.Chat.chatButton!.node);
        Tap(rig, client, QuickButton(client.Table, label));
    }

    /// <summary>
    /// The tap gives the box the focus, without which the text would not go there. Text is added to
    /// the draft already in the box: "wait" followed by " a moment" gives "wait a moment". The chat
    /// panel must be open.
    /// </summary>
    private static void Type(TableRig rig, TableRig.Client client, string text)
    {
        Tap(rig, client, client.Table.Chat.messageBox!.node);
        client.Engine.Input.AddText(text);
        rig.Step(Frame);
    }

    /// <summary>
    /// The sender's bubble as the viewer's screen has it: Bubble(b, a) is A's bubble on B's client,
    /// Bubble(a, a) the one A sees of himself. The viewer's table must already know the sender's
    /// player id.
    /// </summary>
    private static Node Bubble(TableRig.Client viewer, TableRig.Client sender) =>
        viewer.Table.gamePlayerInfos[sender.Table.joinedPlayerId].chatMessageUI!;

    /// <summary>
    /// Relies on the text being the bubble's first child; a new child placed before it would break
    /// these tests.
    /// </summary>
    private static string BubbleText(Node bubble) => bubble.children[0].GetComponent<Text>()!.text;

    /// <summary>
    /// Needs both a mostly opaque image and a running clip. A bubble still fading in below half
    /// opacity does not count, so callers wait 0.3 s after sending.
    /// </summary>
    private static bool Showing(Node bubble) => bubble.GetComponent<Image>()!.color.a > 0.5f && bubble.GetComponent<Animator>()!.currentClip is not null;

    /// <summary>
    /// Counts only chat events, so other table events recorded by the same handler do not disturb
    /// the expected number. Callers' lists of unnamed tuples fit, because tuple element names are
    /// not part of the runtime type.
    /// </summary>
    private static int Messages(List<(byte Code, int Sender)> seen) => seen.Count(e => e.Code == TableEvents.SEND_MESSAGE);

    // Sending and showing -----------------------------------------------------------------------------------------------

    [Fact]
    public void A_quick_message_shows_as_sent_on_the_sender_and_with_its_display_text_at_the_senders_seat_everywhere_else()
    {
        using var rig = OpenTable();
        var (a, b, c) = (rig.Clients[0], rig.Clients[1], rig.Clients[2]);
        var echoes = new List<(byte, int)>();
        a.Table.EventHandled += (code, _, sender) => echoes.Add((code, sender));
        foreach (var client in rig.Clients)
        {
            Assert.True(client.Table.Chat.chatButton!.node.activeSelf, "the chat button comes with the game");
        }

        SendQuick(rig, a, "I'm losing");
        rig.RunFor(0.3);

        // The sender sees his own words, while the receivers below see the replacement that
        // FilterMessage gives for them.
        Assert.Equal("I'm losing", BubbleText(Bubble(a, a)));
        Assert.True(Showing(Bubble(a, a)));
        foreach (var other in new[] { b, c })
        {
            Assert.Equal("I'm the Drovak\nthis time", BubbleText(Bubble(other, a)));
            Assert.True(Showing(Bubble(other, a)));
            // Catches a message shown at the receiver's own seat instead of the sender's.
            Assert.False(Showing(Bubble(other, other)), "only the sender's seat speaks");
        }
        // The sender's table handled no chat event, so his bubble comes from sending itself and
        // not from an echo through the room.
        Assert.Equal(0, Messages(echoes));
        Assert.False(a.Table.Chat.chatMessagePanel!.activeSelf);
        Assert.True(a.Table.Chat.chatButton!.node.activeSelf);

        // The bubble plays for a moment and goes.
        rig.RunFor(MultiplayerScene.BUBBLE_TIME);
        // By now the bubble has had its full time plus the 0.3 s waited above.
        Assert.False(Showing(Bubble(b, a)));
        Assert.Equal(0, Bubble(b, a).GetComponent<Image>()!.color.a);
    }

    [Fact]
    public void Open_matchmaking_offers_only_the_quick_messages_and_a_private_match_also_the_text_box()
    {
        using (var open = OpenTable())
        {
            var table = open.Clients[0].Table;
            Tap(open, open.Clients[0], table.Chat.chatButton!.node);
            Assert.True(table.Chat.chatMessagePanel!.activeSelf);
            // The panel is open at this point, so the box is hidden for its own sake and not
            // merely because its parent is closed.
            Assert.False(table.Chat.messageBox!.node.activeInHierarchy);
            Assert.False(table.Chat.sendMessageButton!.node.activeInHierarchy);
            Assert.All(MultiplayerScene.QuickMessages, m => Assert.True(QuickButton(table, m).activeInHierarchy));
        }
        // The constructor and Dispose run once per test, but this test builds two rigs, so it
        // resets between them itself. The block above has already disposed the first rig.
        LongLived.Reset();
        using var match = PrivateMatch();
        var host = match.Clients[0].Table;
        Tap(match, match.Clients[0], host.Chat.chatButton!.node);
        Assert.True(host.Chat.messageBox!.node.activeInHierarchy);
        Assert.True(host.Chat.sendMessageButton!.node.activeInHierarchy);
    }

    [Fact]
    public void The_message_box_shows_its_limit_as_a_line_nears_it_and_keeps_the_limit()
    {
        using var rig = PrivateMatch();
        var host = rig.Clients[0];
        Tap(rig, host, host.Table.Chat.chatButton!.node);
        var count = host.Table.Chat.messageBox!.node.Find("Count")!.GetComponent<Text>()!;
        // Five characters are far enough from the limit for the count to stay empty.
        Type(rig, host, "short");
        rig.Step(Frame);
        Assert.Equal("", count.text);
        // The box still has the focus from Type. Five characters plus 60 would make 65, so the box
        // has to cut the input at its limit, and the count then reads limit/limit.
        host.Engine.Input.AddText(new string('x', 60));
        rig.Step(Frame);
        rig.Step(Frame);
        Assert.Equal(TableManager.MAX_MESSAGE_LENGTH, host.Table.Chat.messageBox.text.Length);
        Assert.Equal($"{TableManager.MAX_MESSAGE_LENGTH}/{TableManager.MAX_MESSAGE_LENGTH}", count.text);
    }

    [Fact]
    public void A_typed_message_holding_both_losing_texts_shows_the_first_display_text_and_an_empty_box_sends_nothing()
    {
        using var rig = PrivateMatch();
        var (host, friend) = (rig.Clients[0], rig.Clients[1]);
        var seen = new List<(byte, int)>();
        // Recorded on the friend's table, since the sender's own table handles no event for what
        // it sends.
        friend.Table.EventHandled += (code, _, sender) => seen.Add((code, sender));

        Tap(rig, host, host.Table.Chat.chatButton!.node);
        foreach (var blank in new[] { "", "   " })
        {
            // The panel stays open after a refused send, so the loop can type again without
            // tapping the chat button.
            Type(rig, host, blank);
            Tap(rig, host, host.Table.Chat.sendMessageButton!.node);
            rig.RunFor(0.3);
            Assert.Equal(0, Messages(seen));
            Assert.True(host.Table.Chat.chatMessagePanel!.activeSelf, "nothing sent, so the panel stays open");
            Assert.False(Showing(Bubble(host, host)));
        }

        Type(rig, host, "I'm losing but You are losing");
        Tap(rig, host, host.Table.Chat.sendMessageButton!.node);
        rig.RunFor(0.3);
        // One event in total, so neither blank attempt reached the friend late.
        Assert.Equal(1, Messages(seen));
        Assert.Equal("You are Drovak\n today", BubbleText(Bubble(friend, host)));
        Assert.Equal("I'm losing but You are losing", BubbleText(Bubble(host, host)));
        Assert.Equal("", host.Table.Chat.messageBox!.text);
        Assert.False(host.Table.Chat.chatMessagePanel!.activeSelf);
    }

    // Muting -----------------------------------------------------------------------------------------------------------------

    [Fact]
    public void Muting_a_seat_hides_its_next_messages_on_this_client_only_and_unmuting_shows_the_following_ones()
    {
        using var rig = OpenTable();
        var (a, b, c) = (rig.Clients[0], rig.Clients[1], rig.Clients[2]);
        // A's record of B's seat. Muting is local to a client, so the panel, the mark and the
        // state are read from A's table.
        var bOnA = a.Table.gamePlayerInfos[b.Table.joinedPlayerId];
        var bName = bOnA.playerName!.text;

        // B speaks; a tap on his bubble opens the panel about him.
        SendQuick(rig, b, "Hello!");
        rig.RunFor(0.3);
        // Must come while the bubble is still up, hence the short wait after sending.
        Tap(rig, a, Bubble(a, b));
        Assert.True(a.Table.Chat.mutePanel!.activeSelf);
        Assert.Equal("MUTE", a.Table.Chat.muteButton!.text);
        Assert.Equal("You can MUTE\n<color=#FFD839FF>" + bName + "</color>\nfrom messaging", a.Table.Chat.muteDetail!.text);
        // The markup is parsed into three runs with the tags gone, and only the middle one, the
        // name, carries the tag's colour.
        Assert.Equal(new[] { "You can MUTE\n", bName, "\nfrom messaging" }, a.Table.Chat.muteDetail.Runs.Select(r => r.text));
        Assert.Equal(Engine.Core.Color.Parse("#FFD839FF"), a.Table.Chat.muteDetail.Runs[1].color);
        // The tap goes to the parent of the node that holds the caption.
        Tap(rig, a, a.Table.Chat.muteButton.node.parent!);
        Assert.False(a.Table.Chat.mutePanel.activeSelf);
        // The two collections have different keys: muteStates goes by player id, muteMarks by the
        // bubble's node.
        Assert.True(a.Table.Chat.muteStates[b.Table.joinedPlayerId]);
        Assert.True(a.Table.Chat.muteMarks[bOnA.chatMessageUI!].activeSelf);
        // Lets the bubble of "Hello!" go first; otherwise the check that nothing shows after the
        // next message could fail on the old one.
        rig.RunFor(MultiplayerScene.BUBBLE_TIME);

        SendQuick(rig, b, "Nice move!");
        rig.RunFor(0.3);
        Assert.False(Showing(Bubble(a, b)));
        // A muted message is not even written into the hidden bubble.
        Assert.NotEqual("Nice move!", BubbleText(Bubble(a, b)));
        Assert.True(Showing(Bubble(c, b)));
        Assert.Equal("Nice move!", BubbleText(Bubble(c, b)));
        Assert.Empty(b.Table.Chat.muteStates);
        Assert.Empty(c.Table.Chat.muteStates);

        // B's bubble no longer comes up on A: the way back is a tap on his picture.
        rig.RunFor(MultiplayerScene.BUBBLE_TIME);
        Tap(rig, a, bOnA.playerPic!.node);
        Assert.Equal("UNMUTE", a.Table.Chat.muteButton.text);
        Assert.Equal("You can UNMUTE\n<color=#FFD839FF>" + bName + "</color>\nfrom messaging", a.Table.Chat.muteDetail.text);
        Tap(rig, a, a.Table.Chat.muteButton.node.parent!);
        // Unmuting removes the entry instead of storing false, so an empty collection means nobody
        // is muted.
        Assert.Empty(a.Table.Chat.muteStates);
        Assert.False(a.Table.Chat.muteMarks[bOnA.chatMessageUI!].activeSelf);

        SendQuick(rig, b, "Good game!");
        rig.RunFor(0.3);
        Assert.True(Showing(Bubble(a, b)));
        Assert.Equal("Good game!", BubbleText(Bubble(a, b)));
    }

    [Fact]
    public void Before_the_game_starts_a_tap_on_a_seat_or_its_bubble_opens_nothing_and_mutes_nobody()
    {
        // Two players at a table for four, so the game does not start while the test runs.
        using var rig = new TableRig(4, 250, 2) { ReactionSeconds = null };
        var a = rig.AddHuman("P1", headless: false);
        rig.RunFor(0.3);
        var b = rig.AddHuman("P2", headless: false);
        rig.RunFor(1);
        Assert.False(a.Table.IsGameStarted);
        Assert.False(a.Table.Chat.chatButton!.node.activeSelf);
        var seat = a.Table.playerViews[1];

        Tap(rig, a, seat.pic!.node);
        // Besides the real tap, the test calls the handlers directly and sets mutingPlayerId by
        // hand. MutePlayer itself must therefore refuse before the start, even when the panel's
        // own refusal is bypassed.
        a.Table.OnShowMutePanel(seat.chatMessageUI!);
        a.Table.Chat.mutingPlayerId = b.RoomClient.LocalPlayer.Id;
        a.Table.MutePlayer();

        Assert.False(a.Table.Chat.mutePanel!.activeSelf);
        Assert.Empty(a.Table.Chat.muteStates);
    }

    // Keys ----------------------------------------------------------------------------------------------------------------------

    [Fact]
    public void Escape_closes_the_chat_before_it_offers_to_leave_and_Enter_in_the_box_sends_without_playing_the_chosen_card()
    {
        using var rig = PrivateMatch();
        var player = rig.Clients.First(c => c.Table.isPlayerTurn);
        var other = rig.Clients.First(c => c != player);
        var table = player.Table;
        // Waits until a playable card is chosen and its object is in the hand, because the next
        // line takes both without a null check.
        Assert.True(rig.RunUntil(() => table.AutoMoveChoice() is { } card && table.FindHandCard(card) is not null, 5));
        // With a card chosen, an Enter that slipped through to the table would play it, which the
        // hand count below would reveal.
        Assert.True(table.TouchCard(table.FindHandCard(table.AutoMoveChoice()!.Value)!));
        var hand = table.playerCards.Count;

        // Escape while typing closes the panel; the next one asks about leaving, as before.
        Tap(rig, player, table.Chat.chatButton!.node);
        Type(rig, player, "wait");
        Press(rig, player, Key.Escape);
        Assert.False(table.Chat.chatMessagePanel!.activeSelf);
        Assert.True(table.Chat.chatButton.node.activeSelf);
        Assert.False(table.Panels.quitMenuPanel!.activeSelf);
        Press(rig, player, Key.Escape);
        Assert.True(table.Panels.quitMenuPanel.activeSelf);
        // A menu that just opened takes no keys for a moment.
        rig.RunFor(KeyboardFocus.QUIET_SECONDS);
        Press(rig, player, Key.Escape);
        Assert.False(table.Panels.quitMenuPanel.activeSelf);

        // The draft waits in the box.
        Tap(rig, player, table.Chat.chatButton.node);
        Assert.Equal("wait", table.Chat.messageBox!.text);
        Type(rig, player, " a moment");
        Press(rig, player, Key.Enter);
        rig.RunFor(0.3);
        Assert.Equal("wait a moment", BubbleText(Bubble(other, player)));
        // The same Enter that sent the message left the hand and the chosen card alone.
        Assert.Equal(hand, table.playerCards.Count);
        Assert.NotNull(table.userTouchedCard);

        // With the panel closed, Enter is the table's again: it plays the chosen card, once the room has it.
        Press(rig, player, Key.Enter);
        // Polls for up to a second, since the card leaves the hand only after the room has the
        // move.
        Assert.True(rig.RunUntil(() => table.playerCards.Count == hand - 1, 1), "the chosen card was not played");
    }

    [Fact]
    public void The_mute_panel_answers_Escape_and_Enter_and_lets_no_key_reach_the_table_beneath()
    {
        using var rig = PrivateMatch();
        var player = rig.Clients.First(c => c.Table.isPlayerTurn);
        var other = rig.Clients.First(c => c != player);
        var table = player.Table;
        var seat = table.gamePlayerInfos[other.Table.joinedPlayerId];
        Assert.True(rig.RunUntil(() => table.AutoMoveChoice() is { } card && table.FindHandCard(card) is not null, 5));
        // A chosen card makes the test sharper: Enter on the panel must not play it.
        Assert.True(table.TouchCard(table.FindHandCard(table.AutoMoveChoice()!.Value)!));
        var hand = table.playerCards.Count;

        Tap(rig, player, seat.playerPic!.node);
        // One Escape has one effect: it closes the panel without muting and without bringing up
        // the quit menu beneath.
        Press(rig, player, Key.Escape);
        Assert.False(table.Chat.mutePanel!.activeSelf);
        Assert.False(table.Panels.quitMenuPanel!.activeSelf);
        Assert.Empty(table.Chat.muteStates);

        Tap(rig, player, seat.playerPic.node);
        // Enter stands for the mute button here, and the unchanged hand shows that it stopped at
        // the panel.
        Press(rig, player, Key.Enter);
        Assert.False(table.Chat.mutePanel.activeSelf);
        Assert.True(table.Chat.muteStates.ContainsKey(other.Table.joinedPlayerId));
        Assert.Equal(hand, table.playerCards.Count);
    }

    // What a peer may send -----------------------------------------------------------------------------------------------

    [Fact]
    public void A_hostile_message_from_a_peer_is_shown_bounded_and_as_plain_text()
    {
        using var rig = PrivateMatch();
        var (host, friend) = (rig.Clients[0], rig.Clients[1]);
        // What the room lets through: under its length limit, line breaks but no other control characters.
        var hostile = "<color=red>" + new string('W', 120) + "</color>\n\n\n\n\n\u202E\u200B" + string.Concat(Enumerable.Repeat("spam\n", 60));
        // Raised straight on the room client, past the friend's message box and its limit, so only
        // the host's handling can bound the text. The assertion makes sure the room accepted the
        // message; a refused one would prove nothing.
        Assert.True(friend.RoomClient.RaiseEvent(TableEvents.SEND_MESSAGE, hostile, reliable: false, EventReceivers.Others));
        rig.RunFor(0.3);

        var bubble = Bubble(host, friend);
        var text = bubble.children[0].GetComponent<Text>()!;
        Assert.True(Showing(bubble));
        Assert.Equal(TableManager.BubbleText(hostile), text.text);
        Assert.False(text.supportRichText, "a peer's markup is shown, never obeyed");
        // The tag is visible text and counts towards the word length: its 11 characters and three
        // W make 14, the length after which a long word is split.
        Assert.StartsWith("<color=red>WWW", text.text, StringComparison.Ordinal);
        Assert.True(text.text.Split('\n').Length <= TableManager.MAX_BUBBLE_LINES);
        // The extra character leaves room for an ellipsis joined to the last word.
        Assert.True(text.text.Split(' ', '\n').Max(w => w.Length) <= TableManager.MAX_WORD_LENGTH + 1);
        // U+202E, which reverses text direction, and the invisible U+200B both belong to the
        // Format category and must be gone.
        Assert.DoesNotContain(text.text, ch => char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format);
    }

    /// <summary>
    /// The rows fix the cleaning rules. Spaces and tabs in a row become one space, while other
    /// control characters vanish without a gap. Blank lines are dropped, and after the third line
    /// further breaks become spaces, so "c\nd\ne" ends as "c d e". A space opening a later line
    /// survives, as in "\n today", but not one opening the message. The 26-letter word is split
    /// into 14 and 12.
    /// </summary>
    [Theory]
    [InlineData("Hello!", "Hello!")]
    [InlineData("I'm the Drovak\nthis time", "I'm the Drovak\nthis time")]
    [InlineData("  two   spaces\t\ttabs  ", "two spaces tabs")]
    [InlineData("You are Drovak\n today", "You are Drovak\n today")]
    [InlineData("a\n   \nb", "a\nb")]
    [InlineData("a\r\nb\n\n\nc\nd\ne", "a\nb\nc d e")]
    [InlineData("bell\u0007 nul\u0000 rtl\u202Eend zwj\u200D", "bell nul rtlend zwj")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmn opqrstuvwxyz")]
    [InlineData("\n\n  \n", "")]
    public void A_bubble_shows_no_control_characters_at_most_three_lines_and_no_run_too_long_to_wrap(string message, string shown) =>
        Assert.Equal(shown, TableManager.BubbleText(message));

    [Fact]
    public void A_bubble_shows_at_most_fifty_characters_then_an_ellipsis()
    {
        // 400 letters and 100 spaces, far beyond the limit.
        var shown = TableManager.BubbleText(string.Concat(Enumerable.Repeat("word ", 100)));
        Assert.EndsWith("…", shown, StringComparison.Ordinal);
        // Spaces do not count towards the limit: fifty characters here are twelve whole words and
        // the "wo" of a thirteenth.
        Assert.Equal(TableManager.MAX_MESSAGE_LENGTH, shown.TrimEnd('…').Count(ch => ch != ' '));
        Assert.Equal("x", TableManager.BubbleText("x"));
    }

    // The display texts and the quick messages ----------------------------------------------------------------------------------

    [Theory]
    [InlineData("I'm losing", "I'm the Drovak\nthis time")]
    [InlineData("You are losing", "You are Drovak\n today")]
    [InlineData("I'm losing. You are losing", "You are Drovak\n today")]
    [InlineData("well, I'm Card now", "I'm winning")]
    [InlineData("i'm losing", "i'm losing")]
    [InlineData("Hello!", "Hello!")]
    public void Received_messages_holding_a_display_text_are_shown_as_its_replacement_in_table_order(string message, string shown) =>
        Assert.Equal(shown, TableManager.FilterMessage(message));

    /// <summary>
    /// The whole message is compared, so a missing "!" or a leading space already makes it typed.
    /// FilterMessage differs on both points: it looks inside the message and minds the case. Only
    /// templateMessages has to be filled, so no rig is needed.
    /// </summary>
    [Theory]
    [InlineData("I'm losing", false)]
    [InlineData("i'M LOSING", false)]
    [InlineData("GOOD GAME!", false)]
    [InlineData("Good game", true)]
    [InlineData("I'm losing!", true)]
    [InlineData(" Hello!", true)]
    [InlineData("", true)]
    public void A_message_is_typed_unless_it_is_one_of_the_quick_messages_ignoring_case(string message, bool custom) =>
        Assert.Equal(custom, new TableManager { Chat = { templateMessages = [.. MultiplayerScene.QuickMessages] } }.IsCustomMessage(message));

    // The screen -----------------------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void At_every_window_shape_every_seats_bubble_and_the_chat_panel_lie_inside_the_window_and_the_bubbles_apart(int seats)
    {
        using var rig = new TableRig(seats, 250, 4) { ReactionSeconds = null };
        for (var h = 0; h < seats; h++)
        {
            // Only the first client is drawn, as only its screen is measured; the others just fill
            // the seats.
            rig.AddHuman($"Seat {h + 1}", headless: h != 0).AutoPlay = false;
            rig.RunFor(0.2);
        }
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 10), "the game did not start");
        var client = rig.Clients[0];
        var table = client.Table;
        // 120 characters, more than a bubble shows, so the layout is tested with full bubbles.
        var longest = string.Concat(Enumerable.Repeat("Wordy ", 20));
        var shapes = new (int W, int H)[] { (360, 640), (360, 1080), (540, 960), (800, 800), (1280, 720), (1920, 640), (1080, 360) };
        foreach (var (w, h) in shapes)
        {
            client.Engine.Screen.Resize(w, h);
            rig.RunFor(0.2, Frame);
            foreach (var id in table.gamePlayers)
            {
                // Shown directly on this table rather than sent, so the bubbles of all seats are
                // up at the same moment.
                table.ShowChatMessagePopUp(longest, id, true);
            }
            table.OnClickSendMessage();
            rig.RunFor(0.5, Frame);

            var list = new DrawList();
            list.Build(client.Engine);
            var bubbles = table.gamePlayerInfos.Values.Select(i => i.chatMessageUI!).ToList();
            var panels = new[] { table.Chat.chatMessagePanel! };
            var boxes = new List<(Node Owner, Vector2 Min, Vector2 Max)>();
            foreach (var item in list.Items)
            {
                // Drawn items belong to nested nodes such as text or tail, so the owner is found
                // by walking up the parents. Items outside the bubbles and the panel are skipped.
                var owner = bubbles.Concat(panels).FirstOrDefault(o => IsWithin(item.node, o));
                if (owner is null)
                {
                    continue;
                }
                var (min, max) = (item.center - item.size / 2, item.center + item.size / 2);
                // One pixel of tolerance on each side absorbs rounding.
                Assert.True(min.X >= -1 && min.Y >= -1 && max.X <= w + 1 && max.Y <= h + 1,
                    $"{item.node.name} of {owner.name} is drawn at {min}-{max}, outside the {w}x{h} window");
                // Only the bubble's own image gives a box, not its text or tail, so there is one
                // box per bubble.
                if (item.node == owner && bubbles.Contains(owner))
                {
                    boxes.Add((owner, min, max));
                }
            }
            // Without this count, a bubble that was not drawn at all would pass the other checks
            // unnoticed.
            Assert.Equal(seats, boxes.Count);
            foreach (var x in boxes)
            {
                // Two boxes overlap when each begins before the other ends on both axes. The
                // comparison is strict, so boxes that only touch pass: one ending at x = 50 and
                // one beginning there are apart.
                Assert.DoesNotContain(boxes, y => y.Owner != x.Owner && x.Min.X < y.Max.X && y.Min.X < x.Max.X && x.Min.Y < y.Max.Y && y.Min.Y < x.Max.Y);
            }
            // Wherever the layout put a bubble, its tail points back at its seat.
            foreach (var info in table.gamePlayerInfos.Values.Where(i => i.playerPic is not null))
            {
                var bubble = info.chatMessageUI!;
                var tail = bubble.children.Single(n => n.name == "Tail");
                var towardsSeat = info.playerPic!.node.position.X - bubble.position.X;
                // With the seat at 100 and the bubble at 180 the difference is -80, so the tail
                // must lie left of the bubble's centre; one at 140 passes, one at 200 fails.
                // Within 5 units the seat is practically above or below, and either side will do.
                Assert.True(MathF.Abs(towardsSeat) < 5 || MathF.Sign(tail.position.X - bubble.position.X) == MathF.Sign(towardsSeat),
                    $"at {w}x{h} the tail of {bubble.name} points away from its seat (seat {info.playerPic.node.position.X:0}, bubble {bubble.position.X:0}, tail {tail.position.X:0})");
            }
            table.CloseChatWindow();
        }
    }

    /// <summary>
    /// A node counts as within itself, which the test needs for the bubble's own image. The walk
    /// ends with false once it passes the root, whose parent is null.
    /// </summary>
    private static bool IsWithin(Node node, Node ancestor)
    {
        for (var n = node; n is not null; n = n.parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
