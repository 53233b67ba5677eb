/*
 * Drives the table's leave menu and quit question through the handlers behind its buttons, through
 * keys and through the window's close request, and checks the panels, their words and whether the
 * client is still in its room. Opening takes two steps, the menu and then its quit entry, and only
 * an answer given while the question is open may count. The client whose panels are read is
 * created with a view through viewAt or headless: false. Two private-match cases check what the
 * other friends' tables make of a question that was cancelled, and what a finisher is told.
 */
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Table;

namespace Drovak.Game.Tests.Table;

/// <summary>The table's menu and quit question: their words before the game, during it and after finishing, and what each answer does.</summary>
public class DepartureQuitTests : IDisposable
{
    public DepartureQuitTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    /// <summary>
    /// Selects both the setup and the expected words of the theory below: alone at an unfilled
    /// table, in a running game, or with an empty hand while others still play.
    /// </summary>
    public enum Moment
    {
        BeforeTheGame,
        DuringTheGame,
        AfterFinishing,
    }

    [Theory]
    [InlineData(Moment.BeforeTheGame, "LEAVE", MultiplayerScene.QUIT_PANEL_TEXT, MultiplayerScene.QUIT_PANEL_SUB_TEXT, "LEAVE")]
    [InlineData(Moment.DuringTheGame, "GIVE UP", "Do you want to give up?", "You will lose 250 coins", "GIVE UP")]
    [InlineData(Moment.AfterFinishing, "QUIT", "Do you want to quit the game?", "", "QUIT")]
    public void The_quit_question_says_what_leaving_costs_at_that_moment(Moment moment, string entry, string message, string sub, string button)
    {
        // P1 (with the view) leads the Ace of spades, the others follow: P1's hand is empty, two play on.
        List<int>[] hands = [[0], [1, 14], [2, 15]];
        // Each call of the deal copies the lists, because every client's table asks for it and
        // must not share card lists with another. The middle case passes no deal and leaves the
        // cards to the seed.
        using var rig = moment == Moment.BeforeTheGame ? new TableRig(4, 250, 111) : DepartureRigs.Public(3, 3, 112, viewAt: 0,
            deal: moment == Moment.AfterFinishing ? _ => [.. hands.Select(h => h.ToList())] : null);
        if (moment == Moment.BeforeTheGame)
        {
            rig.AddHuman("P1", headless: false);
            rig.RunFor(1);
        }
        // Read only now, because the rig for the case before the game has no client until the
        // block above adds one.
        var me = rig.Clients[0].Table;
        if (moment == Moment.AfterFinishing)
        {
            Assert.True(rig.RunUntil(() => me.IsUserFinished, 30), "P1 did not finish");
        }

        me.OnMenuClick();
        Assert.True(me.Panels.quitMenuPanel!.activeSelf);
        Assert.Equal(entry, me.Panels.quitMenuText!.text);
        me.OnMenuOutsideClick();
        Assert.False(me.Panels.quitMenuPanel.activeSelf);

        me.OnMenuClick();
        me.OnMenuQuitClick();
        Assert.False(me.Panels.quitMenuPanel.activeSelf);
        Assert.True(me.Panels.quitPanel!.activeSelf);
        Assert.Equal((message, sub, button), (me.Panels.quitMessage!.text, me.Panels.quitSubMessage!.text, me.Panels.quitButton!.text));

        me.QuitCancelClicked();
        Assert.False(me.Panels.quitPanel.activeSelf);
        Assert.True(me.roomClient!.InRoom, "cancelling left the room");
        // The question is closed, so OK must do nothing. A press that arrives late must not cost
        // the player his game.
        me.QuitOkClicked();
        Assert.True(me.roomClient.InRoom, "a press on the closed question left the room");

        me.OnMenuClick();
        me.OnMenuQuitClick();
        me.QuitOkClicked();
        // The flag is set within the click itself, but the room is left only once the rig has run,
        // hence the short run before the next check.
        Assert.True(me.leaveRoom);
        rig.RunFor(0.2);
        Assert.False(me.roomClient.InRoom);
    }

    [Fact]
    public void Escape_then_Enter_twice_at_the_table_lands_on_cancel_each_time_and_never_gives_up()
    {
        using var rig = DepartureRigs.Public(3, 3, 112, viewAt: 0);
        var me = rig.Clients[0];
        rig.RunFor(1);
        Assert.True(me.Table.IsGameStarted);
        // The balance is read after the start, so the comparison below covers only what happened
        // while the keys were pressed.
        var coins = Coins.Get(me.Engine.Prefs);
        foreach (var key in new[] { Key.Escape, Key.Enter, Key.Enter })
        {
            me.Engine.Input.TapKey(key);
            // Running between taps lets the panels react to one key before the next arrives.
            rig.RunFor(0.5);
        }
        Assert.False(me.Table.leaveRoom);
        Assert.True(me.Table.roomClient!.InRoom);
        Assert.False(me.Table.Panels.QuitOpen);
        Assert.False(me.Table.Panels.QuitMenuOpen);
        Assert.Equal(coins, Coins.Get(me.Engine.Prefs));

        // The give-up question shows its ring on CANCEL, and only there.
        me.Table.OnMenuClick();
        me.Table.OnMenuQuitClick();
        rig.RunFor(0.1);
        var lit = me.Table.KeyFocus.Lit!;
        Assert.Equal("Button1", lit.node.name);
        // Searches all buttons under the quit panel, so a second highlighted one fails the test as
        // surely as none.
        Assert.Single(me.Table.Panels.quitPanel!.GetComponentsInChildren<Button>(), b => b.isHighlighted);
    }

    [Fact]
    public void The_windows_close_button_mid_game_asks_as_the_tables_X_does_and_a_second_press_closes()
    {
        using var rig = DepartureRigs.Public(3, 3, 112, viewAt: 0);
        var me = rig.Clients[0].Table;
        rig.RunFor(1);
        // True means the close is held back and the question is shown instead. With the question
        // already open, the second call returns false and the window may close.
        Assert.True(me.HoldClose(hostsServer: false));
        Assert.True(me.Panels.QuitOpen);
        Assert.Equal(("Do you want to give up?", "You will lose 250 coins"), (me.Panels.quitMessage!.text, me.Panels.quitSubMessage!.text));
        Assert.False(me.leaveRoom);
        Assert.False(me.HoldClose(hostsServer: false));
    }

    [Fact]
    public void A_friend_who_asks_to_quit_and_cancels_does_not_turn_another_friends_drop_out_into_a_give_up()
    {
        using var rig = DepartureRigs.Private(3, 113);
        var (host, asker, dropper) = (rig.Clients[0], rig.Clients[1], rig.Clients[2]);
        rig.RunFor(3);
        asker.Table.OnMenuClick();
        asker.Table.OnMenuQuitClick();
        asker.Table.QuitCancelClicked();
        // The asker has already cancelled when his quit call is seen on the host, so the host's
        // flag is raised although nobody is giving up.
        Assert.True(rig.RunUntil(() => host.Table.isPlayerQuitGame, 1), "the quit call did not arrive");
        var id = dropper.Table.joinedPlayerId;

        dropper.AutoPlay = false;
        dropper.Engine.SetPaused(true);
        dropper.Table.DropForBackground();
        // The drop has to be counted as a disconnection. The checks below then require that the
        // seat stays in the game, is not listed as left and has no rank yet.
        Assert.True(rig.RunUntil(() => host.Table.privatePlayerDisconncectedCount == 1, 2));

        Assert.Contains(id, host.Table.gamePlayers);
        Assert.DoesNotContain(id, host.Table.leftPlayers);
        Assert.Equal(0, host.Table.gamePlayerInfos[id].rank);
    }

    [Fact]
    public void The_private_match_finisher_is_told_he_can_wait_for_a_rematch()
    {
        List<int>[] hands = [[0], [1, 14], [2, 15]];
        using var rig = DepartureRigs.Private(3, 114, viewAt: 0, deal: hands, autoPlay: false);
        var me = rig.Clients[0].Table;
        // Pairs the clients in seat order with the first card of their hands. PlayCard waits for
        // each one's turn, so the pairs must follow the order of play. After this trick the host
        // holds nothing and the others one card each.
        foreach (var (client, card) in rig.Clients.Zip([0, 1, 2]))
        {
            DepartureRigs.PlayCard(rig, client, card);
        }
        Assert.True(rig.RunUntil(() => me.Panels.continuePanel!.activeSelf, 30), "no continue question");
        Assert.Equal(TableManager.PRIVATE_CONTINUE_TEXT, me.Panels.continueText!.text);
        // Spells the text out, so a change to the constant has to be made here as well.
        Assert.Equal("You can either wait for Rematch\n or Leave the game now.", TableManager.PRIVATE_CONTINUE_TEXT);
    }
}
