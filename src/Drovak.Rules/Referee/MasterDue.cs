namespace Drovak.Rules.Referee;

/// <summary>What the master of a table owes it next, in the order it must be said.</summary>
public enum DueKind
{
    /// <summary>Nothing: no game, or everyone waits for a card.</summary>
    Nothing,

    /// <summary>The trick ended with a hit: HIT_PLAYER with <see cref="MasterDue.Content"/>.</summary>
    Hit,

    /// <summary>The trick ended (and its hit was said): ROUND_COMPLETE naming <see cref="MasterDue.Player"/>.</summary>
    TrickEnd,

    /// <summary>The seat on turn has not been named since the last card or trick end: PUSH_CARD for <see cref="MasterDue.Player"/>.</summary>
    Turn,

    /// <summary>The game has ended; <see cref="MasterDue.Result"/> once its last announcement was made.</summary>
    GameOver,
}

/// <summary>
/// The referee's answer to "what comes next" at a table: the one thing the master owes now, and beside it the players
/// still in the game whose hands are empty (whose finish is to be said once no trick end is owed).
/// </summary>
public sealed record MasterDue
{
    public static readonly MasterDue Nothing = new() { Kind = DueKind.Nothing };

    public required DueKind Kind { get; init; }

    /// <summary>The leader of a trick end, or the player on turn.</summary>
    public int Player { get; init; }

    /// <summary>A hit's content: the picker, then the trick's cards in play order.</summary>
    public IReadOnlyList<int> Content { get; init; } = [];

    /// <summary>With a hit: who leads once it is picked up (none once the game is over).</summary>
    public int? Leader { get; init; }

    /// <summary>Players still in the game with empty hands, in seat order: their finishes are still to be said.</summary>
    public IReadOnlyList<int> Finished { get; init; } = [];

    public TableResult? Result { get; init; }
}
