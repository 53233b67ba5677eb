namespace Drovak.Rules;

/// <summary>
/// How a deal runs. Cards go one at a time round the seats; <see cref="AceOfSpadesTo"/> hands a seat the Ace
/// of spades before the draw (the tutorial's user), and the round then goes on from the seat after it.
/// </summary>
public sealed record DealOptions
{
    /// <summary>Cards dealt in all (a preset Ace included); clamped to the deck.</summary>
    public int Total { get; init; } = Deck.TOTAL_CARDS;

    /// <summary>The seat that receives the Ace of spades first, before anything is drawn; null: none.</summary>
    public int? AceOfSpadesTo { get; init; }

    /// <summary>
    /// When the Ace of spades was not drawn it joins seat 0 or seat 1 with equal chance, so that somebody
    /// holds it and leads; set for two seats, where part of the deck stays out of the game.
    /// </summary>
    public bool AddMissingAceOfSpades { get; init; }

    /// <summary>The duel's deal of <paramref name="total"/> cards; the tutorial gives the user (seat 0) the Ace first.</summary>
    public static DealOptions Duel(int total, bool tutorial) => new()
    {
        Total = total,
        AceOfSpadesTo = tutorial ? 0 : null,
        AddMissingAceOfSpades = true,
    };

    /// <summary>The table's deal: the whole deck for three to five seats, <paramref name="total"/> cards for two.</summary>
    public static DealOptions Table(int seats, int total = Deck.TOTAL_CARDS) => new()
    {
        Total = seats == 2 ? total : Deck.TOTAL_CARDS,
        AddMissingAceOfSpades = seats == 2,
    };
}

/// <summary>Dealing, with chance only from the random source given.</summary>
public static class Deals
{
    /// <summary>The table's two-seat count: 39 to 45.</summary>
    public const int TWO_SEAT_LOW = 39;

    /// <summary>Exclusive upper bound of the two-seat count.</summary>
    public const int TWO_SEAT_HIGH = 46;

    /// <summary>The number of cards dealt: low up to high - 1 (low when the range is empty).</summary>
    public static int DrawTotal(Random random, int low, int high)
    {
        ArgumentNullException.ThrowIfNull(random);
        return high > low ? random.Next(low, high) : low;
    }

    /// <summary>
    /// Deals the hands, each sorted ascending. Every card is a deck index drawn uniformly from 0 to 51 and
    /// drawn again while some seat already holds it.
    /// </summary>
    public static List<int>[] Deal(Random random, int seats, DealOptions options)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(options);
        if (seats is < TrickRules.MIN_SEATS or > TrickRules.MAX_SEATS)
        {
            throw new ArgumentOutOfRangeException(nameof(seats), seats, "A table has 2 to 5 seats.");
        }
        var preset = options.AceOfSpadesTo;
        if (preset is < 0 || preset >= seats)
        {
            throw new ArgumentOutOfRangeException(nameof(options), preset, "No such seat for the Ace of spades.");
        }
        // More than the deck cannot be drawn without repeats; the draw below would never end.
        var total = Math.Clamp(options.Total, preset is null ? 0 : 1, Deck.TOTAL_CARDS);
        var hands = new List<int>[seats];
        for (var s = 0; s < seats; s++)
        {
            hands[s] = new List<int>(total / seats + 2);
        }
        var taken = new bool[Deck.TOTAL_CARDS];
        var dealt = 0;
        var next = 0;
        if (preset is { } p)
        {
            hands[p].Add(Deck.ACE_OF_SPADES);
            taken[Deck.ACE_OF_SPADES] = true;
            dealt = 1;
            next = (p + 1) % seats;
        }
        while (dealt < total)
        {
            int card;
            do
            {
                card = random.Next(0, Deck.TOTAL_CARDS);
            }
            while (taken[card]);
            taken[card] = true;
            hands[next].Add(card);
            next = (next + 1) % seats;
            dealt++;
        }
        if (options.AddMissingAceOfSpades && !taken[Deck.ACE_OF_SPADES])
        {
            hands[random.Next(0, 2)].Add(Deck.ACE_OF_SPADES);
        }
        foreach (var hand in hands)
        {
            hand.Sort();
        }
        return hands;
    }
}
