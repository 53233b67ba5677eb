namespace Drovak.Rules.Referee;

/// <summary>How a seat left the game before it ended.</summary>
public enum Departure
{
    /// <summary>Played to the end (or is the Drovak).</summary>
    None,

    /// <summary>A public player who left: the master played his seat on, and it was ranked as it finished.</summary>
    PlayedOn,

    /// <summary>A private player who gave up, or stayed away too long: taken out, ranked last of those still playing.</summary>
    GaveUp,
}

/// <summary>
/// One seat's line of a finished game: its place (1 first; the Drovak last), what it is paid in halves of its
/// bet (4: twice the bet, 3: one and a half, 2: the bet, 0: nothing; every seat staked one bet at the start) and
/// the experience it earned by the grades of <see cref="Payouts"/>.
/// </summary>
public sealed record SeatResult(int PlayerId, bool IsBot, int Place, int PayoutHalves, int Xp, Departure Departure);

/// <summary>
/// The referee's result of one finished game of a room: the seats in turn order, the finishing order, each seat's
/// payout and experience by <see cref="Payouts"/>, and whether the game counted (every seat was filled from the
/// start; a short table is refunded and pays as it goes, but ranks nothing).
/// </summary>
public sealed record TableResult(
    string Room,
    int MaxPlayers,
    IReadOnlyList<int> Seats,
    IReadOnlyList<int> FinishingOrder,
    IReadOnlyList<SeatResult> SeatResults,
    bool Counted);
