using System.Text.Json.Nodes;
using Drovak.Game.Table;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Rules;

namespace Drovak.Sim;

/// <summary>
/// One client's log of the game it is in, in the order things happened on it: every table event as it entered the
/// table's log (with its sender and whether it came live, re-sent in a catch-up or held back), every room delivery
/// that is not a table event or the turn timer's, the remote calls, this client's own room changes and what the
/// simulator did to it. Filled by read-only observers only.
/// </summary>
internal sealed class ClientLog
{
    private readonly Func<double> now;
    private readonly IRoomClient client;
    // The remote call about to be raised came through a delivery; one raised without one was kept by the room.
    private bool callDelivered;
    // The id it had in its last room: what it is known by once it is out of it.
    private int lastId = -1;

    public ClientLog(TableManager table, RoomClientBase client, Func<double> now)
    {
        this.now = now;
        this.client = client;
        table.EventRecorded += OnEventRecorded;
        client.DeliveryApplied += OnDelivery;
        client.RemoteCallReceived += OnCall;
        client.JoinedRoom += () => Add(lastId = client.LocalPlayer.Id, "live", new JsonObject { ["room"] = "entered", ["master"] = client.MasterClient?.Id ?? 0 });
        client.LeftRoom += () => Add(Self, "live", new JsonObject { ["room"] = "exited" });
        client.Disconnected += cause => Add(Self, "live", new JsonObject { ["room"] = "disconnected", ["cause"] = cause.ToString() });
        client.OperationFailed += error =>
        {
            Refusals++;
            Add(Self, "live", new JsonObject { ["room"] = "refused", ["error"] = error.Code.ToString(), ["message"] = error.Message });
        };
    }

    /// <summary>Requests of this client the room service refused since this was last read.</summary>
    public int Refusals { get; private set; }

    public int TakeRefusals()
    {
        var n = Refusals;
        Refusals = 0;
        return n;
    }

    /// <summary>The entries of the current game.</summary>
    public List<JsonObject> Entries { get; private set; } = [];

    /// <summary>The current game's table events in log order, chat lines left out (a writer's own are not in his log).</summary>
    public List<(byte Code, object? Content)> GameEvents { get; private set; } = [];

    private int Self => client.LocalPlayer.Id is > 0 and var id ? id : lastId;

    /// <summary>Closes the current game: what comes from now on is the next game's.</summary>
    public (List<JsonObject> Entries, List<(byte Code, object? Content)> Events) Cut()
    {
        var done = (Entries, GameEvents);
        Entries = [];
        GameEvents = [];
        return done;
    }

    /// <summary>Something the simulator did to this client.</summary>
    public void Sim(string what) => Entries.Add(new JsonObject { ["ms"] = Ms, ["from"] = Self, ["sim"] = what });

    private long Ms => (long)Math.Round(now() * 1000);

    private void OnEventRecorded(byte code, object? content, int sender, EventArrival arrival)
    {
        // The table may rewrite a record in place later (a re-keyed seat): keep it as it was when it came.
        var copy = Copy(content);
        Add(sender, arrival switch { EventArrival.Resent => "resent", EventArrival.Held => "held", _ => "live" },
            new JsonObject { ["code"] = code, ["content"] = Json(copy) });
        if (code != TableEvents.SEND_MESSAGE)
        {
            GameEvents.Add((code, copy));
        }
    }

    private void OnDelivery(Delivery d)
    {
        JsonObject? what = d.Kind switch
        {
            DeliveryKind.PlayerJoined => new JsonObject { ["room"] = "joined", ["player"] = d.Player?.Id ?? 0 },
            DeliveryKind.PlayerLeft => new JsonObject { ["room"] = "left", ["player"] = d.Player?.Id ?? 0, ["master"] = d.MasterId },
            DeliveryKind.MasterSwitched => new JsonObject { ["room"] = "master", ["player"] = d.MasterId },
            DeliveryKind.RoomFlagsChanged => new JsonObject { ["room"] = "flags", ["visible"] = d.IsVisible, ["open"] = d.IsOpen },
            DeliveryKind.RemoteCall => Call(d.Method, d.Args),
            _ => null,
        };
        if (what is null)
        {
            return;
        }
        callDelivered = d.Kind == DeliveryKind.RemoteCall;
        Add(d.SenderId, "live", what);
    }

    private void OnCall(RoomRemoteCall call)
    {
        if (callDelivered)
        {
            callDelivered = false;
            return;
        }
        // Handed over with the join: the room kept it for players who come later.
        Add(call.SenderId, "kept", Call(call.Method, call.Args));
    }

    private static JsonObject Call(string? method, int[]? args) =>
        new() { ["call"] = method ?? "", ["args"] = new JsonArray([.. (args ?? []).Select(a => (JsonNode)a)]) };

    private void Add(int from, string via, JsonObject what)
    {
        var entry = new JsonObject { ["ms"] = Ms, ["from"] = from, ["via"] = via };
        foreach (var (key, value) in what.ToList())
        {
            what.Remove(key);
            entry[key] = value;
        }
        Entries.Add(entry);
    }

    internal static object? Copy(object? content) => content switch
    {
        int[] a => a.ToArray(),
        string[] a => a.ToArray(),
        _ => content,
    };

    internal static JsonNode? Json(object? content) => content switch
    {
        int i => JsonValue.Create(i),
        int[] a => new JsonArray([.. a.Select(v => (JsonNode)v)]),
        string s => JsonValue.Create(s),
        string[] a => new JsonArray([.. a.Select(v => (JsonNode?)JsonValue.Create(v))]),
        _ => null,
    };
}
