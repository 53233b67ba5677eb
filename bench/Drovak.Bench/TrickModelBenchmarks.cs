using BenchmarkDotNet.Attributes;
using Drovak.Game.Duel;
using Drovak.Rules;

namespace Drovak.Bench;

/// <summary>
/// Whole games on the trick model alone, no engine: the deal, every play and every outcome until the game is
/// over. A duel is played as the duel plays it (the computer's lead, follow and hit rules with its memory of
/// the user's voids against the pilot's plain choice); a five-seat game with the automatic move at every seat.
/// Each invoke plays <see cref="GAMES"/> games from fresh seeds, so the mean is per game.
/// </summary>
[MemoryDiagnoser]
public class TrickModelBenchmarks
{
    public const int GAMES = 1000;

    private int seed;

    [Benchmark(OperationsPerInvoke = GAMES)]
    public int WholeDuel()
    {
        var plays = 0;
        for (var i = 0; i < GAMES; i++)
        {
            plays += PlayDuel(new Random(seed++));
        }
        return plays;
    }

    [Benchmark(OperationsPerInvoke = GAMES)]
    public int WholeFiveSeatGame()
    {
        var plays = 0;
        for (var i = 0; i < GAMES; i++)
        {
            var game = TrickGame.Deal(TrickRules.Table(5), new Random(seed++), DealOptions.Table(5));
            while (game.Turn is { } seat)
            {
                game.Play(seat, AutoMove.Choose(game.Hand(seat), game.LedSuit));
            }
            plays += game.Plays;
        }
        return plays;
    }

    /// <summary>One duel with the duel's own choices; returns the number of plays.</summary>
    public static int PlayDuel(Random random)
    {
        const int user = GameManager.USER_SEAT;
        const int computer = GameManager.COMPUTER_SEAT;
        var total = Deals.DrawTotal(random, Deals.TWO_SEAT_LOW, Deals.TWO_SEAT_HIGH);
        var game = TrickGame.Deal(TrickRules.Duel, random, DealOptions.Duel(total, tutorial: false));
        var memory = new Dictionary<Suit, bool> { [Suit.SPADE] = true, [Suit.CLUB] = true, [Suit.DIAMOND] = true, [Suit.HEART] = true };
        while (game.Turn is { } seat)
        {
            if (seat == user)
            {
                var outcome = game.Play(user, DuelPilot.ChooseCard(game.Hand(user), game.LedSuit)!.Value);
                if (outcome.Kind == PlayKind.Hit)
                {
                    memory[outcome.LedSuit!.Value] = false;
                }
                continue;
            }
            var hand = game.Hand(computer);
            int card;
            if (game.LedSuit is not { } led)
            {
                card = game.Trick.Count == 0 && game.Plays == 0 ? Deck.ACE_OF_SPADES : DuelOpponent.ChooseLead(hand, memory, random);
            }
            else if (DuelOpponent.ChooseFollow(hand, led, random) is { } follow)
            {
                card = follow;
            }
            else
            {
                (card, var refilled) = DuelOpponent.ChooseHit(hand, memory);
                if (refilled is { } suit)
                {
                    memory[suit] = true;
                }
            }
            game.Play(computer, card);
        }
        return game.Plays;
    }
}
