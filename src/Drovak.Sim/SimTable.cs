using System.Diagnostics;
using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Table;
using Drovak.Game.Table.Net;
using Drovak.Rooms;

namespace Drovak.Sim;

/// <summary>
/// The clients of one table: one engine per human, each with its real table and room client, stepped together. On
/// the room service inside the process the room clock moves with the frames; over a real server the room clock is
/// the server's, so every step is paced to the wall clock and table time follows real time.
/// </summary>
internal sealed class SimTable : IDisposable
{
    private readonly List<SimSeat> seats = [];
    private readonly Uri? server;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private long micros;

    public SimTable(int maxPlayers, int bet, int seed, double? reactionSeconds, Uri? server, string version, bool referee = false)
    {
        MaxPlayers = maxPlayers;
        Bet = bet;
        Seed = seed;
        ReactionSeconds = reactionSeconds;
        Version = version;
        this.server = server;
        if (server is null)
        {
            // The referee judges every event and call as a server's rooms do; without it the room passes on anything.
            Service = referee ? InProcessRoomService.WithTableReferee(RoomClock) : new InProcessRoomService(RoomClock);
        }
    }

    public int MaxPlayers { get; }

    public int Bet { get; }

    public int Seed { get; }

    public string Version { get; }

    /// <summary>Seconds after its turn starts that a human plays; null leaves it to the turn timer.</summary>
    public double? ReactionSeconds { get; }

    public ManualRoomClock RoomClock { get; } = new();

    /// <summary>The room service inside the process; null over a real server.</summary>
    public InProcessRoomService? Service { get; }

    public bool OverServer => server is not null;

    /// <summary>Table time since the table was set up, in seconds.</summary>
    public double Now => micros / 1e6;

    public IReadOnlyList<SimSeat> Seats => seats;

    /// <summary>Seats the next human, who connects and searches (or creates, or joins by code) at once.</summary>
    public SimSeat AddHuman(IPreferenceStore prefs, LevelManager.GameMode mode = LevelManager.GameMode.MULTIPLAYER, string? roomCode = null,
        Random? chat = null, double chatPerMinute = 0, SimAccount? account = null)
    {
        var index = seats.Count;
        var rooms = server is { } url ? RoomClientFactory.Remote(url) : RoomClientFactory.InProcess(Service!);
        var services = GameServices.Headless(new ManualClock(), prefs, rooms: rooms);
        var engine = services.CreateEngine();
        engine.Prefs.SetString(PrefKeys.NAME, $"Player {index + 1}");
        var level = new LevelManager { maxPlayer = MaxPlayers, gameBet = Bet, gameMode = mode, roomName = roomCode, serviceVersion = Version };
        engine.CreateNode("LevelManager").AddComponent(level);
        RoomClientBase client = server is { } hub ? new SignalRRoomClient(hub, engine.MainThread, accessToken: account is null ? null : account.TokenAsync) : new InProcessRoomClient(Service!, engine.MainThread);
        TableManager? table = null;
        ClientLog? log = null;
        engine.RegisterScene(GameScenes.MULTIPLAYER, e =>
        {
            // The same seed per place as the rig of the tests, so a run without extras plays what it always played.
            table = MultiplayerScene.Build(e, services, client, new Random(unchecked(Seed * 7919 + index)), headless: true);
            log = new ClientLog(table, client, () => Now);
        });
        engine.LoadScene(GameScenes.MULTIPLAYER);
        var seat = new SimSeat(this, index + 1, engine, table!, client, log!, chat, chatPerMinute) { Account = account?.Id };
        seats.Add(seat);
        return seat;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds on the room clock (inside the process) and on every engine still open.</summary>
    public void Step(double dt)
    {
        var before = micros;
        micros += (long)Math.Round(dt * 1e6);
        if (Service is not null)
        {
            RoomClock.Advance(micros / 1000 - before / 1000);
        }
        foreach (var s in seats)
        {
            if (!s.IsGone)
            {
                s.Engine.Step((float)dt);
            }
        }
        foreach (var s in seats)
        {
            s.Act();
        }
        if (server is not null)
        {
            // The server's clock runs by itself: table time must not run ahead of it.
            var ahead = Now - wall.Elapsed.TotalSeconds;
            if (ahead > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="seconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> done, double seconds, Func<double> dt)
    {
        var end = Now + seconds;
        while (!done())
        {
            if (Now >= end)
            {
                return false;
            }
            Step(Math.Min(dt(), Math.Max(end - Now, 1e-3)));
        }
        return true;
    }

    /// <summary>
    /// Seconds until something is due on some client, at most <paramref name="cap"/>: a delayed call or routine of its
    /// engine, a card flight's end, a turn running out, a human's move, chat line or return; at once when an answer or a
    /// delivery waits on its main-thread queue or a client has not run its first frame.
    /// </summary>
    public double NextDue(double cap)
    {
        var due = cap;
        foreach (var s in seats)
        {
            if (s.IsGone)
            {
                continue;
            }
            var c = s.Engine;
            if (c.MainThread.Count > 0 || c.Time.frameCount == 0)
            {
                // An answer or a delivery waits to be handled, or a new client has yet to start: that comes next.
                return 1e-3;
            }
            if (c.NextDueTime is { } engineDue)
            {
                due = Math.Min(due, engineDue - c.Time.time + 1e-6);
            }
            if (s.Table.NextFlightEnd is { } flight)
            {
                due = Math.Min(due, flight);
            }
            if (s.Table.IsGameStarted && !s.Table.IsGameOver && s.Client.Turn > 0 && s.Client.RemainingSecondsInTurn is > 0 and var left)
            {
                due = Math.Min(due, left + 1e-3);
            }
            foreach (var at in s.DueMoments())
            {
                due = Math.Min(due, Math.Max(at - Now, 0) + 1e-6);
            }
        }
        return Math.Max(due, 1e-3);
    }

    public void Dispose()
    {
        foreach (var s in seats)
        {
            s.Engine.Dispose();
        }
        foreach (var s in seats)
        {
            if (s.Client is SignalRRoomClient remote)
            {
                // The leave went out with the scene; a hung close must not hold the run.
                remote.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            }
        }
        seats.Clear();
    }
}
