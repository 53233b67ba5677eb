/*
 * Wraps a room client so that tests can drive it frame by frame and look back at what it reported.
 * The constructor subscribes to the client's callbacks and turns them into short strings or typed
 * entries. Frame delivers what the network has queued, so a test must keep calling it while it
 * waits. Saw and Count then search the recorded strings.
 */
using Drovak.Engine.Core;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;

namespace Drovak.Server.Tests;

/// <summary>
/// A <see cref="SignalRRoomClient"/> with its own main-thread queue and a record of every callback, the way
/// the table would see them. Tests drain the queue while they wait for the network.
/// </summary>
internal sealed class TestClient : IAsyncDisposable
{
    public TestClient(Uri server, string name, Func<long>? localClockMs = null)
    {
        Name = name;
        // Queue and Log come from property initialisers, which run before this body, so they are
        // ready to pass on.
        Room = new SignalRRoomClient(server, Queue, Log, localClockMs);
        Room.ConnectedToRoomService += () => Record("connected");
        Room.ConnectedToMaster += () => Record("ready");
        Room.Disconnected += cause => { Causes.Add(cause); Record($"disconnected {cause}"); };
        Room.JoinedRoom += () => Record("joined");
        Room.LeftRoom += () => Record("left");
        // The four kinds of failure share the Errors list, so its first entry is the first failure
        // of any kind. The recorded text tells them apart.
        Room.CreateRoomFailed += e => { Errors.Add(e); Record($"create failed {e.Code}"); };
        Room.JoinRoomFailed += e => { Errors.Add(e); Record($"join failed {e.Code}"); };
        Room.RandomJoinFailed += e => { Errors.Add(e); Record($"random failed {e.Code}"); };
        Room.OperationFailed += e => { Errors.Add(e); Record($"refused {e.Code}"); };
        Room.PlayerConnected += p => Record($"player+ {p.Id}");
        Room.PlayerDisconnected += p => Record($"player- {p.Id}");
        Room.MasterClientSwitched += p => Record($"master {p.Id}");
        // Room events go only to Events, so Saw and Count cannot find them.
        Room.EventReceived += (code, content, sender) => Events.Add((code, content, sender));
        Room.RemoteCallReceived += call => { Calls.Add(call); Record($"call {call.Method}"); };
        Room.TurnBegins += t => Record($"turn {t}");
        Room.TurnTimeEnds += t => Record($"timeout {t}");
        Room.TurnCompleted += t => Record($"completed {t}");
        Room.PlayerMoved += (p, t) => Record($"moved {p.Id} {t}");
        Room.PlayerFinished += (p, t) => Record($"finished {p.Id} {t}");
        Room.LogLevel = RoomLogLevel.Informational;
        Log.Sink = null;
    }

    public string Name { get; }

    public MainThreadQueue Queue { get; } = new();

    public EngineLog Log { get; } = new();

    public SignalRRoomClient Room { get; }

    /// <summary>Callbacks other than events, in the order the table saw them.</summary>
    public List<string> Seen { get; } = [];

    public List<(byte Code, object? Content, int Sender)> Events { get; } = [];

    public List<RoomRemoteCall> Calls { get; } = [];

    public List<RoomError> Errors { get; } = [];

    public List<RoomDisconnectCause> Causes { get; } = [];

    /// <summary>
    /// Read from the room client on each access, because the number can change: a player who leaves
    /// and rejoins a room may get a new one.
    /// </summary>
    public int Id => Room.LocalPlayer.Id;

    /// <summary>One frame: the queued callbacks, then the per-frame service.</summary>
    public void Frame()
    {
        // Draining first lets Service work on the state the callbacks have just brought about.
        Queue.Drain();
        Room.Service();
    }

    /// <summary>
    /// Matches the whole string, so "turn 1" is not found in "turn 10".
    /// </summary>
    public bool Saw(string what) => Seen.Contains(what);

    /// <summary>
    /// Tells a callback that came once from one that was repeated, which Saw cannot.
    /// </summary>
    public int Count(string what) => Seen.Count(s => s == what);

    public ValueTask DisposeAsync() => Room.DisposeAsync();

    private void Record(string what) => Seen.Add(what);
}
