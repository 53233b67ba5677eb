using Drovak.Game.Core;
using Drovak.Game.Duel;
using Drovak.Rules;

namespace Drovak.Game.Tests.Duel;

/// <summary>
/// Whole duels played the way an impatient player plays them, at 60 frames per second with a pilot that acts on
/// the first frame it may, checking after every frame that every dealt card is in exactly one place.
/// </summary>
public sealed class DuelWholeGameTests
{
    /// <summary>
    /// Every dealt card is in exactly one of: the user's hand (one card object in its column), the computer's
    /// hand, the table (the current trick's card objects, flying or lying), or off the table (a decided trick).
    /// </summary>
    private sealed class CardPlaces(GameManager gm)
    {
        private readonly HashSet<int> gone = [];
        private readonly HashSet<int> dealt = [.. gm.usercards, .. gm.comcards];

        public void Check(string when)
        {
            var columns = gm.Columns.ToHashSet();
            var inColumns = new List<int>();
            var onTable = new List<int>();
            foreach (var node in gm.engine.AllNodes())
            {
                if (node.GetComponent<Card>() is not { } card || node.IsDestroyed || !node.activeInHierarchy || gm.cards.Contains(node))
                {
                    continue;
                }
                var index = CardDeck.IndexOf(card);
                if (node.parent is { } p && columns.Contains(p))
                {
                    inColumns.Add(index);
                }
                else if (node.parent == gm.moveContainer)
                {
                    gone.Add(index);
                }
                else if (node == gm.userMovedCardGO || node == gm.compMovedCardGO)
                {
                    // The cards of a hit fly to the computer's hand, which already counts them.
                    if (!gm.comcards.Contains(index))
                    {
                        onTable.Add(index);
                    }
                }
                else
                {
                    Assert.Fail($"{when}: {Deck.Name(index)} lies on the table outside any trick");
                }
            }
            Assert.Equal(gm.usercards.Order(), inColumns.Order());
            foreach (var index in dealt)
            {
                var places = (gm.usercards.Count(c => c == index) + gm.comcards.Count(c => c == index) + onTable.Count(c => c == index)
                    + (gone.Contains(index) ? 1 : 0));
                Assert.True(places == 1, $"{when}: {Deck.Name(index)} is in {places} places");
            }
            Assert.All(gm.usercards.Concat(gm.comcards), c => Assert.Contains(c, dealt));
        }
    }

    [Theory]
    [InlineData(false, 60)]
    [InlineData(true, 15)]
    public void Every_card_stays_in_exactly_one_place_through_whole_duels_at_60_fps(bool tutorial, int seeds)
    {
        for (var seed = 1; seed <= seeds; seed++)
        {
            using var t = new DuelTable(seed, mode: tutorial ? Drovak.Game.Core.LevelManager.GameMode.HELP_MODE : null, skipTutorial: !tutorial);
            CardPlaces? places = null;
            var frame = 0;
            t.Pilot.Stepped += () =>
            {
                frame++;
                // From the first turn on: while the deal is laid out the hand is still arriving in its columns.
                if (t.Gm is { } gm && (places is not null || gm.playerTurn))
                {
                    places ??= new CardPlaces(gm);
                    places.Check($"seed {seed}, frame {frame}");
                }
            };
            Assert.True(t.Pilot.PlayToGameOver(), $"seed {seed}: the duel did not end");
            Assert.NotNull(places);
            Assert.True(t.Gm.usercards.Count == 0 || t.Gm.comcards.Count == 0);
        }
    }
}
