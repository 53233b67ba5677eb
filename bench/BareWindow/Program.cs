using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The least a Raylib-cs program can be: the app's window (same size and flags; multisampling off, as
// the app has it in a software renderer, BARE_MSAA=1 turns it on), cleared every frame, nothing else. It prints its time to the first frame as the app does, and runs until the
// window is closed, SIGTERM or Ctrl+C arrives, or the seconds given as its argument have passed.
var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : double.PositiveInfinity;
var quit = false;
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
{
    c.Cancel = true;
    quit = true;
});
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c =>
{
    c.Cancel = true;
    quit = true;
});

SetTraceLogLevel(TraceLogLevel.Warning);
var msaa = Environment.GetEnvironmentVariable("BARE_MSAA") == "1" ? ConfigFlags.Msaa4xHint : 0;
SetConfigFlags(ConfigFlags.ResizableWindow | msaa | ConfigFlags.VSyncHint);
InitWindow(540, 960, "Bare window");
SetTargetFPS(60);
var frames = 0;
var started = GetTime();
while (!WindowShouldClose() && !quit && GetTime() - started < seconds)
{
    BeginDrawing();
    ClearBackground(new Color(30, 122, 76, 255));
    EndDrawing();
    if (++frames == 1)
    {
        Console.Error.WriteLine($"[info] first frame after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms");
    }
}
CloseWindow();
