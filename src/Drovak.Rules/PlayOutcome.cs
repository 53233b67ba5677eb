namespace Drovak.Rules;

/// <summary>One card of the trick on the table and the seat that played it.</summary>
public readonly record struct TrickCard(int Seat, int Card);

/// <summary>What a play did.</summary>
public enum PlayKind
{
    /// <summary>Not played: see <see cref="PlayOutcome.Refusal"/>; nothing changed.</summary>
    Refused,

    /// <summary>The first card of a trick.</summary>
    Led,

    /// <summary>A card of the led suit; the trick goes on, or ends complete when everyone has played.</summary>
    Followed,

    /// <summary>A card of another suit: the trick ends at once and is picked up.</summary>
    Hit,
}

/// <summary>
/// The answer to a play: what kind it was and, when it ended the trick, the trick's cards, who picked them up,
/// who finished and who leads next. <see cref="NextTurn"/> is the seat to play now (null once the game is over).
/// </summary>
public sealed record PlayOutcome
{
    public required PlayKind Kind { get; init; }

    public int Seat { get; init; }

    public int Card { get; init; }

    /// <summary>Why a refused play was refused.</summary>
    public string? Refusal { get; init; }

    /// <summary>The suit of the trick's first card.</summary>
    public Suit? LedSuit { get; init; }

    /// <summary>True when the play ended the trick: a hit, or the last card of a followed trick.</summary>
    public bool TrickEnded { get; init; }

    /// <summary>A followed trick that everyone played into: discarded.</summary>
    public bool TrickComplete => TrickEnded && Kind != PlayKind.Hit;

    /// <summary>After a hit: the seat that picked the trick up (the highest card before the hit).</summary>
    public int? Picker { get; init; }

    /// <summary>The ended trick's cards in play order (empty while it goes on).</summary>
    public IReadOnlyList<TrickCard> Trick { get; init; } = [];

    /// <summary>Who leads the next trick; null while the trick goes on and once the game is over.</summary>
    public int? NextLeader { get; init; }

    /// <summary>The seat to play next; null once the game is over.</summary>
    public int? NextTurn { get; init; }

    /// <summary>Seats whose hands were empty when this trick ended, in seat order.</summary>
    public IReadOnlyList<int> Finished { get; init; } = [];

    public bool GameOver { get; init; }

    internal static PlayOutcome Refuse(int seat, int card, string why) => new() { Kind = PlayKind.Refused, Seat = seat, Card = card, Refusal = why };
}
