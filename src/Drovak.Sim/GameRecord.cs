using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Drovak.Game.Profile;
using Drovak.Rules;

namespace Drovak.Sim;

/// <summary>How much of a game a client took part in.</summary>
internal static class Part
{
    /// <summary>In the game from its start to its end, never cut off.</summary>
    public const string WHOLE = "whole";

    /// <summary>Cut off during the game and back in before its end.</summary>
    public const string REJOINED = "rejoined";

    /// <summary>Cut off during the game and never back in it (or back only to be told the table had ended).</summary>
    public const string AWAY = "away";

    public const string GAVE_UP = "gave up";

    public const string LEFT = "left";
}

/// <summary>One client's share of one game, taken when the game is over: what its line says and what the checks compare.</summary>
internal sealed record GameRecord(
    IReadOnlyList<int> Ids,
    int MaxPlayers,
    string Part,
    List<JsonObject> Entries,
    List<(byte Code, object? Content)> Events,
    Dictionary<int, int> Ranks,
    int CoinsBefore,
    int CoinsAfter,
    int Xp,
    int? CutAtEvent,
    string? Account = null)
{
    /// <summary>The client's key in the log: the first id it had in the room, kept when it comes back under another.</summary>
    public int Client => Ids.Count > 0 ? Ids[0] : 0;

    /// <summary>Closes the seat's current game and keeps what it showed.</summary>
    public static GameRecord Take(SimSeat seat)
    {
        var t = seat.Table;
        var part = seat.State switch
        {
            SeatState.GaveUp => Sim.Part.GAVE_UP,
            SeatState.Left => Sim.Part.LEFT,
            SeatState.Away => Sim.Part.AWAY,
            // Shown the window again but never let back in, or back only to be told the table had ended: as good as away for good.
            _ => seat.CameBack && t.GameOverShown ? Sim.Part.REJOINED : seat.WasAway ? Sim.Part.AWAY : Sim.Part.WHOLE,
        };
        var (entries, events) = seat.Log.Cut();
        return new GameRecord([.. seat.Ids], t.maxPlayers, part, entries, events, t.Ranks(), t.coinsBeforeGame,
            t.engine.Prefs.GetInt(PrefKeys.COINS, PrefKeys.START_COINS), t.xpAwarded, seat.CutAtEvent, seat.Account);
    }

    /// <summary>The line of the log: exactly the documented keys, in this order.</summary>
    public string Line(int game, int seed, int room, int rematch, int bet)
    {
        var seats = Events.FirstOrDefault(e => e.Code == TableEvents.SYCH_GAME_PLAYERS_ARRAY).Content as int[] ?? [];
        var ranks = new JsonObject();
        foreach (var (id, place) in Ranks.OrderBy(r => r.Value).ThenBy(r => r.Key))
        {
            ranks[id.ToString(CultureInfo.InvariantCulture)] = place;
        }
        var line = new JsonObject
        {
            ["game"] = game,
            ["seed"] = seed,
            ["room"] = room,
            ["rematch"] = rematch,
            ["client"] = Client,
            ["account"] = Account,
            ["ids"] = new JsonArray([.. Ids.Select(id => (JsonNode)id)]),
            ["part"] = Part,
            ["maxPlayers"] = MaxPlayers,
            ["bet"] = bet,
            ["seats"] = new JsonArray([.. seats.Select(id => (JsonNode)id)]),
            ["log"] = new JsonArray([.. Entries]),
            ["ranks"] = ranks,
            ["coins_before"] = CoinsBefore,
            ["coins_after"] = CoinsAfter,
            ["xp"] = Xp,
        };
        return line.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }
}
