/*
 * Plays a duel mostly from the keyboard: arrows choose a card or move the ring, Enter and Space
 * deal, Escape opens and closes the quit question. Each test deals fixed hands and waits for the
 * user's turn; keys go through Key, which runs one frame so the press takes effect before the next
 * check. A newly opened screen ignores keys for a while, so Table and Settle let that time pass
 * first. Selected ties the visible rim to the chosen card each time it is read.
 */
using Drovak.Engine.Input;
using Drovak.Game.Duel;
using Drovak.Game.Duel.View;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Tests.Support;
using static Drovak.Game.Tests.Duel.Cards;

namespace Drovak.Game.Tests.Duel;

public sealed class DuelKeyboardTests
{
    // Past the moment a new screen takes no keys.
    private static DuelTable Table(string user, string computer)
    {
        var t = DuelTable.Dealt(user, computer, menu: true);
        t.Game.RunFor(KeyboardFocus.QUIET_SECONDS);
        return t;
    }

    private static void Settle(DuelTable t) => t.Game.RunFor(KeyboardFocus.QUIET_SECONDS);

    /// <summary>
    /// Inside this class the name Key means this method, which is why the tests spell out the
    /// enumeration in full.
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
        // Comparing whole lists demands exactly one rim on the chosen card, or none when no card
        // is chosen, so two lit cards fail too.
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
        // From the third card, the first of these two presses reaches 3♣ and the second wraps to
        // the start.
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
        // The computer holds the Ace of spades and leads it, so only K♠ and 3♠ follow suit; 5♥ and
        // 2♣ are passed over.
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
        Key(t, Drovak.Engine.Input.Key.Right);
        Key(t, Drovak.Engine.Input.Key.Space);
        Assert.Equal(Hand("5H"), t.Gm.usercards);
    }

    [Fact]
    public void Escape_opens_and_closes_the_quit_dialog_whose_Enter_is_on_cancel_until_the_ring_moves()
    {
        using var t = Table("AS 5H", "2S 3D");
        t.UntilUserTurn();
        Key(t, Drovak.Engine.Input.Key.Escape);
        Assert.True(t.Gm.quitDialog.activeSelf);
        Settle(t);
        // The hand does not react behind the dialog.
        Key(t, Drovak.Engine.Input.Key.Right);
        Key(t, Drovak.Engine.Input.Key.Left);
        Assert.Equal("A♠", Selected(t));
        Key(t, Drovak.Engine.Input.Key.Escape);
        Assert.False(t.Gm.quitDialog.activeSelf);

        // Escape then Enter stays in the duel: the question opens on CANCEL.
        Key(t, Drovak.Engine.Input.Key.Escape);
        // Each opening of the dialog starts the quiet time anew; without this wait Enter would be
        // ignored and the dialog would stay open.
        Settle(t);
        Assert.Equal("CancelButton", t.Gm.KeyFocus.Lit!.node.name);
        Key(t, Drovak.Engine.Input.Key.Enter);
        Assert.False(t.Gm.quitDialog.activeSelf);
        Assert.Equal("offline", t.Engine.ActiveScene);

        Key(t, Drovak.Engine.Input.Key.Escape);
        Settle(t);
        Key(t, Drovak.Engine.Input.Key.Right);
        Key(t, Drovak.Engine.Input.Key.Enter);
        Assert.Equal("menu", t.Engine.ActiveScene);
    }

    [Theory]
    [InlineData(false, "menu")]
    [InlineData(true, "offline")]
    public void Enter_deals_and_on_the_game_over_panel_goes_home_unless_the_ring_was_moved_to_replay(bool right, string scene)
    {
        using var t = Table("AS", "2S");
        t.UntilUserTurn();
        Key(t, Drovak.Engine.Input.Key.Enter);
        Assert.True(t.Engine.RunUntil(() => t.Gm.retryButton.interactable, 5, Support.TestGame.Frame));
        // Replay loads a scene of the same name, so the name alone cannot tell it from no
        // reaction. Keeping the finished game's manager lets the test see that it was destroyed.
        var finished = t.Gm;
        if (right)
        {
            Key(t, Drovak.Engine.Input.Key.Right);
        }
        Key(t, Drovak.Engine.Input.Key.Enter);
        t.Game.Frames(1);
        Assert.Equal(scene, t.Engine.ActiveScene);
        Assert.True(finished.IsDestroyed);
    }

    [Fact]
    public void The_windows_close_button_mid_duel_opens_the_quit_question_and_a_second_press_closes()
    {
        using var t = Table("AS 5H", "2S 3D");
        t.UntilUserTurn();
        // True means the close is held back and the question shown; false, on the second press,
        // lets the window go.
        Assert.True(GameScenes.HoldClose(t.Engine, hostsServer: false));
        Assert.True(t.Gm.quitDialog.activeSelf);
        Assert.False(GameScenes.HoldClose(t.Engine, hostsServer: false));
    }

    [Fact]
    public void The_chosen_card_comes_in_front_of_its_column_and_the_next_so_none_of_it_is_hidden()
    {
        // The 10 of clubs sits between other clubs, beside the diamonds' column.
        using var t = Table("AS 5C 10C KC AD KD", "2S 3D");
        t.UntilUserTurn();
        var ten = t.Gm.HandInOrder().First(n => GameManager.CardOf(n).ToString() == "10♣");
        t.Gm.TouchCard(ten);
        t.Game.Frames(1);
        Assert.Same(ten, t.Gm.lastCard);
        // DrawnOver lists the hand's cards painted over the ten; after one frame to reorder them
        // it must be empty.
        Assert.Empty(t.Engine.DrawnOver(ten, t.Gm.HandInOrder()));
    }
}
