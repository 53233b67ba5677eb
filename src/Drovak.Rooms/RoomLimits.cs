using System.Collections.Frozen;

namespace Drovak.Rooms;

/// <summary>
/// What the room accepts from a client. The defaults cover what the game sends (a full hand of 52 cards plus
/// an id, chat lines, a bot's three texts) with room to spare and nothing more.
/// </summary>
public sealed record RoomLimits
{
    public static RoomLimits Default { get; } = new();

    public int MaxVersionLength { get; init; } = 32;
    public int MaxRoomNameLength { get; init; } = 64;
    public int MaxNickNameLength { get; init; } = 40;
    public int MaxPropertyValueLength { get; init; } = 128;
    public FrozenSet<string> PropertyKeys { get; init; } = FrozenSet.Create(StringComparer.Ordinal, "pic", Online.TableBets.Property);

    /// <summary>Members of one room whatever its options say, so a "no limit" room stays bounded.</summary>
    public int MaxMembers { get; init; } = 16;
    public int MaxEmptyRoomTtlMs { get; init; } = 10 * 60 * 1000;

    public int MaxEventCode { get; init; } = 199;
    public int MaxIntArrayLength { get; init; } = 64;
    public int MaxTextLength { get; init; } = 500;
    public int MaxTextArrayLength { get; init; } = 8;
    public int MaxTextArrayItemLength { get; init; } = 128;
    public FrozenSet<byte> CustomTypeCodes { get; init; } = FrozenSet.Create<byte>(90);
    public int MaxCustomBytes { get; init; } = 64;

    /// <summary>Remote calls the game makes, with the number of integer arguments each accepts (min, max).</summary>
    public FrozenDictionary<string, (int Min, int Max)> RemoteCalls { get; init; } =
        new Dictionary<string, (int Min, int Max)>(StringComparer.Ordinal)
        {
            ["UpdateLeftPlayerId"] = (2, 2),
            ["HandlePendingEvents"] = (3, 3),
            ["LeftPlayerHandleEvent"] = (3, 4),
            ["PlayerQuitRoom"] = (0, 0),
            ["RemovePlayerFromRoom"] = (0, 1),
            ["ReMatchClicked"] = (0, 0),
            ["sendMessage"] = (0, 0),
        }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The chat call: it carries a text, the chat line, and draws on the chat allowance.</summary>
    public string TextRemoteCall { get; init; } = "sendMessage";

    /// <summary>
    /// The re-keying call of a returning player: its text is the old seat's secret, which the room's referee checks
    /// and no member ever receives.
    /// </summary>
    public string SeatSecretRemoteCall { get; init; } = "UpdateLeftPlayerId";

    /// <summary>Longest seat secret accepted; the room's own are 22 characters.</summary>
    public int MaxSeatSecretLength { get; init; } = 32;

    /// <summary>Seats whose secret hash a room keeps, those left included; the oldest left seat goes first.</summary>
    public int MaxSeatSecrets { get; init; } = 64;

    /// <summary>Calls kept for later joiners; a room that needs more than this is misbehaving.</summary>
    public int MaxBufferedCalls { get; init; } = 64;

    /// <summary>Calls one member may keep; the table keeps one per return (its re-keying call), released when he leaves.</summary>
    public int MaxBufferedCallsPerMember { get; init; } = 4;

    /// <summary>
    /// A room open to strangers whose game has not begun is closed, and its players search again, once it has been full
    /// this long (a master deals as soon as the table is complete) ...
    /// </summary>
    public int StartWhenFullMs { get; init; } = 10_000;

    /// <summary>... once it is still listed this long after its last arrival (the bots come 15 s after it and close it) ...</summary>
    public int ListedStartWithinMs { get; init; } = 25_000;

    /// <summary>... or once this long has passed since its last arrival at all (the last bot is there within 45 s).</summary>
    public int StartWithinMs { get; init; } = 60_000;

    /// <summary>
    /// Arrivals per room: a burst of this many times the seats, then <see cref="ArrivalsPerSecond"/>, so connections
    /// that join and leave over and over cannot bury the members in arrivals and departures.
    /// </summary>
    public int ArrivalBurstPerSeat { get; init; } = 2;

    public double ArrivalsPerSecond { get; init; } = 0.5;

    public int MinCreatorSecretLength { get; init; } = 16;
    public int MaxCreatorSecretLength { get; init; } = 128;

    public int MinTurnDurationMs { get; init; } = 100;
    public int MaxTurnDurationMs { get; init; } = 10 * 60 * 1000;

    /// <summary>
    /// Per sender token bucket for events, calls and property changes. The game sends a burst of a few events
    /// at the deal and about two a second at most afterwards.
    /// </summary>
    public int RateBurst { get; init; } = 100;
    public double RatePerSecond { get; init; } = 30;

    /// <summary>
    /// Per sender bucket of the chat: unreliable events and the chat call. Apart from the one above, so a burst of
    /// quick messages never refuses the card that follows it.
    /// </summary>
    public int ChatBurst { get; init; } = 20;
    public double ChatRatePerSecond { get; init; } = 2;
}
