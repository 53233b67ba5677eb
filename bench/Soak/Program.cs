using System.Globalization;
using System.Numerics;
using Drovak.Desktop;
using Drovak.Engine.Core;
using Drovak.Engine.Raylib;
using Drovak.Engine.Storage;
using Drovak.Engine.Ui;
using Drovak.Game.Duel;
using Drovak.Game.Profile;
using static Raylib_cs.Raylib;

// Long play in the real window: duel after duel against the computer, played through the window's
// own input path (the pointer moved and clicked as a player would), with the window resized to a
// new shape every few seconds. Game time may run faster than real time (the first argument, e.g. 4),
// so an hour of play takes a quarter of an hour. Every sample line gives the process's resident
// memory, the managed heap and the duels played; the last line compares the end with the start.
//
//   xvfb-run -a -s "-screen 0 2560x1440x24" dotnet run -c Release --project bench/Soak -- SPEED GAME_MINUTES [SAMPLE_SECONDS] [--no-resize]
//   xvfb-run -a dotnet run -c Release --project bench/Soak -- idle     (CPU shown, then hidden)
var inv = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == "idle")
{
    return Idle();
}
var speed = args.Length > 0 ? double.Parse(args[0], inv) : 4;
var minutes = args.Length > 1 ? double.Parse(args[1], inv) : 60;
var sampleEvery = args.Length > 2 ? double.Parse(args[2], inv) : 60;
var resizing = !(args.Length > 3 && args[3] == "--no-resize");
int[][] shapes = [[540, 960], [360, 640], [360, 1080], [1920, 1080], [1920, 640], [800, 800], [1280, 720], [600, 1200], [1080, 360], [720, 1280]];
// SOAK_SHAPES=540x960,360x640,... resizes among these instead (the first is the start shape).
if (Environment.GetEnvironmentVariable("SOAK_SHAPES") is { Length: > 0 } only)
{
    shapes = [.. only.Split(',').Select(s => s.Split('x').Select(int.Parse).ToArray())];
}

var clock = new ScaledClock(speed);
var real = System.Diagnostics.Stopwatch.StartNew();
var random = new Random(7);
// Three game minutes at the start shape (a couple of duels, so the table's pictures are painted)
// give the starting figure; resizing begins after it.
const double warmUp = 180;
// Real seconds at the start shape before the last sample (SOAK_SETTLE overrides the 5).
var settleSeconds = double.TryParse(Environment.GetEnvironmentVariable("SOAK_SETTLE"), inv, out var settle) ? settle : 5;
var nextResize = double.PositiveInfinity;
double? startRss = null;
var closingSince = double.NaN;
var nextSample = 0.0;
var duels = 0;
var wasOver = false;
var pendingDeal = false;
var samples = new List<(double Game, double Rss)>();
Console.WriteLine("real_s,game_min,duels,rss_mb,managed_mb,shape");

bool AfterFrame(GameEngine engine, RaylibHost host)
{
    var game = clock.Seconds;
    if (game >= nextSample)
    {
        nextSample += sampleEvery * speed;
        var rss = Rss();
        samples.Add((game, rss));
        Console.WriteLine(string.Join(',', real.Elapsed.TotalSeconds.ToString("F0", inv), (game / 60).ToString("F1", inv), duels,
            rss.ToString("F1", inv), (GC.GetTotalMemory(false) / 1048576.0).ToString("F1", inv), $"{host.Width}x{host.Height}"));
    }
    if (startRss is null && game >= warmUp)
    {
        startRss = Rss();
        KeepMaps("start", host);
        Console.WriteLine($"start: {startRss:F1} MB after {warmUp / 60:F0} game minutes at {host.Width}x{host.Height}; resizing from now on");
        nextResize = real.Elapsed.TotalSeconds + 1;
    }
    if (game >= minutes * 60)
    {
        // Back to the start shape, a few seconds to settle, one last sample like the first.
        if (double.IsNaN(closingSince))
        {
            closingSince = real.Elapsed.TotalSeconds;
            SetWindowSize(shapes[0][0], shapes[0][1]);
        }
        if (real.Elapsed.TotalSeconds - closingSince < settleSeconds)
        {
            Drive(engine);
            return true;
        }
        var last = Rss();
        KeepMaps("end", host);
        if (Environment.GetEnvironmentVariable("SOAK_EXIT_AT_END") == "1")
        {
            // For a native heap profiler: what is still allocated at exit is what the end state held.
            Environment.Exit(0);
        }
        samples.Add((game, last));
        Console.WriteLine(string.Join(',', real.Elapsed.TotalSeconds.ToString("F0", inv), (game / 60).ToString("F1", inv), duels,
            last.ToString("F1", inv), (GC.GetTotalMemory(false) / 1048576.0).ToString("F1", inv), $"{host.Width}x{host.Height}"));
        return false;
    }
    if (resizing && double.IsNaN(closingSince) && real.Elapsed.TotalSeconds >= nextResize)
    {
        nextResize += 4 + random.NextDouble() * 4;
        var s = shapes[random.Next(shapes.Length)];
        SetWindowSize(s[0], s[1]);
    }
    Drive(engine);
    return true;
}

void Drive(GameEngine engine)
{
    var pilot = new DuelPilot(engine);
    if (pilot.manager is not { } gm)
    {
        return;
    }
    if (gm.IsGameOver)
    {
        if (!wasOver)
        {
            wasOver = true;
            duels++;
        }
        if (gm.retryButton.interactable)
        {
            TapWidget(engine, gm.retryButton.node);
        }
        return;
    }
    wasOver = false;
    if (engine.Input.QueuedCount > 0)
    {
        return;
    }
    if (pendingDeal)
    {
        pendingDeal = false;
        if (gm.pushButton.activeSelf)
        {
            TapWidget(engine, gm.pushButton);
        }
        return;
    }
    if (!pilot.MayAct())
    {
        return;
    }
    if (DuelPilot.Choose(gm) is not { } card || Camera.Main(engine) is not { } camera)
    {
        return;
    }
    if (gm.lastCard != card)
    {
        var (min, max) = card.WorldRect;
        var strip = GameManager.CARD_VERTICAL_OFFSET * card.lossyScale.Y;
        Tap(engine, camera.WorldToScreenPoint(new Vector3((min.X + max.X) / 2, max.Y - strip / 2, 0)));
    }
    pendingDeal = true;
}

void TapWidget(GameEngine engine, Drovak.Engine.Scene.Node widget)
{
    if (Canvas.Of(widget) is { } canvas)
    {
        Tap(engine, canvas.CanvasToScreen(widget.position));
    }
}

// The pointer really moves there, then a press and release arrive together, as from a touchpad.
void Tap(GameEngine engine, Vector2 at)
{
    SetMousePosition((int)at.X, (int)at.Y);
    engine.Input.QueuePointer(at, true);
    engine.Input.QueuePointer(at, false);
}

// With SOAK_MAPS set to a folder, the process's memory map at the start and the end goes there, to
// see which mappings grew.
static void KeepMaps(string name, RaylibHost host)
{
    if (Environment.GetEnvironmentVariable("SOAK_MAPS") is { Length: > 0 } folder)
    {
        File.Copy("/proc/self/smaps", Path.Combine(folder, name + ".smaps"), overwrite: true);
        var m = mallinfo2();
        Console.WriteLine($"{name}: C heap in use {m.uordblks / 1048576.0:F1} MB, free in heap {m.fordblks / 1048576.0:F1} MB, mapped blocks {m.hblks} holding {m.hblkhd / 1048576.0:F1} MB, heap size {m.arena / 1048576.0:F1} MB, releasable top {m.keepcost / 1048576.0:F1} MB; {host.Pictures.Count} pictures in {host.Pictures.Bytes / 1048576.0:F1} MB, {host.FontAtlases.Count} font atlases in {host.FontAtlases.Bytes / 1048576.0:F1} MB");
    }
}

[System.Runtime.InteropServices.DllImport("libc")]
static extern MallInfo2 mallinfo2();

static double Rss()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
        {
            return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
    }
    return 0;
}

var data = Directory.CreateTempSubdirectory("drovak-soak-").FullName;
Environment.SetEnvironmentVariable("DROVAK_DATA_DIR", data);
// A returning player: the tutorial's panels have been seen.
using (var prefs = new SqlitePreferenceStore(Path.Combine(data, SqlitePreferenceStore.FileName)))
{
    foreach (var seen in (string[])[PrefKeys.SHOW_HELP, PrefKeys.FIRST_LAUNCH, PrefKeys.USER_TURN, PrefKeys.HIT_HELP, PrefKeys.OPPONENT_HIT_HELP])
    {
        prefs.SetInt(seen, 0);
    }
}
var options = new DesktopOptions { Scene = "offline", NoServer = true, Width = 540, Height = 960 };
var code = DesktopApp.Run(options, Console.Out, Console.Error, new DesktopHooks { Clock = clock, AfterFrame = AfterFrame });
Directory.Delete(data, recursive: true);

if (startRss is { } start && samples.Count >= 2)
{
    // The start is taken after the warm-up at the start shape, the end back at that shape.
    var end = samples[^1].Rss;
    var peak = samples.Max(s => s.Rss);
    Console.WriteLine($"duels {duels}, game time {clock.Seconds / 60:F0} min in {real.Elapsed.TotalMinutes:F1} min real; resident memory {start:F1} MB after {warmUp / 60:F0} minutes, {end:F1} MB at the end ({(end / start - 1) * 100:+0.0;-0.0}%), peak {peak:F1} MB");
}
return code;

// CPU of the whole process at the duel table: 10 s shown, then 10 s hidden, as cores in use.
static int Idle()
{
    var watch = System.Diagnostics.Stopwatch.StartNew();
    var phase = 0;
    var (markWall, markCpu) = (0.0, TimeSpan.Zero);
    var data = Directory.CreateTempSubdirectory("drovak-idle-").FullName;
    Environment.SetEnvironmentVariable("DROVAK_DATA_DIR", data);
    bool After(GameEngine engine, RaylibHost host)
    {
        var t = watch.Elapsed.TotalSeconds;
        var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        void Report(string what) => Console.WriteLine($"{what}: {(cpu - markCpu).TotalSeconds / (t - markWall):F2} cores over {t - markWall:F1} s, {host.FrameCount} frames drawn so far");
        switch (phase)
        {
            case 0 when t >= 5:
                (markWall, markCpu, phase) = (t, cpu, 1);
                break;
            case 1 when t >= 15:
                Report("shown");
                SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
                (markWall, markCpu, phase) = (t, cpu, 2);
                break;
            case 2 when t >= 25:
                Report("hidden");
                ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
                return false;
        }
        return true;
    }
    var code = DesktopApp.Run(new DesktopOptions { Scene = "offline", NoServer = true, Width = 540, Height = 960 }, Console.Out, Console.Error, new DesktopHooks { AfterFrame = After });
    Directory.Delete(data, recursive: true);
    return code;
}

[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
internal struct MallInfo2
{
    public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
}

/// <summary>Real time, run faster: the game's minutes pass <paramref name="speed"/> times as fast.</summary>
internal sealed class ScaledClock(double speed) : IClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    private readonly DateTime start = DateTime.Now;

    public DateTime Now => start + TimeSpan.FromSeconds(Seconds);

    public double Seconds => watch.Elapsed.TotalSeconds * speed;
}
