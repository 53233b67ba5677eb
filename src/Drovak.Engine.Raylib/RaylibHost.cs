using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drovak.Engine.Raylib;

/// <summary>
/// The window: opens it (portrait 540x960 unless told or remembered otherwise, resizable, 4x MSAA
/// on a GPU, vsync at 60 fps), feeds the engine's screen size and input each frame, maps minimise and
/// restore to pause and resume, ticks the engine and draws its <see cref="DrawList"/> (with
/// <see cref="HostOptions.DrawOnChange"/>, only when it changed, see <see cref="FramePacer"/>); hidden or
/// minimised it draws nothing and ticks ten times a second. It also
/// saves screenshots: on request to a path, and numbered into a folder when F12 is pressed.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End),
        (Key.F1, KeyboardKey.F1),
        (Key.F2, KeyboardKey.F2),
        (Key.F12, KeyboardKey.F12),
    ];

    private readonly HostOptions options;
    private readonly EngineLog log;
    private readonly DrawList drawList = new();
    private readonly Dictionary<int, Vector2> fingers = [];
    private readonly List<(Vector2 Position, bool Down)> buttonChanges = [];
    private readonly HashSet<Key> keysHeld = [];

    // F12 came through the key queue since the last tick (its press and release may both have been in one poll).
    private bool f12Queued;
    private readonly HashSet<Key> keysPressed = [];
    // Keys and characters taken from raylib's queues while resting, for the next tick.
    private readonly Queue<int> restKeys = new();
    private readonly Queue<int> restChars = new();
    private bool buttonHeld;
    private (int W, int H) lastSize;
    private double trimAt = double.NaN;
    private int shrinkAtFrame = -1;
    private readonly List<(string Path, Action<bool>? Done)> screenshotRequests = [];
    private DateTime openedUtc = DateTime.UtcNow;
    private FontSet? fonts;
    private SpriteCache? sprites;
    private RaylibRenderer? renderer;
    private GameEngine? engine;
    private readonly FramePacer pacer = new();
    private bool wasFocused = true;
    private bool minimised;
    private bool open;
    private double openedAt;

    public RaylibHost(HostOptions? options = null, EngineLog? log = null)
    {
        this.options = options ?? new HostOptions();
        this.log = log ?? new EngineLog();
    }

    /// <summary>Shakes the view when it vibrates and quits when asked to; set before <see cref="Run"/>.</summary>
    public RaylibDevice? Device { get; set; }

    public bool IsOpen => open;

    /// <summary>How long a frame lasts while the window is hidden or minimised: the game keeps time, nothing is drawn.</summary>
    public const double HiddenFrameSeconds = FramePacer.HiddenTickSeconds;

    /// <summary>How often a resting window looks at its input: the most the first input after stillness waits.</summary>
    public const double InputLookSeconds = 0.008;

    /// <summary>Texture bytes let go that are worth a trim of their own.</summary>
    private const long TrimAfterFreed = 4 << 20;

    /// <summary>Frames drawn since the window opened.</summary>
    public int FrameCount { get; private set; }

    /// <summary>How many runs of one texture and blend mode the last frame was drawn in (each a draw call or more).</summary>
    public int DrawRuns => renderer?.Runs ?? 0;

    /// <summary>Frames passed hidden or minimised, without drawing.</summary>
    public int HiddenFrames { get; private set; }

    /// <summary>Items the last frame took from the still layer (see <see cref="HostOptions.StillLayer"/>).</summary>
    public int LayerItems => renderer?.LayerItems ?? 0;

    /// <summary>Painted and decoded pictures held as textures, and their bytes (for the memory figures).</summary>
    public (int Count, long Bytes) Pictures => sprites is null ? (0, 0) : (sprites.Count, sprites.Bytes);

    /// <summary>Font atlases loaded, and their bytes.</summary>
    public (int Count, long Bytes) FontAtlases => fonts is null ? (0, 0) : (fonts.Loaded, fonts.Bytes);

    /// <summary>Real seconds since the window opened.</summary>
    public double Elapsed => open ? GetTime() - openedAt : 0;

    /// <summary>Whether the last drawn frame had all of its pictures (the rest are painted over the next frames).</summary>
    public bool LastFrameComplete => renderer?.Complete ?? false;

    /// <summary>The first drawn frame that had all of its pictures; 0 until then.</summary>
    public int FirstCompleteFrame { get; private set; }

    /// <summary>How long a scene's first frame may wait for its pictures to be painted.</summary>
    public const double ScenePaintSeconds = 0.15;

    private bool sceneFresh;

    /// <summary>The font atlases the window's first frame drew from (a bit each); saved with the window.</summary>
    private int? firstAtlases;

    /// <summary>Whether the last <see cref="RunFrame"/> drew; a tick that would have shown the same picture draws nothing.</summary>
    public bool DrewLastFrame { get; private set; }

    /// <summary>Ticks not drawn because nothing on screen would have changed.</summary>
    public long SkippedFrames => pacer.Skipped;

    /// <summary>Raised after every drawn frame.</summary>
    public event Action? FrameDrawn;

    public int Width => open ? GetScreenWidth() : 0;

    public int Height => open ? GetScreenHeight() : 0;

    /// <summary>The font files in use (for diagnostics); null when the built-in font had to do.</summary>
    public string? FontFile { get; private set; }

    public void Open()
    {
        openedUtc = DateTime.UtcNow;
        if (open)
        {
            return;
        }
        var (saved, settings) = Plan(options, log);

        SetTraceLogLevel(TraceLogLevel.Warning);
        MouseButtonEvents.ReadAhead();
        // The font files are looked for, and the atlases that the first frame drew from last time rasterised, on
        // pool threads while the window opens.
        var finding = Task.Run(() =>
        {
            var found = FontLocator.Find(options.FontPath, out var problem);
            var set = new FontSet(found?.Regular, found?.Bold, log, () => FontLocator.FindFallback(options.FallbackFontPath));
            set.Prepare(saved.atlases);
            return (found?.Regular, problem, set);
        });
        firstAtlases = saved.atlases;
        // Multisampling is chosen before the window exists, from the renderer that drew it last time;
        // when the renderer turns out otherwise (a first start, another display) the window opens again.
        var msaa = Multisampling.Wanted(options.Multisample, saved.renderer);
        OpenWindow(settings, msaa);
        Renderer = Multisampling.CurrentRenderer();
        if (Multisampling.Wanted(options.Multisample, Renderer) != msaa)
        {
            CloseWindow();
            msaa = !msaa;
            OpenWindow(settings, msaa);
        }
        Multisampled = msaa;
        (FontFile, var fontProblem, fonts) = finding.GetAwaiter().GetResult();
        if (fontProblem is not null)
        {
            log.Warning(fontProblem);
        }
        log.Debug($"renderer {Renderer ?? "unknown"}, multisampling {(msaa ? "on" : "off")}");
        open = true;
        openedAt = GetTime();
        SetWindowMinSize(WindowSettings.MIN_WIDTH, WindowSettings.MIN_HEIGHT);
        if (settings.x is { } x && settings.y is { } y
            && WindowSettings.OnScreen(x, y, GetScreenWidth(), GetScreenHeight(), Monitors()) is { } onScreen)
        {
            SetWindowPosition(onScreen.X, onScreen.Y);
        }
        var placed = GetWindowPosition();
        log.Debug($"window at {placed.X:F0},{placed.Y:F0} size {GetScreenWidth()}x{GetScreenHeight()}");
        // Escape is the game's back key, not raylib's close key.
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(options.TargetFps);
        Rlgl.DisableBackfaceCulling();

        sprites = new SpriteCache(fonts, log);
        renderer = new RaylibRenderer(fonts, sprites) { UseLayer = options.StillLayer && !Multisampled };
        if (!MouseButtonEvents.TryInstall(out var hookProblem))
        {
            log.Debug(hookProblem!);
        }
    }

    /// <summary>The size the window will open at (given, or remembered, within bounds), known before it opens: a scene can be built meanwhile.</summary>
    public static (int Width, int Height) SizeToOpen(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var (_, settings) = Plan(options, null);
        return (settings.width, settings.height);
    }

    private static (WindowSettings Saved, WindowSettings Settings) Plan(HostOptions options, EngineLog? log)
    {
        var saved = new WindowSettings();
        if (options.SettingsPath is { } path)
        {
            saved = WindowSettings.Load(path, out var problem);
            if (problem is not null)
            {
                log?.Warning(problem);
            }
        }
        return (saved, (saved with { width = options.Width ?? saved.width, height = options.Height ?? saved.height }).Clamped());
    }

    /// <summary>The window's flags: resizable, vsync, running on while minimised (the game's timers and the master's duties go on), and 4x MSAA when asked.</summary>
    public static ConfigFlags WindowFlags(bool msaa) =>
        ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | (msaa ? ConfigFlags.Msaa4xHint : 0);

    private void OpenWindow(WindowSettings settings, bool msaa)
    {
        SetConfigFlags(WindowFlags(msaa));
        InitWindow(settings.width, settings.height, options.Title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }
    }

    /// <summary>The OpenGL renderer drawing the window (GL_RENDERER), or null when it could not be read.</summary>
    public string? Renderer { get; private set; }

    /// <summary>Whether the window was opened with 4x multisampling.</summary>
    public bool Multisampled { get; private set; }

    private static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var all = new List<(int, int, int, int)>();
        for (var m = 0; m < GetMonitorCount(); m++)
        {
            var pos = GetMonitorPosition(m);
            all.Add(((int)pos.X, (int)pos.Y, GetMonitorWidth(m), GetMonitorHeight(m)));
        }
        return all;
    }

    public void Attach(GameEngine gameEngine)
    {
        engine = gameEngine ?? throw new ArgumentNullException(nameof(gameEngine));
        // A scene already loaded is as new to this window as one loaded later.
        sceneFresh = true;
        engine.SceneLoaded += _ => sceneFresh = true;
        if (open)
        {
            engine.Screen.Resize(GetScreenWidth(), GetScreenHeight());
        }
    }

    /// <summary>Returns freed native memory to the system a second from now (after a resize or a scene change); a later request moves it on.</summary>
    public void RequestTrim() => trimAt = GetTime() + 1.0;

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>; <paramref name="done"/> says whether it worked.</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        screenshotRequests.Add((path, done));
    }

    /// <summary>
    /// Asked when the window's close button is pressed: true keeps the window open (the game asks the player first, and
    /// a second press closes it).
    /// </summary>
    public Func<bool>? HoldClose { get; set; }

    /// <summary>Runs frames until the window is closed, the game quits, or <paramref name="afterFrame"/> returns false.</summary>
    public void Run(Func<bool>? afterFrame = null)
    {
        while (RunFrame())
        {
            if (afterFrame is not null && !afterFrame())
            {
                break;
            }
        }
    }

    /// <summary>
    /// One tick: input, the engine's step, and drawing when the frame needs it (every tick unless
    /// <see cref="HostOptions.DrawOnChange"/>; then only a frame that looks different, resting between
    /// ticks otherwise). False once the window should close.
    /// </summary>
    public bool RunFrame()
    {
        if (!open || engine is null)
        {
            throw new InvalidOperationException("Open the window and attach an engine first.");
        }
        if (Device is { QuitRequested: true } || WindowShouldClose() && HoldClose?.Invoke() != true)
        {
            return false;
        }
        var started = GetTime();
        DrewLastFrame = false;
        var hidden = IsWindowMinimized() || IsWindowHidden();
        if (hidden != minimised)
        {
            minimised = hidden;
            log.Debug(hidden ? "window hidden: drawing stops" : "window shown: drawing resumes");
            engine.SetPaused(hidden);
            // What the desktop shows of a window coming back is not ours to trust.
            pacer.Invalidate();
        }
        if (hidden)
        {
            // Nothing is drawn, so raylib's end-of-frame poll does not run: poll here, and rest
            // instead of spinning on a swap that a hidden window never waits for. The window is made
            // to run on while minimised, so the game's timers, bots and network keep going.
            Rest(HiddenFrameSeconds);
            PollInputEvents();
            engine.Tick();
            engine.Audio.Update();
            HiddenFrames++;
            return !(Device is { QuitRequested: true });
        }
        var size = (GetScreenWidth(), GetScreenHeight());
        engine.Screen.Resize(size.Item1, size.Item2);
        var resized = size != lastSize;
        if (resized)
        {
            lastSize = size;
            // Once the size has held for a moment: the driver's buffers for the old sizes are free by then.
            RequestTrim();
            // Pictures record what this size needs; after a second of frames the larger copies go.
            sprites!.ForgetNeeds();
            fonts!.ForgetUse();
            shrinkAtFrame = FrameCount + 60;
        }
        if (FrameCount == shrinkAtFrame && sprites!.ShrinkToNeeds() + fonts!.UnloadUnused() > 0)
        {
            RequestTrim();
        }
        if (sprites!.Freed >= TrimAfterFreed && double.IsNaN(trimAt))
        {
            // Smaller copies of pictures are painted a few a frame after a window shrank, each letting a large one go:
            // the memory they held goes back once the painting has settled, not only after the resize itself.
            RequestTrim();
        }
        if (GetTime() >= trimAt)
        {
            trimAt = double.NaN;
            sprites.Freed = 0;
            renderer!.ForgetDestroyed();
            NativeMemory.Trim();
        }
        FeedInput(engine.Input);
        engine.Tick();
        engine.Audio.Update();
        // A tap whose press and release came in one poll shows in the key queue only.
        var f12 = IsKeyPressed(KeyboardKey.F12) || f12Queued;
        f12Queued = false;
        drawList.Build(engine);
        var focused = IsWindowFocused();
        var force = !options.DrawOnChange || FrameCount == 0 || resized || f12 || focused != wasFocused || screenshotRequests.Count > 0
            || Device is { ShakeRemaining: > 0 }
            // Carets blink and focus rings pulse on the window's clock, until the game calms down.
            || (!engine.Calm && DrawLook.Timed(drawList));
        wasFocused = focused;
        var look = DrawLook.Of(drawList);
        // The engine marks the frame in which the player did something (or a scene came up) as its last activity.
        var active = engine.SecondsSinceInput <= 0;
        if (!pacer.Decide(started, look, active, force))
        {
            var due = engine.NextDueTime is { } at ? at - engine.Time.time : (double?)null;
            // Input that comes while resting is read by the next tick, which comes at once.
            RestWatchingInput(pacer.RestBeforeNextTick(started, hidden: false, due) - (GetTime() - started));
            return !(Device is { QuitRequested: true });
        }
        DrawFrame();
        pacer.Drawn(started, look, renderer!.Complete);
        DrewLastFrame = true;
        if (f12)
        {
            CollectF12Screenshot();
        }
        FrameCount++;
        if (FrameCount == 1)
        {
            // Remembered with the window, so the next start has these ready when its window opens.
            firstAtlases = fonts!.UsedAtlases;
        }
        if (FirstCompleteFrame == 0 && renderer!.Complete)
        {
            FirstCompleteFrame = FrameCount;
            // Atlases made ahead for a first screen that this start did not show.
            fonts!.DropUnclaimed();
        }
        FrameDrawn?.Invoke();
        return !(Device is { QuitRequested: true });
    }

    /// <summary>Waits up to <paramref name="seconds"/>, waking early when the main-thread queue gets work (a network event).</summary>
    private void Rest(double seconds)
    {
        if (seconds > 0.0005)
        {
            engine!.MainThread.WaitForPost(TimeSpan.FromSeconds(seconds));
        }
    }

    /// <summary>
    /// Rests like <see cref="Rest"/>, but looks at the window's input every <see cref="InputLookSeconds"/>
    /// and ends the rest at the first key, click or wheel turn (a mouse that only moves waits for the
    /// resting tick: hovering is not worth a faster loop), so the first input after
    /// stillness is answered within a few milliseconds rather than at the next resting tick. Ends with
    /// the events polled, for the next tick to read.
    /// </summary>
    private void RestWatchingInput(double seconds)
    {
        var until = GetTime() + seconds;
        while (true)
        {
            var left = until - GetTime();
            var posted = left > 0.0005 && engine!.MainThread.WaitForPost(TimeSpan.FromSeconds(Math.Min(left, InputLookSeconds)));
            PollInputEvents();
            if (posted || left - InputLookSeconds <= 0.0005 || InputArrived())
            {
                return;
            }
        }
    }

    /// <summary>
    /// Whether the last poll brought any input. raylib forgets a poll's key and character queue at the
    /// next poll, so they are taken here and handed to the next tick (a key pressed and let go within
    /// one poll shows in the queue only).
    /// </summary>
    private bool InputArrived()
    {
        int pressed;
        while ((pressed = (int)GetKeyPressed()) != 0)
        {
            restKeys.Enqueue(pressed);
        }
        int ch;
        while ((ch = GetCharPressed()) > 0)
        {
            restChars.Enqueue(ch);
        }
        if (restKeys.Count > 0 || restChars.Count > 0 || GetMouseWheelMove() != 0 || MouseButtonEvents.Pending > 0 || IsWindowResized() || IsWindowFocused() != wasFocused)
        {
            return true;
        }
        for (var b = MouseButton.Left; b <= MouseButton.Middle; b++)
        {
            if (IsMouseButtonPressed(b) || IsMouseButtonReleased(b))
            {
                return true;
            }
        }
        foreach (var (_, raylibKey) in KeyMap)
        {
            if (IsKeyReleased(raylibKey) || IsKeyPressedRepeat(raylibKey))
            {
                return true;
            }
        }
        return false;
    }

    private void DrawFrame()
    {
        // A scene's first frame shows its pictures: painted first, within a bound, so a slow one never holds the
        // screen (what is left fills in over the next frames). The window's first frame then draws without
        // filling the item cache, which would hold it back.
        if (sceneFresh)
        {
            sceneFresh = false;
            renderer!.PaintMissing(drawList, ScenePaintSeconds);
        }
        renderer!.Prepare(drawList, paint: FrameCount > 0);
        BeginDrawing();
        ClearBackground(drawList.BackgroundColor.ToRl());
        var shaking = Device is { ShakeRemaining: > 0 };
        if (shaking)
        {
            var left = Device!.ShakeRemaining;
            var amount = 8 * left / 0.3f;
            Rlgl.PushMatrix();
            Rlgl.Translatef(MathF.Sin((float)GetTime() * 70) * amount, MathF.Cos((float)GetTime() * 53) * amount * 0.5f, 0);
            Device.ShakeRemaining = Math.Max(0, left - GetFrameTime());
        }
        // A calm game shows its caret steady and its focus ring at rest, so a still frame stays still.
        renderer.Draw(drawList, engine!.Calm ? RaylibRenderer.RestingTime : GetTime());
        if (shaking)
        {
            Rlgl.PopMatrix();
        }
        if (screenshotRequests.Count > 0)
        {
            // Read the back buffer before it is swapped away.
            Rlgl.DrawRenderBatchActive();
            foreach (var (path, done) in screenshotRequests.ToArray())
            {
                var ok = SaveScreen(path);
                done?.Invoke(ok);
            }
            screenshotRequests.Clear();
        }
        EndDrawing();
        // Atlases replaced this frame by ones with new letters: nothing draws from them now.
        fonts!.ReleaseRetired();
    }

    private bool SaveScreen(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = LoadImageFromScreen();
            var ok = ExportImage(image, full);
            UnloadImage(image);
            if (ok)
            {
                log.Info($"screenshot saved to {full}");
            }
            else
            {
                log.Warning($"screenshot could not be written to {full}");
            }
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"screenshot could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// raylib itself saves "screenshotNNN.png" into the working folder on F12. Every such picture
    /// taken since the window opened is moved into the screenshot folder under our numbering (so
    /// none is left behind when a press was seen late); when the library took none, we take one.
    /// </summary>
    private void CollectF12Screenshot()
    {
        var moved = 0;
        try
        {
            var own = new DirectoryInfo(Directory.GetCurrentDirectory()).EnumerateFiles("screenshot???.png")
                .Where(f => f.LastWriteTimeUtc >= openedUtc.AddSeconds(-1))
                .OrderBy(f => f.LastWriteTimeUtc)
                .Select(f => f.FullName)
                .ToList();
            foreach (var file in own)
            {
                var target = Path.GetFullPath(NextNumberedScreenshot());
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(file, target);
                log.Info($"screenshot saved to {target}");
                moved++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not move raylib's screenshot into {options.ScreenshotDirectory}: {ex.Message}");
        }
        if (moved == 0)
        {
            screenshotRequests.Add((NextNumberedScreenshot(), null));
        }
    }

    private string NextNumberedScreenshot()
    {
        var dir = options.ScreenshotDirectory;
        for (var i = 1; ; i++)
        {
            var candidate = Path.Combine(dir, $"drovak-{i:D4}.png");
            if (!File.Exists(candidate))
            {
                return candidate;
            }
        }
    }

    /// <summary>
    /// Hands the frame's input to the engine as a queue of changes, so a press and release that
    /// came within one frame still reach the game as a click or a key press.
    /// </summary>
    private void FeedInput(InputState input)
    {
        buttonChanges.Clear();
        if (MouseButtonEvents.Installed)
        {
            MouseButtonEvents.Drain(buttonChanges);
        }
        else if (IsMouseButtonDown(MouseButton.Left) != buttonHeld)
        {
            buttonChanges.Add((GetMousePosition(), !buttonHeld));
        }
        foreach (var (at, down) in buttonChanges)
        {
            input.QueuePointer(at, down);
            buttonHeld = down;
        }
        input.QueuePointer(GetMousePosition(), buttonHeld);

        // raylib queues every key press of the frame, even one already released again.
        keysPressed.Clear();
        int pressed;
        while ((pressed = restKeys.TryDequeue(out var kept) ? kept : (int)GetKeyPressed()) != 0)
        {
            foreach (var (key, raylibKey) in KeyMap)
            {
                if ((int)raylibKey == pressed || (key == Key.Enter && pressed == (int)KeyboardKey.KpEnter))
                {
                    if (!keysPressed.Add(key) || keysHeld.Contains(key))
                    {
                        // Pressed again: it was let go in between.
                        input.QueueKey(key, false);
                    }
                    input.QueueKey(key, true);
                    keysHeld.Add(key);
                    f12Queued |= key == Key.F12;
                }
            }
        }
        foreach (var (key, raylibKey) in KeyMap)
        {
            var down = IsKeyDown(raylibKey) || (key == Key.Enter && IsKeyDown(KeyboardKey.KpEnter));
            if (!down && keysHeld.Remove(key))
            {
                input.QueueKey(key, false);
            }
            if (IsKeyPressedRepeat(raylibKey))
            {
                input.TapKey(key);
            }
        }
        int ch;
        while ((ch = restChars.TryDequeue(out var keptChar) ? keptChar : GetCharPressed()) > 0)
        {
            if (ch >= 32 && ch <= 0x10FFFF && ch is < 0xD800 or > 0xDFFF && ch != 127)
            {
                input.AddText(char.ConvertFromUtf32(ch));
            }
        }
        var wheel = GetMouseWheelMove();
        if (wheel != 0)
        {
            input.AddScroll(wheel);
        }
        // The first finger is already the pointer; further fingers come through as raw touches.
        var count = GetTouchPointCount();
        var seen = new HashSet<int>();
        for (var i = 1; i < count; i++)
        {
            var id = GetTouchPointId(i);
            var pos = GetTouchPosition(i);
            seen.Add(id);
            var phase = fingers.TryGetValue(id, out var before) ? (before == pos ? TouchPhase.Stationary : TouchPhase.Moved) : TouchPhase.Began;
            fingers[id] = pos;
            input.AddTouch(new Touch(id, pos, phase));
        }
        foreach (var id in fingers.Keys.Where(k => !seen.Contains(k)).ToArray())
        {
            input.AddTouch(new Touch(id, fingers[id], TouchPhase.Ended));
            fingers.Remove(id);
        }
    }

    /// <summary>Remembers the window's size and place, frees the textures and closes the window.</summary>
    public void Close()
    {
        if (!open)
        {
            return;
        }
        if (options.SettingsPath is { } path && !IsWindowMinimized())
        {
            var pos = GetWindowPosition();
            var settings = new WindowSettings(GetScreenWidth(), GetScreenHeight(), (int)pos.X, (int)pos.Y, Renderer, firstAtlases);
            if (!settings.Save(path, out var problem))
            {
                log.Warning(problem!);
            }
        }
        renderer?.Dispose();
        sprites?.Dispose();
        fonts?.Dispose();
        CloseWindow();
        open = false;
    }

    public void Dispose() => Close();
}
