using System.Globalization;

namespace Drovak.Rules;

/// <summary>
/// The table's event codes and the shape each one's content must have. A delivery that fails its check is
/// still recorded in the table's log, but changes nothing else: content from the network is never trusted.
/// </summary>
public static class TableEvents
{
    public const byte SYCH_GAME_PLAYERS_ARRAY = 100;
    public const byte SEND_PLAYER_CARDS = 101;
    public const byte PUSH_CARD = 102;
    public const byte PUSHED_CARD = 103;
    public const byte GAME_STARTED = 104;
    public const byte HIT_PLAYER = 105;
    public const byte ROUND_COMPLETE = 106;
    public const byte GAME_OVER = 107;
    public const byte PLAYER_FINISHED_FIRST = 108;
    public const byte IS_DRAW = 109;
    public const byte GAME_DRAW = 110;
    public const byte SEND_MESSAGE = 111;
    public const byte OFFLINE_EVENT = 112;
    public const byte SYCH_GAME_PLAYER_INDEX = 113;
    public const byte MULTIPLE_PLAYERS_FINISHED = 114;
    public const byte BOT_ADDED = 115;

    /// <summary>The most seats a table has, so the longest player list an event may carry.</summary>
    public const int MAX_SEATS = 5;

    public static bool IsTableCode(byte code) => code is >= SYCH_GAME_PLAYERS_ARRAY and <= BOT_ADDED;

    /// <summary>
    /// Null when <paramref name="content"/> has the type and length <paramref name="code"/> needs, else what is
    /// wrong with it. Codes outside the table's range and the reserved codes have nothing to check.
    /// </summary>
    public static string? Check(byte code, object? content) => code switch
    {
        SYCH_GAME_PLAYERS_ARRAY => content is int[] { Length: >= 1 and <= MAX_SEATS } ids && ids.Distinct().Count() == ids.Length && !ids.Contains(0)
            ? null : "needs 1 to 5 distinct non-zero player ids",
        SEND_PLAYER_CARDS => content is int[] { Length: >= 1 } hand && hand[0] != 0 && Cards(hand, 1) && hand.Skip(1).Distinct().Count() == hand.Length - 1
            ? null : "needs [player id, distinct deck indices 0..51]",
        PUSH_CARD or ROUND_COMPLETE or PLAYER_FINISHED_FIRST => content is int id && id != 0 ? null : "needs a player id",
        PUSHED_CARD => content is int[] { Length: >= 2 } played && IsDeckIndex(played[0]) && played[1] != 0
            ? null : "needs [deck index 0..51, player id]",
        GAME_STARTED or SYCH_GAME_PLAYER_INDEX => content is int index && index is >= 0 and < MAX_SEATS ? null : "needs a seat position 0..4",
        HIT_PLAYER => content is int[] { Length: >= 2 } hit && hit[0] != 0 && Cards(hit, 1) ? null : "needs [picker id, deck indices 0..51]",
        GAME_OVER or MULTIPLE_PLAYERS_FINISHED => content is int[] { Length: >= 2 } pair && pair[0] != 0 && pair[1] != 0
            ? null : "needs [player id, player id]",
        SEND_MESSAGE => content is string ? null : "needs a text",
        BOT_ADDED => content is string[] { Length: >= 3 } bot && ParseId(bot[0]) is < 0 && bot[1] is not null && ParseInt(bot[2]) is >= 0
            ? null : "needs [negative bot id, name, avatar index]",
        _ => null,
    };

    public static bool IsDeckIndex(int index) => index is >= 0 and < 52;

    /// <summary>A decimal integer as the events carry it; null when the text is not one.</summary>
    public static int? ParseInt(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;

    private static int? ParseId(string? text) => ParseInt(text);

    private static bool Cards(int[] values, int from)
    {
        for (var i = from; i < values.Length; i++)
        {
            if (!IsDeckIndex(values[i]))
            {
                return false;
            }
        }
        return true;
    }
}
