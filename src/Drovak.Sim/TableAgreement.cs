using System.Globalization;
using System.Text.Json.Nodes;
using Drovak.Game.Core;
using Drovak.Game.Table;

namespace Drovak.Sim;

/// <summary>
/// What every game must show when it is over. The clients that were in it from start to end hold the same table events
/// in the same order and give the same places, 1 to n once each. A private player who came back under a new id is held
/// to the same, once every id he had is read as his first. A public player who came back plays on alone with bots in a
/// room of his own: his events before the cut are the others' first ones, and his own game gives its places too. A
/// client that went for good (away, gave up, left) holds the beginning of the others' events.
/// </summary>
internal static class TableAgreement
{
    /// <summary>The first disagreement, in one line; null when the game's clients agree.</summary>
    public static string? Check(IReadOnlyList<GameRecord> records, bool isPrivate)
    {
        // One room's ids: a private player keeps his first id for good. A public one who came back is in another room.
        var aliases = new Dictionary<int, int>();
        if (isPrivate)
        {
            foreach (var r in records)
            {
                foreach (var later in r.Ids.Skip(1))
                {
                    aliases[later] = r.Ids[0];
                }
            }
        }
        var events = records.ToDictionary(r => r, r => Canon(r.Events, aliases));
        var whole = records.Where(r => r.Part == Part.WHOLE || (isPrivate && r.Part == Part.REJOINED)).ToList();
        foreach (var r in records.Where(r => r.Part is Part.WHOLE or Part.REJOINED))
        {
            if (Places(r) is { } wrong)
            {
                return $"client {r.Client} gave the places {wrong}";
            }
        }
        if (whole.Count == 0)
        {
            return null;
        }
        var reference = whole.FirstOrDefault(r => r.Part == Part.WHOLE) ?? whole[0];
        var expected = events[reference];
        var ranks = Ranks(reference.Ranks, aliases);
        foreach (var r in records.Where(r => r != reference))
        {
            var mine = events[r];
            string? problem = r.Part switch
            {
                _ when whole.Contains(r) => Differ(expected, mine, expected.Count, mine.Count)
                    ?? (Ranks(r.Ranks, aliases) == ranks ? null : $"places {ranks} against {Ranks(r.Ranks, aliases)}"),
                // Back in a public game: in a room of its own from the cut on, whatever it did there.
                _ when !isPrivate && r.CutAtEvent is { } cut => Differ(expected, mine, Math.Min(cut, expected.Count), Math.Min(cut, mine.Count)),
                _ => mine.Count > expected.Count ? $"{mine.Count} table events, more than the {expected.Count} of a client in the whole game"
                    : Differ(expected, mine, mine.Count, mine.Count),
            };
            if (problem is not null)
            {
                return $"clients {reference.Client} ({reference.Part}) and {r.Client} ({r.Part}) disagree: {problem}";
            }
        }
        return null;
    }

    private static string? Differ(List<string> a, List<string> b, int countA, int countB)
    {
        for (var i = 0; i < Math.Min(countA, countB); i++)
        {
            if (a[i] != b[i])
            {
                return $"table event #{i + 1} is {a[i]} against {b[i]}";
            }
        }
        return countA == countB ? null : $"{countA} table events against {countB}";
    }

    // Places 1 to n, each once.
    private static string? Places(GameRecord r)
    {
        var places = r.Ranks.Values.Order().ToList();
        return places.Count > 0 && places.SequenceEqual(Enumerable.Range(1, places.Count)) ? null : Ranks(r.Ranks, new Dictionary<int, int>());
    }

    private static string Ranks(Dictionary<int, int> ranks, Dictionary<int, int> aliases) =>
        "{" + string.Join(",", ranks.Select(p => (Id: aliases.GetValueOrDefault(p.Key, p.Key), Place: p.Value))
            .OrderBy(p => p.Id).Select(p => p.Id.ToString(CultureInfo.InvariantCulture) + ":" + p.Place.ToString(CultureInfo.InvariantCulture))) + "}";

    /// <summary>Each event as [code, content], every later id of a player read as his first.</summary>
    private static List<string> Canon(List<(byte Code, object? Content)> events, Dictionary<int, int> aliases) =>
        [.. events.Select(e =>
        {
            var record = new GameEvent(e.Code, ClientLog.Copy(e.Content));
            foreach (var (later, first) in aliases)
            {
                TableManager.UpdateEventID(record, first, later);
            }
            return new JsonArray(JsonValue.Create((int)record.eventcode), ClientLog.Json(record.content)).ToJsonString();
        })];
}
