/*
 * Plays the duel by keyboard on fixed hands, with a menu scene to return to. Each press goes
 * through the Key helper, which taps and runs one frame so the game has reacted before the next
 * assertion. Selected reads the chosen card and checks on the way that the rim agrees with it.
 * Every test waits for the user's turn before its first key.
 */
using Drovak.Engine.Input;
using Drovak.Game.Duel;
using Drovak.Game.Duel.View;
using static Drovak.Game.Tests.Duel.Cards;

namespace Drovak.Game.Tests.Duel;

public sealed class DuelKeyboardTests
{
    private static DuelTable Table(string user, string computer) => DuelTable.Dealt(user, computer, menu: true);

    /// <summary>
    /// Inside this class the method hides the enum of the same name, which is why callers spell out
    /// Drovak.Engine.Input.Key.
    /// </summary>
    private static void Key(DuelTable t, Key key)
    {
        t.Engine.Input.TapKey(key);
        t.Game.Frames(1);
    }

    private static string? Selected(DuelTable t)
    {
        // Only the selected card wears the golden rim.
        var rimmed = t.Gm.Columns.SelectMany(c => c.children).Where(n => n.GetComponent<SelectionFrame>() is { frame.activeSelf: true });
        // With a selection exactly that one node may be rimmed, and with none no node may be.
        Assert.Equal(t.Gm.lastCard is { } selected ? [selected] : [], rimmed);
        return t.Gm.lastCard is { } n ? GameManager.CardOf(n).ToString() : null;
    }

    [Fact]
    public void Arrows_walk_the_hand_left_to_right_and_wrap()
    {
        using var t = Table("AS 5S KH 3C", "2H 4D");
        t.UntilUserTurn();
        Assert.Equal("A♠", Selected(t));
        Key(t, Drovak.Engine.Input.Key.Right);
        Assert.Equal("5♠", Selected(t));
        Key(t, Drovak.Engine.Input.Key.Right);
        Assert.Equal("K♥", Selected(t));
        // These two presses pass 3♣, the last card, and wrap to the Ace; the Left below wraps the
        // other way.
        Key(t, Drovak.Engine.Input.Key.Right);
        Key(t, Drovak.Engine.Input.Key.Right);
        Assert.Equal("A♠", Selected(t));
        Key(t, Drovak.Engine.Input.Key.Left);
        Assert.Equal("3♣", Selected(t));
    }

    [Fact]
    public void Arrows_skip_cards_that_may_not_be_played_and_enter_deals()
    {
        using var t = Table("KS 5H 3S 2C", "AS 9D");
        t.UntilUserTurn();
        // The computer led the Ace of spades, so only spades are legal: the presses go K♠, then
        // over 5♥ to 3♠, then past 2♣ back to K♠.
        Key(t, Drovak.Engine.Input.Key.Right);
        Assert.Equal("K♠", Selected(t));
        Key(t, Drovak.Engine.Input.Key.Right);
        Assert.Equal("3♠", Selected(t));
        Key(t, Drovak.Engine.Input.Key.Right);
        Assert.Equal("K♠", Selected(t));
        Key(t, Drovak.Engine.Input.Key.Enter);
        Assert.False(t.Gm.playerTurn);
        Assert.DoesNotContain(C("KS"), t.Gm.usercards);
    }

    [Fact]
    public void Space_deals_too_and_does_nothing_outside_the_turn()
    {
        using var t = Table("AS 5H", "2S 3D");
        t.UntilUserTurn();
        Key(t, Drovak.Engine.Input.Key.Space);
        Assert.False(t.Gm.playerTurn);
        Assert.Equal(Hand("5H"), t.Gm.usercards);
        // The turn closed with the deal, so neither key may take 5♥ out of the hand.
        Key(t, Drovak.Engine.Input.Key.Right);
        Key(t, Drovak.Engine.Input.Key.Space);
        Assert.Equal(Hand("5H"), t.Gm.usercards);
    }

    [Fact]
    public void Escape_opens_and_closes_the_quit_dialog_and_enter_confirms_it()
    {
        using var t = Table("AS 5H", "2S 3D");
        t.UntilUserTurn();
        Key(t, Drovak.Engine.Input.Key.Escape);
        Assert.True(t.Gm.quitDialog.activeSelf);
        // The hand does not react behind the dialog.
        Key(t, Drovak.Engine.Input.Key.Right);
        Assert.Equal("A♠", Selected(t));
        Key(t, Drovak.Engine.Input.Key.Escape);
        Assert.False(t.Gm.quitDialog.activeSelf);
        Key(t, Drovak.Engine.Input.Key.Escape);
        Key(t, Drovak.Engine.Input.Key.Enter);
        Assert.Equal("menu", t.Engine.ActiveScene);
    }

    [Fact]
    public void Enter_deals_and_replays_from_the_game_over_panel()
    {
        using var t = Table("AS", "2S");
        t.UntilUserTurn();
        Key(t, Drovak.Engine.Input.Key.Enter);
        Assert.True(t.Engine.RunUntil(() => t.Gm.retryButton.interactable, 5, Support.TestGame.Frame));
        // t.Gm gives another manager after the replay, so the finished one is kept to prove that
        // it was destroyed.
        var finished = t.Gm;
        Key(t, Drovak.Engine.Input.Key.Enter);
        Assert.Equal("offline", t.Engine.ActiveScene);
        Assert.NotSame(finished, t.Gm);
        Assert.True(finished.IsDestroyed);
    }
}
