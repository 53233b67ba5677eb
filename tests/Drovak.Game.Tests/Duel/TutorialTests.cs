/*
 * Checks when the opening tutorial and the one-time hints appear, what they block and how they are
 * marked as seen. The stored keys and the game mode set GameManager's flags as the scene loads, so
 * a test fills its store before it builds the DuelTable. The opening tests then walk from panel to
 * panel up to the first push, while the hint tests play fixed hands to the moment that raises each
 * panel. Panels are closed either by a tap on their OK or by calling GameManager's click handler
 * directly.
 */
using Drovak.Engine.Storage;
using Drovak.Game.Core;
using Drovak.Game.Duel;
using Drovak.Rules;
using static Drovak.Game.Core.LevelManager;
using static Drovak.Game.Tests.Duel.Cards;

namespace Drovak.Game.Tests.Duel;

public sealed class TutorialTests
{
    private static MemoryPreferenceStore Store(int firstLaunch, int userTurn, int hitHelp, int opponentHitHelp)
    {
        var prefs = new MemoryPreferenceStore();
        // -1 leaves a key unset, as on a fresh install.
        foreach (var (key, value) in new[] { ("first_launch", firstLaunch), ("user_turn", userTurn), ("hit_help", hitHelp), ("opponent_hit_help", opponentHitHelp) })
        {
            // Values from 0 up are written as they are. In the row with hit_help 1 the flag is
            // expected to be false, so 1 counts as not seen, just like an absent key; 0 is what
            // marks a hint as seen.
            if (value >= 0)
            {
                prefs.SetInt(key, value);
            }
        }
        return prefs;
    }

    /// <summary>
    /// A null mode means that DuelTable adds no LevelManager, and the scene must then behave as in
    /// OFFLINE_MODE.
    /// </summary>
    [Theory]
    // Fresh install, duel: the opening sequence and every hint.
    [InlineData(null, -1, -1, -1, -1, true, false, false, false)]
    [InlineData(GameMode.OFFLINE_MODE, -1, -1, -1, -1, true, false, false, false)]
    // Later duels: only the hints not seen yet.
    [InlineData(GameMode.OFFLINE_MODE, 0, 0, 1, 0, false, true, false, true)]
    [InlineData(GameMode.OFFLINE_MODE, 0, 0, 0, 0, false, true, true, true)]
    // The menu's tutorial shows everything again, whatever was seen.
    [InlineData(GameMode.HELP_MODE, 0, 0, 0, 0, true, false, false, false)]
    public void The_flags_come_from_the_mode_and_the_stored_keys(GameMode? mode, int firstLaunch, int userTurn, int hitHelp, int opponentHitHelp,
        bool expectFirst, bool expectUserTurnShown, bool expectHitShown, bool expectOpponentShown)
    {
        var prefs = Store(firstLaunch, userTurn, hitHelp, opponentHitHelp);
        // skipTutorial must be false: otherwise the constructor stores first_launch as 0 when it
        // is missing, and the fresh-install rows would no longer start from an unset key.
        using var t = new DuelTable(mode: mode, prefs: prefs, skipTutorial: false);
        var gm = t.Gm;
        Assert.Equal(expectFirst, gm.firstLaunch);
        Assert.Equal(expectUserTurnShown, gm.userTurnHelpShown);
        Assert.Equal(expectHitShown, gm.hitHelpShown);
        Assert.Equal(expectOpponentShown, gm.OpponentHitHelpShown);

        // The fallback of 1 differs from the expected 0, so the check fails unless loading the
        // scene has written the key.
        Assert.Equal(0, prefs.GetInt("show_help", 1));
        // The tutorial never clears the first-launch key; any other duel does.
        Assert.Equal(mode == GameMode.HELP_MODE ? firstLaunch : 0, prefs.GetInt("first_launch", 1));
        Assert.Equal(mode == GameMode.HELP_MODE ? "Do you want to\nexit the tutorials?" : "Do you want to\nleave this game?", gm.quitMessage.text);
        Assert.Equal(mode == GameMode.HELP_MODE ? "EXIT" : "LEAVE", gm.quitButton.text);
    }

    [Fact]
    public void A_fresh_install_opens_with_the_tutorial_and_the_next_duel_with_an_ordinary_deal()
    {
        using var t = new DuelTable(seed: 5, skipTutorial: false);
        t.Game.RunFor(1);
        Assert.True(t.Gm.initialHelpPanel.activeSelf);
        Assert.Empty(t.Gm.usercards);

        t.Gm.ReplayClicked();
        t.Game.Frames(1);
        // t.Gm searches the engine at each use, so it is read again after the replay instead of
        // being kept in a local. The first load has already stored first_launch as 0, which is why
        // this duel opens without the tutorial.
        Assert.False(t.Gm.firstLaunch);
        t.Game.RunFor(2);
        Assert.NotEmpty(t.Gm.usercards);
        Assert.Equal(GameManager.PARTIAL_DEAL_NOTE, t.Gm.dealMessage.text);
        // The check before this one ties the message to the constant; this one pins the wording
        // and its line break.
        Assert.Equal("All cards are not distributed\n in a 2-player game", t.Gm.dealMessage.text);
    }

    [Fact]
    public void The_opening_sequence_runs_panel_by_panel_and_the_user_leads_with_the_ace_offered()
    {
        using var t = new DuelTable(seed: 9, mode: GameMode.HELP_MODE, skipTutorial: false);
        var gm = t.Gm;
        t.Game.Frames(2);
        Assert.True(gm.initialHelpPanel.activeSelf);

        t.TapOk(gm.initialHelpPanel);
        Assert.False(gm.initialHelpPanel.activeSelf);
        Assert.True(gm.cardHelpPanel.activeSelf);
        Assert.Empty(gm.usercards);

        t.TapOk(gm.cardHelpPanel);
        Assert.False(gm.cardHelpPanel.activeSelf);
        // The user's first card is the Ace; the computer has the larger half of the rest.
        Assert.Equal(Deck.ACE_OF_SPADES, gm.usercards[0]);
        Assert.Equal(gm.TOTAL_CARDS, gm.usercards.Count + gm.comcards.Count);
        // Integer division decides odd totals: 41 cards give the computer 20 and the user 21 with
        // the Ace, while 40 give 20 each.
        Assert.Equal(gm.TOTAL_CARDS / 2, gm.comcards.Count);

        Assert.True(t.Engine.RunUntil(() => gm.yourCardsPanel.activeSelf, 5, Support.TestGame.Frame));
        var dealt = gm.comcards.Count;
        // The turn is already open under the panel, but the Ace is not selected yet. In the
        // tutorial that waits until the Ace panel is closed.
        Assert.True(gm.playerTurn);
        Assert.True(gm.pushButton.activeSelf);
        Assert.Null(gm.lastCard);
        Assert.Null(gm.thrownCard);
        // No note about the partial deal: the message was never shown at all.
        Assert.Equal("", gm.dealMessage.text);
        Assert.False(t.Engine.Log.Contains("compHasAce"));

        // Cards do not react while the first two panels are up.
        var other = gm.HandInOrder().First(n => CardDeck.IndexOf(GameManager.CardOf(n)) != 0);
        Assert.True(gm.TouchesBlocked);
        t.Pilot.TapCard(other);
        Assert.Null(gm.lastCard);
        gm.OKCardHelpClick();
        Assert.True(gm.aceCardsPanel.activeSelf);
        t.Pilot.TapCard(other);
        Assert.Null(gm.lastCard);

        gm.OKCardAceHelpClick();
        Assert.Equal(Deck.ACE_OF_SPADES, CardDeck.IndexOf(GameManager.CardOf(gm.lastCard!)));
        Assert.True(gm.dealButtonPanel.activeSelf);

        // From here the hand answers again, and pushing closes the help.
        t.Pilot.TapCard(other);
        // dealButtonPanel is still up here but does not block the hand, so the tap replaces the
        // offered Ace.
        Assert.Same(other, gm.lastCard);
        t.Pilot.TapWidget(gm.pushButton);
        Assert.False(gm.dealButtonPanel.activeSelf);
        // The computer has not answered yet: the push has so far just put the user's lead on the
        // table.
        Assert.Equal(dealt, gm.comcards.Count);
        Assert.Same(other, gm.thrownCard);
    }

    [Fact]
    public void Closing_the_ace_panel_keeps_a_card_already_chosen()
    {
        using var t = new DuelTable(seed: 9, mode: GameMode.HELP_MODE, skipTutorial: false);
        var gm = t.Gm;
        t.Game.Frames(1);
        gm.NextButtonHelpClicked();
        gm.BeginClicked();
        Assert.True(t.Engine.RunUntil(() => gm.yourCardsPanel.activeSelf, 5, Support.TestGame.Frame));
        gm.OKCardHelpClick();
        var other = gm.HandInOrder().Last();
        // Called directly because a tap does nothing while this panel is up. Closing the panel may
        // fill in the Ace just when lastCard is empty, or it would overwrite this choice.
        gm.shiftCard(other);
        gm.OKCardAceHelpClick();
        Assert.Same(other, gm.lastCard);
    }

    /// <summary>
    /// Leaves the three hint keys unset, unlike DuelTable.Dealt with its default, so the hints are
    /// still due. first_launch is stored as 0 by the constructor, which keeps the opening panels
    /// away.
    /// </summary>
    private static DuelTable HintTable(string user, string computer) =>
        new(hands: new DuelHands(Hand(user), Hand(computer)));

    [Fact]
    public void The_hit_hint_shows_once_when_a_lead_lands_that_the_user_cannot_follow()
    {
        using var t = HintTable("5H 2C 3C", "AS KS 9D");
        Assert.True(t.Engine.RunUntil(() => t.Gm.hithelpPanel.activeSelf, 3, Support.TestGame.Frame));
        Assert.True(t.Gm.hitHelpShown);
        // Read before the OK is tapped: the hint is marked as seen when it shows, not when it is
        // closed.
        Assert.Equal(0, t.Game.Prefs.GetInt("hit_help", 1));
        // It does not hold up the turn, but the hand waits for its OK.
        Assert.True(t.Gm.playerTurn);
        t.Pilot.TapCard(t.CardNode(C("5H"))!);
        Assert.Null(t.Gm.lastCard);
        t.TapOk(t.Gm.hithelpPanel);
        Assert.False(t.Gm.hithelpPanel.activeSelf);
        t.Play(C("5H"));
    }

    [Fact]
    public void The_opponent_hit_hint_shows_after_the_computer_hits_and_the_user_still_leads()
    {
        using var t = HintTable("AS 5H 4H", "KH 3D 7C");
        t.UntilUserTurn();
        t.Play(C("AS"));
        Assert.True(t.Engine.RunUntil(() => t.Gm.opponentHithelpPanel.activeSelf, 3, Support.TestGame.Frame));
        Assert.Equal(0, t.Game.Prefs.GetInt("opponent_hit_help", 1));
        // After a hit the user leads again, so there is no "your lead" hint for this game, and its key stays.
        Assert.True(t.Gm.userTurnHelpShown);
        Assert.Equal(1, t.Game.Prefs.GetInt("user_turn", 1));
        // Waits on playerTurn alone, because UntilUserTurn also requires unblocked touches and
        // would time out while the panel is open.
        Assert.True(t.Engine.RunUntil(() => t.Gm.playerTurn, 0.3, Support.TestGame.Frame));
        Assert.True(t.Gm.TouchesBlocked);
        t.Gm.OpponentHitClicked();
        Assert.False(t.Gm.TouchesBlocked);
    }

    [Fact]
    public void The_user_turn_hint_replaces_the_turn_after_the_user_wins_his_lead()
    {
        using var t = HintTable("AS 4H", "2S 9S 5D");
        t.UntilUserTurn();
        t.Play(C("AS"));
        Assert.True(t.Engine.RunUntil(() => t.Gm.userTurnPanel.activeSelf, 3, Support.TestGame.Frame));
        // Unlike the two hit hints, this one holds the turn back, and its OK is what opens the
        // turn and shows DEAL. AS beats 2S and 9S alike, so the user wins the lead whichever the
        // computer follows with.
        Assert.False(t.Gm.playerTurn);
        Assert.Equal(0, t.Game.Prefs.GetInt("user_turn", 1));
        t.TapOk(t.Gm.userTurnPanel);
        Assert.True(t.Gm.playerTurn);
        Assert.True(t.Gm.pushButton.activeSelf);
    }
}
