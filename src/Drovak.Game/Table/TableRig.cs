using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Game.Core;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Table.Net;
using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Drovak.Rules.Referee;

namespace Drovak.Game.Table;

/// <summary>
/// Several tables in one process: one engine per client, all on the in-process room service and stepped together,
/// so the room clock and every engine's clock move as one. Simulations and tests seat clients here and let the
/// human seats play like impatient players (or not at all, leaving it to the turn timer).
/// </summary>
public sealed class TableRig : IDisposable
{
    private readonly List<Client> clients = [];

    // Apps that died: kept off the frame loop, and never disposed, since a crash runs no clean-up.
    private readonly List<Client> crashed = [];
    private long roomMicros;

    // Hands a test deals are its own choice: the referee then lets a short deal through, and checks all the rest.
    private static readonly TableRefereeOptions PresetDeals = new() { DealSizes = false };

    private bool presetDeals;

    /// <param name="refereed">The rooms run the table referee, as on the server; off only to look at the table without it.</param>
    public TableRig(int seats = 4, int bet = 250, int seed = 1, Drovak.Rooms.RoomLimits? limits = null, bool refereed = true)
    {
        Seats = seats;
        Bet = bet;
        Seed = seed;
        Service = refereed
            ? new InProcessRoomService(RoomClock, limits, room => new TableReferee(room, Service!.KeepResult, presetDeals ? PresetDeals : null))
            : new InProcessRoomService(RoomClock, limits);
    }

    /// <summary>The results the rooms' referees gave, one per finished game, oldest first.</summary>
    public IReadOnlyList<TableResult> Results => Service.Results;

    /// <summary>What the rooms' referees refused, oldest first: an honest table is never refused.</summary>
    public IReadOnlyList<(string Room, int Sender, RoomError Error)> Refusals => Service.Refusals;

    public int Seats { get; }

    public int Bet { get; }

    public int Seed { get; }

    public ManualRoomClock RoomClock { get; } = new();

    public InProcessRoomService Service { get; }

    /// <summary>Table time since the rig was made, in seconds.</summary>
    public double Now => roomMicros / 1e6;

    public IReadOnlyList<Client> Clients => clients;

    /// <summary>
    /// Seconds after its turn starts that a human seat plays the automatic move's choice through the hand's tap path;
    /// null leaves it to the turn timer.
    /// </summary>
    public double? ReactionSeconds { get; set; } = 0;

    /// <summary>
    /// Builds a human client's table and starts it: it connects and searches at once. Given stores, the client is an app
    /// started again on that profile; <paramref name="atMenu"/> starts it at the menu, and its table comes when the menu
    /// opens one.
    /// </summary>
    public Client AddHuman(string name, bool headless = true, Action<TableManager>? configure = null, IPreferenceStore? prefs = null,
        Action<LevelManager>? settings = null, ISecureStore? secrets = null, bool atMenu = false)
    {
        var index = clients.Count;
        var services = GameServices.Headless(new ManualClock(), prefs, rooms: RoomClientFactory.InProcess(Service), secrets: secrets);
        var engine = services.CreateEngine();
        engine.Prefs.SetString(Profile.PrefKeys.NAME, name);
        // Every client has its own game settings, as every app does.
        var levelManager = new LevelManager { maxPlayer = Seats, gameBet = Bet };
        settings?.Invoke(levelManager);
        engine.CreateNode("LevelManager").AddComponent(levelManager);
        var roomClient = new InProcessRoomClient(Service, engine.MainThread);
        var client = new Client(this, engine, roomClient);
        engine.RegisterScene(GameScenes.MULTIPLAYER, e =>
        {
            var table = MultiplayerScene.Build(e, services, roomClient, new Random(unchecked(Seed * 7919 + index)), headless);
            configure?.Invoke(table);
            presetDeals |= table.presetDeal is not null;
            client.Seat(table);
        });
        if (atMenu)
        {
            engine.RegisterScene(GameScenes.MENU, e => MenuScene.Build(e, services));
        }
        engine.LoadScene(atMenu ? GameScenes.MENU : GameScenes.MULTIPLAYER);
        clients.Add(client);
        return client;
    }

    /// <summary>
    /// The client's app dies mid-game: no leave, no quit, nothing sent. The room frees its seat as a server does for a
    /// dead connection; the engine is never stepped again and keeps whatever it had written to its stores.
    /// </summary>
    public void Crash(Client client)
    {
        ArgumentNullException.ThrowIfNull(client);
        client.RoomClient.SimulateCrash();
        clients.Remove(client);
        crashed.Add(client);
    }

    /// <summary>
    /// The player closes the app (its window's close button, a signal): the engine is disposed as the window's close
    /// disposes it, with whatever its objects send as they go, and it is never stepped again.
    /// </summary>
    public void Close(Client client)
    {
        ArgumentNullException.ThrowIfNull(client);
        clients.Remove(client);
        client.Engine.Dispose();
    }

    /// <summary>One frame of <paramref name="dt"/> seconds on the room clock and on every engine.</summary>
    public void Step(double dt)
    {
        var before = roomMicros;
        roomMicros += (long)Math.Round(dt * 1e6);
        RoomClock.Advance(roomMicros / 1000 - before / 1000);
        foreach (var c in clients)
        {
            c.Engine.Step((float)dt);
        }
        foreach (var c in clients.Where(c => c.HasTable))
        {
            c.Act();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="seconds"/> of table time pass; true when it held.</summary>
    public bool RunUntil(Func<bool> done, double seconds, double dt = 1.0 / 60)
    {
        var end = Now + seconds;
        while (!done())
        {
            if (Now >= end)
            {
                return false;
            }
            Step(dt);
        }
        return true;
    }

    public void RunFor(double seconds, double dt = 1.0 / 60) => RunUntil(() => false, seconds, dt);

    /// <summary>
    /// Seconds until something is due on some client, at most <paramref name="cap"/>: a delayed call, a routine's
    /// resume or a delayed destroy of its engine, a card flight's end, a turn's time running out, a human seat's move.
    /// </summary>
    public double NextDue(double cap)
    {
        var due = cap;
        foreach (var c in clients)
        {
            if (!c.HasTable)
            {
                continue;
            }
            // Answers waiting for the main thread are handled at once, as a real frame would: a jump past them lets
            // the room's clock run on while the table has not yet heard where it sits.
            if (c.Engine.MainThread.Count > 0)
            {
                due = Math.Min(due, 1e-3);
            }
            if (c.Engine.NextDueTime is { } engineDue)
            {
                due = Math.Min(due, engineDue - c.Engine.Time.time + 1e-6);
            }
            if (c.Table.NextFlightEnd is { } flight)
            {
                due = Math.Min(due, flight);
            }
            if (c.Table.IsGameStarted && !c.Table.IsGameOver && c.RoomClient.Turn > 0 && c.RoomClient.RemainingSecondsInTurn is > 0 and var left)
            {
                due = Math.Min(due, left + 1e-3);
            }
            if (c.PlayDue is { } at)
            {
                due = Math.Min(due, Math.Max(at - Now, 0) + 1e-6);
            }
        }
        return Math.Max(due, 1e-3);
    }

    public bool AllGameOver => clients.Count > 0 && clients.TrueForAll(c => c.HasTable && c.Table.GameOverShown);

    public void Dispose()
    {
        foreach (var c in clients)
        {
            c.Engine.Dispose();
        }
        clients.Clear();
    }

    /// <summary>One client: its engine, its table and its room client, and the play of its human seat.</summary>
    public sealed class Client
    {
        private readonly TableRig rig;
        private double? playAt;
        private TableManager? table;

        internal Client(TableRig rig, GameEngine engine, InProcessRoomClient roomClient)
        {
            this.rig = rig;
            Engine = engine;
            RoomClient = roomClient;
        }

        public GameEngine Engine { get; }

        /// <summary>The client's table: the first one its multiplayer scene built (a later one of a new search is the test's to find).</summary>
        public TableManager Table => table ?? throw new InvalidOperationException("this client has opened no table yet");

        public bool HasTable => table is not null;

        internal void Seat(TableManager built)
        {
            if (table is not null)
            {
                return;
            }
            table = built;
            built.TurnStarted += () => playAt = rig.ReactionSeconds is { } r ? rig.Now + r : null;
        }

        public InProcessRoomClient RoomClient { get; }

        /// <summary>When this seat's player will play, if it is his turn and he plays by himself.</summary>
        public double? PlayDue => AutoPlay ? playAt : null;

        /// <summary>Set false to leave this seat's moves to a test.</summary>
        public bool AutoPlay { get; set; } = true;

        /// <summary>Cards this client's player chose and played.</summary>
        public int Plays { get; private set; }

        internal void Act()
        {
            if (!AutoPlay || playAt is not { } at || rig.Now + 1e-9 < at || !Table.isPlayerTurn)
            {
                return;
            }
            if (Table.TapAutomaticMove())
            {
                playAt = null;
                Plays++;
            }
        }
    }
}
