using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Duel;
using Drovak.Game.Services;
using Drovak.Rules;
using static Drovak.Game.Core.LevelManager;
using static Drovak.Game.Tests.Duel.Cards;

namespace Drovak.Game.Tests.Duel;

/// <summary>Faults a new user ran into, each played the way he played it.</summary>
public sealed class DuelFaultTests
{
    private static DuelTable Table(string user, string computer, bool hintsSeen = true) => DuelTable.Dealt(user, computer, hintsSeen);

    /// <summary>Pushes a card at once, with no frame between the choice and DEAL: the fastest a player can be.</summary>
    private static void PushNow(DuelTable t, int card)
    {
        Assert.True(t.Gm.TouchCard(t.CardNode(card)!));
        t.Gm.pushUserCard();
    }

    [Fact]
    public void After_the_user_hits_the_computer_his_turn_starts_once_and_a_second_push_is_refused()
    {
        using var t = Table("5H QD 2D 4C", "AS KS 9D");
        t.UntilUserTurn();
        PushNow(t, C("5H"));
        Assert.True(t.Engine.RunUntil(() => t.Gm.startHitDragging, 1, Support.TestGame.Frame));
        var turnsBefore = t.Game.Device.Vibrations;
        // The computer leads 2.2 s after the hit; the user answers on the very first frame he may.
        Assert.True(t.Engine.RunUntil(() => t.Gm.playerTurn, 3, Support.TestGame.Frame));
        Assert.Equal(turnsBefore + 1, t.Game.Device.Vibrations);
        Assert.Equal(Deck.SuitOf(C("9D")), GameManager.CardOf(t.Gm.thrownCard!).suit);
        PushNow(t, C("QD"));
        var hand = t.Gm.usercards.ToList();

        // Nothing opens the turn again before this trick is decided (the next turn is 1.6 s or more away).
        for (var i = 0; i < 60; i++)
        {
            t.Game.Frames(1);
            Assert.False(t.Gm.playerTurn, $"the turn opened again {i + 1} frames after the answer");
            // A second card cannot go into the same trick, however it is pushed.
            t.Gm.pushUserCard();
            Assert.Equal(hand, t.Gm.usercards);
        }
        Assert.Equal(turnsBefore + 1, t.Game.Device.Vibrations);
    }

    [Fact]
    public void The_hit_hint_shows_for_the_lead_the_user_answered_before_it_landed()
    {
        using var t = Table("5H 2C 3C", "AS KS 9D", hintsSeen: false);
        t.UntilUserTurn();
        Assert.False(t.Gm.hithelpPanel.activeSelf);
        // The Ace of spades is still flying in when the user, who holds no spade, hits.
        PushNow(t, C("5H"));
        Assert.True(t.Engine.RunUntil(() => t.Gm.hithelpPanel.activeSelf, 0.6, Support.TestGame.Frame), "the hit hint was skipped");
        Assert.True(t.Gm.hitHelpShown);
        Assert.Equal(0, t.Game.Prefs.GetInt("hit_help", 1));
    }

    private static DuelTable TutorialAtYourCards()
    {
        var t = new DuelTable(seed: 9, mode: GameMode.HELP_MODE, skipTutorial: false);
        t.Game.Frames(1);
        t.Gm.NextButtonHelpClicked();
        t.Gm.BeginClicked();
        Assert.True(t.Engine.RunUntil(() => t.Gm.yourCardsPanel.activeSelf, 5, Support.TestGame.Frame));
        t.Game.RunFor(1);
        return t;
    }

    private static Node OkOf(Node panel) => panel.GetComponentInChildren<Button>()!.node;

    [Fact]
    public void A_double_click_on_a_tutorial_button_presses_only_that_button()
    {
        using var t = TutorialAtYourCards();
        var ok = OkOf(t.Gm.yourCardsPanel);
        // Two clicks on the same spot, one frame apart: "These are your cards" closes, "You start!" stays.
        t.Pilot.TapWidget(ok);
        t.Pilot.TapWidget(ok);
        Assert.False(t.Gm.yourCardsPanel.activeSelf);
        Assert.True(t.Gm.aceCardsPanel.activeSelf);
        Assert.Null(t.Gm.lastCard);

        // A click of its own, after the double click is over, presses it.
        t.Game.RunFor(1);
        t.Pilot.TapWidget(OkOf(t.Gm.aceCardsPanel));
        Assert.False(t.Gm.aceCardsPanel.activeSelf);
        Assert.True(t.Gm.dealButtonPanel.activeSelf);
    }

    [Fact]
    public void Enter_on_the_play_a_card_tip_closes_the_tip_and_leaves_the_chosen_card_to_DEAL()
    {
        using var t = TutorialAtYourCards();
        t.Gm.OKCardHelpClick();
        t.Gm.OKCardAceHelpClick();
        Assert.True(t.Gm.dealButtonPanel.activeSelf);
        Assert.NotNull(t.Gm.lastCard);
        t.Game.RunFor(KeyboardFocus.QUIET_SECONDS);

        t.Engine.Input.TapKey(Key.Enter);
        t.Game.Frames(1);
        Assert.False(t.Gm.dealButtonPanel.activeSelf);
        Assert.Contains(Deck.ACE_OF_SPADES, t.Gm.usercards);
        Assert.True(t.Gm.playerTurn);
    }
}
