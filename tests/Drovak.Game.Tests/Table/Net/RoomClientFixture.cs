/*
 * Lets tests run several room clients in one process without threads or waiting. All clients share
 * one service and one queue, so a single Run delivers the pending callbacks of each of them. Watch
 * turns callbacks into text lines prefixed with the client's tag, and Of returns one client's
 * lines in the order they arrived.
 */
using Drovak.Engine.Core;
using Drovak.Game.Table.Net;
using Drovak.Rooms;

namespace Drovak.Game.Tests.Table.Net;

/// <summary>Several in-process clients on one service and one main-thread queue; every callback is written to <see cref="Log"/>.</summary>
internal sealed class RoomClientFixture
{
    public const string Version = "dev";

    public ManualRoomClock Clock { get; } = new(10_000);

    public MainThreadQueue Queue { get; } = new();

    public InProcessRoomService Service { get; }

    public List<string> Log { get; } = [];

    public RoomClientFixture(RoomRefereeFactory? referee = null) => Service = new InProcessRoomService(Clock, referee: referee);

    public InProcessRoomClient Connect(string tag, string? version = Version)
    {
        var client = new InProcessRoomClient(Service, Queue);
        // Subscribed before connecting, so that the connection's own callbacks are logged too.
        Watch(tag, client);
        client.SetNickName(tag);
        // Gives each client a property that depends on its tag's length: "A" gets "Empty:1".
        client.SetCustomProperties(new Dictionary<string, string> { ["pic"] = "Empty:" + tag.Length });
        client.Connect(version!);
        Run();
        return client;
    }

    /// <summary>Runs the main thread until nothing is left to do.</summary>
    public void Run()
    {
        // A callback may queue further work while the queue is drained, so this repeats until it
        // stays empty.
        while (Queue.Count > 0)
            Queue.Drain();
    }

    /// <summary>
    /// The colon is part of the prefix, so asking for "A" does not return the lines of a client
    /// tagged "AB". The line "B:refused Refused" comes back as "refused Refused".
    /// </summary>
    public List<string> Of(string tag) => [.. Log.Where(l => l.StartsWith(tag + ":", StringComparison.Ordinal)).Select(l => l[(tag.Length + 1)..])];

    private void Watch(string tag, InProcessRoomClient c)
    {
        void Add(string line) => Log.Add($"{tag}:{line}");
        c.ConnectedToRoomService += () => Add("connected");
        c.ConnectedToMaster += () => Add("ready");
        c.Disconnected += cause => Add($"disconnected {cause}");
        c.JoinedRoom += () => Add($"joined {c.RoomName} as {c.LocalPlayer.Id}");
        c.LeftRoom += () => Add("left");
        c.CreateRoomFailed += e => Add($"create failed {e.Code}");
        c.JoinRoomFailed += e => Add($"join failed {e.Code}");
        c.RandomJoinFailed += e => Add($"random failed {e.Code}");
        c.OperationFailed += e => Add($"refused {e.Code}");
        c.PlayerConnected += p => Add($"+{p.Id}");
        // The master state is read as the callback runs, so the line shows whether this client was
        // already master when it heard of the departure.
        c.PlayerDisconnected += p => Add($"-{p.Id} master={c.IsMasterClient}");
        c.MasterClientSwitched += p => Add($"master {p.Id}");
        c.EventReceived += (code, content, sender) => Add($"event {code} {Show(content)} from {sender}");
        c.RemoteCallReceived += call => Add($"call {call.Method}({string.Join(",", call.Args)}){(call.Text is null ? "" : " " + call.Text)} from {call.SenderId}");
        c.TurnBegins += n => Add($"turn {n}");
        c.TurnTimeEnds += n => Add($"time ends {n}");
        c.TurnCompleted += n => Add($"turn completed {n}");
        c.PlayerMoved += (p, n) => Add($"moved {p.Id} in {n}");
        c.PlayerFinished += (p, n) => Add($"finished {p.Id} in {n}");
    }

    /// <summary>
    /// Arrays are written out by hand because their own ToString gives only the type name. The
    /// numbers 1 and 2 become "[1,2]", and a missing content becomes "none".
    /// </summary>
    private static string Show(object? content) => content switch
    {
        null => "none",
        int[] ints => "[" + string.Join(",", ints) + "]",
        string[] texts => "[" + string.Join(",", texts) + "]",
        Drovak.Game.Core.GamePlayer gp => $"GamePlayer({gp.ID})",
        _ => content.ToString() ?? "",
    };
}
