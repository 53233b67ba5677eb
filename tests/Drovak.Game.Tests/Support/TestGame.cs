using System.Numerics;
using Drovak.Engine.Audio;
using Drovak.Engine.Core;
using Drovak.Engine.Platform;
using Drovak.Engine.Scene;
using Drovak.Engine.Storage;
using Drovak.Engine.Ui;
using Drovak.Game.Services;

namespace Drovak.Game.Tests.Support;

/// <summary>
/// An engine for game tests on headless game services (<see cref="GameServices.Headless"/>): memory
/// stores, a manual clock that frames advance, the null audio backend on that clock (so one-shot
/// effects end on time), a recording device, a quiet log and the in-process room service. Several
/// may run side by side (the clients of one table); each engine has its own long-lived objects, and
/// they are forgotten with it.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestGame(int width = 540, int height = 960, DateTime? now = null, IPreferenceStore? prefs = null, Func<bool>? network = null,
        RoomClientFactory? rooms = null)
    {
        Clock = new ManualClock(now ?? new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Local));
        Services = GameServices.Headless(Clock, prefs, rooms: rooms, networkProbe: network);
        Engine = Services.CreateEngine(width, height);
    }

    public GameServices Services { get; }

    public GameEngine Engine { get; }

    public ManualClock Clock { get; }

    public IPreferenceStore Prefs => Services.Prefs;

    public MemorySecureStore Secrets => (MemorySecureStore)Services.Secrets;

    public NullAudioBackend Audio => (NullAudioBackend)Services.Audio;

    public HeadlessDevice Device => (HeadlessDevice)Services.Device;

    public EngineLog Log => Services.Log;

    /// <summary>Adds a root node carrying a new <typeparamref name="T"/>, configured before it wakes.</summary>
    public T Add<T>(string name, Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        configure?.Invoke(component);
        Engine.CreateNode(name).AddComponent(component);
        return component;
    }

    /// <summary>Runs <paramref name="count"/> frames of 1/60 s.</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Step(Frame);
        }
    }

    public void RunFor(double seconds) => Engine.RunFor(seconds, Frame);

    /// <summary>Registers a scene under <paramref name="name"/> and loads it.</summary>
    public void Load(string name, Action<GameEngine> build)
    {
        if (!Engine.HasScene(name))
        {
            Engine.RegisterScene(name, build);
        }
        Engine.LoadScene(name);
    }

    /// <summary>Presses and releases the pointer at a screen pixel: one frame down, one frame up.</summary>
    public void TapScreen(Vector2 screen)
    {
        Engine.Input.SetPointer(screen, true);
        Engine.Step(Frame);
        Engine.Input.SetPointer(screen, false);
        Engine.Step(Frame);
    }

    /// <summary>Taps the screen where the main camera shows a world point.</summary>
    public void TapWorld(Vector3 world)
    {
        var camera = Camera.Main(Engine) ?? throw new InvalidOperationException("The scene has no camera.");
        TapScreen(camera.WorldToScreenPoint(world));
    }

    /// <summary>Taps the centre of a canvas widget, as a player would click it.</summary>
    public void TapUi(Node widget)
    {
        var canvas = Canvas.Of(widget) ?? throw new InvalidOperationException($"\"{widget.name}\" is not on a canvas.");
        TapScreen(canvas.CanvasToScreen(widget.position));
    }

    public void TapButton(Button button) => TapUi(button.node);

    public void Dispose()
    {
        Engine.Dispose();
        LongLived.Reset(Engine);
    }
}
