using Drovak.Engine.Audio;
using Drovak.Engine.Core;
using Drovak.Engine.Platform;
using Drovak.Engine.Storage;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Table;

namespace Drovak.Server.Tests;

/// <summary>Headless tables on a real server, on the wall clock: opened searching, stepped together.</summary>
internal static class ServerTables
{
    /// <summary>A headless table on the server at <paramref name="url"/>, searching as soon as its scene starts.</summary>
    public static (GameEngine Engine, TableManager Table) Open(Uri url, string version, int maxPlayers, int seed, float? turnSeconds = null)
    {
        var services = Services(url);
        var engine = services.CreateEngine();
        engine.CreateNode("LevelManager").AddComponent(new Game.Core.LevelManager { serviceVersion = version, maxPlayer = maxPlayers });
        TableManager? table = null;
        engine.RegisterScene(GameScenes.MULTIPLAYER, e =>
        {
            table = MultiplayerScene.Build(e, services, null, new Random(seed), headless: true);
            // Quick bots and flights: the tests are about the traffic, not the pace.
            table.START_BUTTON_SHOW_TIME = 1;
            table.BOT_PAUSE_LOW = 0;
            table.BOT_PAUSE_HIGH = 1;
            table.BOT_GAP_LOW = 1;
            table.BOT_GAP_HIGH = 2;
            table.Hand.flightDuration = 0.05f;
            if (turnSeconds is { } turn)
            {
                table.TURN_DELAY = turn;
            }
        });
        engine.LoadScene(GameScenes.MULTIPLAYER);
        return (engine, table!);
    }

    /// <summary>A headless game's services, its rooms on the server at <paramref name="url"/>, on the wall clock.</summary>
    public static GameServices Services(Uri url) => new()
    {
        Clock = new SystemClock(),
        Prefs = new MemoryPreferenceStore(),
        Secrets = new MemorySecureStore(),
        Audio = new NullAudioBackend(),
        Device = new HeadlessDevice(),
        Log = new EngineLog { Sink = null },
        Rooms = RoomClientFactory.Remote(url),
    };

    /// <summary>Ticks every table on the wall clock for <paramref name="seconds"/>; with <paramref name="play"/>, each plays its turns at once.</summary>
    public static void RunFor(List<(GameEngine Engine, TableManager Table)> tables, double seconds, bool play = false)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        do
        {
            foreach (var (engine, table) in tables)
            {
                engine.Tick();
                if (play)
                {
                    table.TapAutomaticMove();
                }
            }
            Thread.Sleep(2);
        }
        while (DateTime.UtcNow < end);
    }
}
