/*
 * Compares what a frame costs the main thread in the game's window with what a bare drawing loop
 * costs, or, when a view is named, saves a picture of that view and measures nothing. Measuring
 * runs in a fixed order: the table comes first, because its draw item count and multisampling
 * choice set up the bare loop, with the menu measured in between. Each of the three loops takes
 * CPU readings from ThreadCpu around one whole frame, drops the warm-up frames and reduces the
 * rest to a Stats. The windows open one after another, each closed before the next.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Drovak.CommandLine;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Raylib;
using Drovak.Game.Table;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The window's per-frame cost at a five-seat table (full hands, a card flight always running) beside a bare
// Raylib-cs loop that draws as many textured quads, both in this one run, in one window size. The cost is the
// main thread's CPU time per frame, so a frame's wait for the display does not count.
const int frames = 600;
// Each loop runs 720 frames and keeps samples only from index 120 on, so start-up work stays out
// of the figures and exactly 600 samples remain.
const int warmup = 120;

var screenshot = new Option<string?>("--screenshot") { Description = "save the table's last measured frame (or, with --view, that view) as a PNG here", HelpName = "FILE" };
var view = new Option<TableView?>("--view") { Description = "instead of measuring, draw the table in this view and save it to --screenshot" };
var width = new Option<int>("--width") { Description = "window width for --view", DefaultValueFactory = _ => 540, HelpName = "N" };
var height = new Option<int>("--height") { Description = "window height for --view", DefaultValueFactory = _ => 960, HelpName = "N" };
var seats = new Option<int>("--seats") { Description = "seats at the table for --view (a dropped seat is always three friends)", DefaultValueFactory = _ => 5, HelpName = "N" };
var root = new RootCommand("The window's per-frame main-thread CPU at a five-seat table beside a bare Raylib-cs loop.") { screenshot, view, width, height, seats };
root.SetAction(result =>
{
    if (result.GetValue(view) is { } shown)
    {
        var (w, h) = (result.GetValue(width), result.GetValue(height));
        if (result.GetValue(screenshot) is not { } path)
        {
            return CommandLineApp.Refuse(root.Name, "--view needs --screenshot FILE");
        }
        var n = result.GetValue(seats);
        // Both ends of each range are accepted, so 200, 4000, 2 and 5 pass. A refusal returns
        // before ShootView opens a window, and when several values are bad only the first failing
        // check is reported.
        return w is < 200 or > 4000 || h is < 200 or > 4000 ? CommandLineApp.Refuse(root.Name, "--width and --height must be 200 to 4000")
            : n is < 2 or > 5 ? CommandLineApp.Refuse(root.Name, "--seats must be 2 to 5")
            : ShootView(path, shown, w, h, n);
    }
    // Must run before MeasureBare, which takes the quad count and multisampling it hands out;
    // without them the final ratio would compare unequal work.
    var (table, buildCost, runs, bytes) = MeasureTable(result.GetValue(screenshot), out var quads, out var msaa);
    var menu = MeasureMenu(out var menuItems);
    var bare = MeasureBare(quads, msaa);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"five-seat table: {quads} draw items in {runs} runs of one texture, main-thread CPU per frame: median {table.Median:0.000} ms, mean {table.Mean:0.000} ms, p95 {table.P95:0.000} ms"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"bare Raylib-cs loop, {quads} textured quads: median {bare.Median:0.000} ms, mean {bare.Mean:0.000} ms, p95 {bare.P95:0.000} ms"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"table / bare (median): {table.Median / bare.Median:0.00}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"menu (returning player): {menuItems} draw items, main-thread CPU per frame: median {menu.Median:0.000} ms, mean {menu.Mean:0.000} ms, p95 {menu.P95:0.000} ms; menu / bare (median): {menu.Median / bare.Median:0.00}"));
    Console.WriteLine($"multisampling {(msaa ? "on" : "off")} in every window of this run (the renderer's choice)");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"of which the draw list's walk alone: median {buildCost.Median:0.000} ms; managed allocation per table frame (main thread): {bytes:0} B"));
    return 0;
});
return CommandLineApp.Run(root, args);

// One view of the table (searching, in play, game over) at one window size, for looking at its layout.
static int ShootView(string path, TableView view, int width, int height, int seats)
{
    using var rig = TableStage.Bring(view, seats: seats);
    var client = rig.Clients[0];
    using var host = new RaylibHost(new HostOptions { Width = width, Height = height, SettingsPath = null }, new EngineLog { Sink = null });
    host.Open();
    host.Attach(client.Engine);
    // Stays null until the screenshot callback answers, which is what keeps the loop running; true
    // or false ends it and decides the exit code.
    bool? saved = null;
    var asked = false;
    // The request goes out at frame 20 at the earliest and at frame 500 at the latest, even if the
    // picture is still incomplete. That leaves at least 99 further frames for the callback before
    // the loop gives up, and an unanswered request counts as not saved.
    for (var f = 0; f < 600 && saved is null; f++)
    {
        // The first frame with every picture painted once the window has settled; only this client's engine runs.
        if (!asked && f >= 20 && (host.LastFrameComplete || f == 500))
        {
            asked = true;
            host.RequestScreenshot(path, ok => saved = ok);
        }
        host.RunFrame();
    }
    host.Close();
    Console.WriteLine(saved == true ? $"saved {path} ({view}, {seats} seats, {width}x{height})" : $"no screenshot saved at {path}");
    return saved == true ? 0 : 1;
}

static (Stats Frame, Stats Build, int Runs, double BytesPerFrame) MeasureTable(string? screenshot, out int quads, out bool msaa)
{
    using var rig = new TableRig(5, 250, 3);
    // Only the first seat is added with headless false, and that client's engine is the one
    // attached to the window below. AutoPlay is off for all five.
    for (var h = 0; h < 5; h++)
    {
        rig.AddHuman($"Seat {h + 1}", headless: h != 0).AutoPlay = false;
        rig.RunFor(0.2);
    }
    if (!rig.RunUntil(() => rig.Clients.All(c => c.Table.isCardDistributed), 10))
    {
        throw new InvalidOperationException("the five-seat game did not start");
    }
    var client = rig.Clients[0];
    var t = client.Table;
    var other = t.gamePlayers.First(id => id != t.joinedPlayerId);
    using var host = new RaylibHost(new HostOptions { Width = 540, Height = 960, TargetFps = 0, SettingsPath = null }, new EngineLog { Sink = null });
    host.Open();
    host.Attach(client.Engine);
    var samples = new List<double>();
    var builds = new List<double>();
    var list = new DrawList();
    long allocated = 0;
    Drovak.Engine.Scene.Node? flying = null;
    for (var f = 0; f < warmup + frames; f++)
    {
        // A card always in the air: a new one leaves a seat whenever the last has landed.
        if (!t.FlightRunning)
        {
            // Null only on the first pass. Removing the previous card before launching another
            // keeps the scene at one extra card, so the draw count doesn't creep up over the run.
            if (flying is not null)
            {
                client.Engine.Destroy(flying);
            }
            flying = t.createAndAnimatePushedCard(t.gamePlayersCards[other][0], other);
        }
        // Read after any new flight has been created and outside the two CPU readings, so neither
        // launching a card nor these counter calls is charged to the frame.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var before = ThreadCpu.Now();
        host.RunFrame();
        var spent = ThreadCpu.Now() - before;
        var frameAllocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // The game's share of a frame without raylib: the ordered walk the window draws from.
        var walk = ThreadCpu.Now();
        // Runs after the frame's time and allocation are already taken, so this additional walk
        // adds to neither. The last build also supplies the quad count returned below.
        list.Build(client.Engine);
        var walked = ThreadCpu.Now() - walk;
        if (f >= warmup)
        {
            samples.Add(spent);
            builds.Add(walked);
            allocated += frameAllocated;
        }
    }
    // The additional frame is drawn after the loop, so saving the picture doesn't enter the
    // samples.
    if (screenshot is not null)
    {
        host.RequestScreenshot(screenshot);
        host.RunFrame();
    }
    var build = Stats.Of(builds);
    quads = list.Count;
    var runs = host.DrawRuns;
    msaa = host.Multisampled;
    Console.WriteLine($"five-seat table: {host.LayerItems} of {list.Count} items drawn from the still layer in the last frame");
    host.Close();
    // Allocation was summed over measured frames only, hence the division by 600 and not 720; the
    // cast keeps the fraction.
    return (Stats.Of(samples), build, runs, allocated / (double)frames);
}

// The menu of a returning player, every frame drawn (the game's own window draws only frames that change;
// this is the cost of one that does).
static Stats MeasureMenu(out int items)
{
    var services = Drovak.Game.Services.GameServices.Headless();
    services.Prefs.SetString("name", "Robin");
    services.Prefs.SetInt("welcome_seen", 1);
    using var engine = services.CreateEngine();
    Drovak.Game.Scenes.GameScenes.RegisterAll(engine, services);
    using var host = new RaylibHost(new HostOptions { Width = 540, Height = 960, TargetFps = 0, SettingsPath = null }, new EngineLog { Sink = null });
    host.Open();
    host.Attach(engine);
    engine.LoadScene(Drovak.Game.Scenes.GameScenes.MENU);
    var samples = new List<double>();
    var list = new DrawList();
    for (var f = 0; f < warmup + frames; f++)
    {
        var before = ThreadCpu.Now();
        host.RunFrame();
        var spent = ThreadCpu.Now() - before;
        if (f >= warmup)
        {
            samples.Add(spent);
        }
    }
    // One walk after the loop is enough here, since only the item count is wanted and not the
    // walk's own cost.
    list.Build(engine);
    items = list.Count;
    host.Close();
    return Stats.Of(samples);
}

static Stats MeasureBare(int quads, bool msaa)
{
    // The same multisampling as the game's windows of this run.
    SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
    // Raylib reads the config flags when the window is created, so they have to be set before this
    // call, and the texture can only be loaded after it.
    InitWindow(540, 960, "bare");
    var image = GenImageColor(250, 350, Raylib_cs.Color.White);
    var texture = LoadTextureFromImage(image);
    UnloadImage(image);
    var random = new Random(1);
    // The fixed seed gives the same layout for the same count on each run. ToArray matters: a lazy
    // sequence would draw new random places, and spend time on it, in every frame.
    var places = Enumerable.Range(0, quads).Select(_ => new Vector2(random.Next(0, 540), random.Next(0, 960))).ToArray();
    var samples = new List<double>();
    for (var f = 0; f < warmup + frames; f++)
    {
        var before = ThreadCpu.Now();
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.DarkGreen);
        foreach (var p in places)
        {
            // The origin is half of 90 by 126, so each quad is centred on its point: one at (0, 0)
            // spans -45 to 45 across and -63 to 63 down, partly outside the window.
            DrawTexturePro(texture, new Rectangle(0, 0, 250, 350), new Rectangle(p.X, p.Y, 90, 126), new Vector2(45, 63), 0, Raylib_cs.Color.White);
        }
        EndDrawing();
        var spent = ThreadCpu.Now() - before;
        if (f >= warmup)
        {
            samples.Add(spent);
        }
    }
    UnloadTexture(texture);
    CloseWindow();
    return Stats.Of(samples);
}

internal readonly record struct Stats(double Median, double Mean, double P95)
{
    /// <summary>
    /// Needs at least one sample, as an empty list fails on the median index. With 600 samples the
    /// median is sorted[300], the upper of the two middle values, and P95 is sorted[570].
    /// </summary>
    public static Stats Of(List<double> ms)
    {
        var sorted = ms.Order().ToArray();
        return new Stats(sorted[sorted.Length / 2], sorted.Average(), sorted[(int)(sorted.Length * 0.95)]);
    }
}

/// <summary>The calling thread's CPU time in milliseconds (Linux).</summary>
internal static class ThreadCpu
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    /// <summary>
    /// Field order and size must match the C timespec that clock_gettime fills, here two 64-bit
    /// values.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// Only differences between two readings on the same thread mean anything; work done on other
    /// threads is not seen. For example, 2 s and 500,000 ns give 2000.5 ms.
    /// </summary>
    public static double Now()
    {
        ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
