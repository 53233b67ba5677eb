using System.Numerics;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Scenes;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Menu;

/// <summary>A double click presses one button, even when its first click brings up another under the pointer.</summary>
public sealed class DoubleClickTests
{
    /// <summary>Two presses at one screen point, a tenth of a second apart (or <paramref name="gap"/>).</summary>
    private static void DoubleClick(MenuTable t, Node widget, Vector2 offset, double gap = 0.1)
    {
        var canvas = Canvas.Of(widget)!;
        var at = canvas.CanvasToScreen(widget.position + new Vector3(offset, 0));
        t.Game.TapScreen(at);
        t.Game.RunFor(gap);
        t.Game.TapScreen(at);
        t.Game.Frames(2);
    }

    private static Node Visible(MenuTable t, string name) => t.Engine.Shown(name);

    [Theory]
    [InlineData(0.1, "250")]
    // Two deliberate clicks, the second well after a double click's time, both count.
    [InlineData(0.6, "2500")]
    public void A_double_click_on_play_online_keeps_the_preselected_bet(double gap, string bet)
    {
        // A player who has seen a duel: PLAY ONLINE heads the main panel.
        using var t = new MenuTable(seed: p => p.SetInt("show_help", 0));
        // Left of centre, where the 2,500 bet comes up once the bet screen shows.
        DoubleClick(t, Visible(t, "PlayOnline"), new Vector2(-240, 0), gap);
        Assert.True(t.Menu.betPanel.activeSelf);
        // The third bet button (2,500 coins) wears the highlight named for its old amount.
        Assert.Equal(bet == "250" ? t.Menu.bet250Selected : t.Menu.bet1000Selected, t.Menu.currentSelected);
    }

    [Fact]
    public void A_double_click_on_collect_pays_the_level_up_once_and_presses_nothing_beneath()
    {
        using var t = new MenuTable(seed: p =>
        {
            p.SetInt("coins", 9500);
            p.SetInt("xp", 600);
            p.SetInt("level", 3);
            p.SetInt("level_up", 1);
        });
        t.Game.RunFor(1.1);
        Assert.True(t.Menu.levelUpPanel.activeSelf);

        foreach (var x in new[] { -150f, 0f, 150f })
        {
            var coins = t.Coins;
            DoubleClick(t, Visible(t, "CollectButton"), new Vector2(x, 0));
            Assert.Equal(coins + 1000, t.Coins);
            Assert.Equal(GameScenes.MENU, t.Engine.ActiveScene);
            Assert.False(t.Menu.betPanel.activeSelf || t.Menu.privateMatchPanel.activeSelf, "the second click pressed a menu button");
            Assert.DoesNotContain(t.Menu.overlays.children, o => o.activeSelf);
            t.Menu.levelUpPanel.SetActive(true);
            t.Game.RunFor(0.5);
        }
    }
}
