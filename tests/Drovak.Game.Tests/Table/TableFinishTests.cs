using Drovak.Engine.Scene;
using Drovak.Game.Table;

namespace Drovak.Game.Tests.Table;

/// <summary>What the player who empties his hand first sees while the others play on.</summary>
public class TableFinishTests : IDisposable
{
    public TableFinishTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    [Fact]
    public void A_leave_question_asked_as_the_game_ends_does_not_stand_over_the_result_nor_open_on_it()
    {
        // P1 (with the view) leads the Ace of spades, P2 follows: P1 is out and the two-seat game is over.
        List<int>[] hands = [[0], [1, 14]];
        using var rig = new TableRig(2, 250, 1);
        for (var h = 0; h < 2; h++)
        {
            rig.AddHuman($"P{h + 1}", headless: h != 0, configure: t => t.presetDeal = _ => [.. hands.Select(x => x.ToList())]).AutoPlay = false;
            rig.RunFor(0.2);
        }
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 5), "the game did not start");
        foreach (var (client, card) in rig.Clients.Zip([0, 1]))
        {
            var t = client.Table;
            Assert.True(rig.RunUntil(() => t.isPlayerTurn && t.FindHandCard(card) is not null, 10));
            Assert.True(t.TouchCard(t.FindHandCard(card)!));
            t.PushCard();
            if (card == 1)
            {
                // The impatient player hits the close button and its quit entry while the last card flies.
                rig.Clients[0].Table.OnMenuClick();
                rig.Clients[0].Table.OnMenuQuitClick();
            }
        }
        var me = rig.Clients[0].Table;
        Assert.True(rig.RunUntil(() => me.GameOverShown, 10), "the result never showed");
        Assert.False(me.Panels.quitPanel!.activeSelf, "the leave question stands over the result");
        Assert.False(me.Panels.quitMenuPanel!.activeSelf, "the table's menu stands over the result");

        me.OnMenuClick();
        Assert.False(me.Panels.quitMenuPanel.activeSelf, "the close button opened the table's menu over the result");
    }

    [Fact]
    public void The_finish_banner_gives_way_to_the_watch_or_leave_question_instead_of_standing_half_hidden_behind_it()
    {
        // P1 (with the view) leads the Ace of spades, the others follow: P1's hand is empty, two play on.
        List<int>[] hands = [[0], [1, 14], [2, 15]];
        using var rig = new TableRig(3, 250, 1);
        for (var h = 0; h < 3; h++)
        {
            rig.AddHuman($"P{h + 1}", headless: h != 0, configure: t => t.presetDeal = _ => [.. hands.Select(x => x.ToList())]).AutoPlay = false;
            rig.RunFor(0.2);
        }
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 5), "the game did not start");
        foreach (var (client, card) in rig.Clients.Zip([0, 1, 2]))
        {
            var t = client.Table;
            Assert.True(rig.RunUntil(() => t.isPlayerTurn && t.FindHandCard(card) is not null, 10));
            Assert.True(t.TouchCard(t.FindHandCard(card)!));
            t.PushCard();
        }
        var me = rig.Clients[0].Table;
        Assert.True(rig.RunUntil(() => me.IsUserFinished, 5), "P1 did not finish");
        Assert.True(me.Panels.winView!.activeSelf);

        Assert.True(rig.RunUntil(() => me.Panels.continuePanel!.activeSelf, TableManager.CONTINUE_DIALOG_DELAY + 1));
        Assert.False(me.Panels.winView.activeSelf, "the banner stands behind the question");
    }
}
