using Drovak.Engine.Input;
using Drovak.Engine.Storage;
using Drovak.Game.Duel;
using Drovak.Game.Tests.Support;
using static Drovak.Game.Tests.Duel.Cards;

namespace Drovak.Game.Tests.Duel;

/// <summary>The back key and the close button pressed by a player who does not wait for the result.</summary>
public sealed class DuelImpatientTests
{
    private static DuelTable Table(string user, string computer) => DuelTable.Dealt(user, computer, menu: true);

    [Theory]
    // The user wins: the back key (or the close button) during the two seconds of the win banner.
    [InlineData("AS", "2S", false)]
    [InlineData("AS", "2S", true)]
    // The computer wins: the leave question asked while the last card flies, answered by the result.
    [InlineData("KS 2H", "AS", false)]
    [InlineData("KS 2H", "AS", true)]
    public void Once_the_game_is_over_no_leave_question_stands_over_the_result(string user, string computer, bool closeButton)
    {
        using var t = Table(user, computer);
        t.UntilUserTurn();
        t.Play(Hand(user)[0]);
        for (var frame = 0; frame < 400; frame++)
        {
            // A key or a click on every other frame, from the push to well after the result has opened.
            if (frame % 2 == 0)
            {
                if (closeButton)
                {
                    t.Game.TapUi(t.Engine.Find("CloseButton")!);
                }
                else
                {
                    t.Engine.Input.TapKey(Key.Escape);
                }
            }
            t.Game.Frames(1);
            if (t.Engine.Find("Menu") is not null)
            {
                // The back key goes home once the result's home button wakes.
                Assert.False(closeButton);
                return;
            }
            if (t.Gm.IsGameOver)
            {
                Assert.False(t.Gm.quitDialog.activeSelf, $"frame {frame}: the leave question is open over a finished game");
            }
        }
        Assert.True(closeButton && t.Gm.gameOverPanel.activeSelf, $"the result never opened ({t.Gm.IsGameOver} {t.Gm.gameOverPanel.activeSelf} {t.Gm.youWinPanel.activeSelf} {t.Gm.usercards.Count}/{t.Gm.comcards.Count} {t.Engine.ActiveScene}), or the back key never went home");
    }
}

/// <summary>The hit hint's shade hides the card it talks about, so it says which suit was led.</summary>
public sealed class DuelHitHintTests
{
    [Theory]
    [InlineData("5H 2C 3C", "AS KS 9D", "a spade")]
    [InlineData("5S 2C", "AS KH 9D", "a diamond")]
    public void The_hit_hint_names_the_suit_that_was_led(string user, string computer, string led)
    {
        using var t = new DuelTable(hands: new DuelHands(Hand(user), Hand(computer)), prefs: new MemoryPreferenceStore());
        if (Hand(user).Contains(C("5S")))
        {
            // The user follows the Ace of spades; the computer then leads a diamond he lacks.
            t.UntilUserTurn();
            t.Play(C("5S"));
        }
        Assert.True(t.Engine.RunUntil(() => t.Gm.hithelpPanel.activeSelf, 10, TestGame.Frame), "the hit hint never showed");
        Assert.Contains($"The computer led {led}", t.Gm.hitHelpText!.text, StringComparison.Ordinal);
    }
}
