/*
 * Supplies what the engine tests share: a component that records its lifecycle calls, and helpers
 * that build an engine and drive it by hand. Tests create an engine with Quiet, attach probes to
 * its nodes, advance it with steps or gestures, then compare the journal.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Tests;

/// <summary>Writes every lifecycle call into a shared journal as "name:call".</summary>
internal class Probe : Component
{
    /// <summary>
    /// Probes given the same list write into one sequence, which shows the order of calls across
    /// components.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "p";

    public Action<Probe>? OnUpdate { get; set; }

    protected void Note(string call) => Journal.Add($"{Label}:{call}");

    protected override void Awake() => Note("awake");

    protected override void OnEnable() => Note("enable");

    protected override void Start() => Note("start");

    protected override void Update()
    {
        Note("update");
        // Runs after the note, so whatever the callback records follows this probe's own update
        // entry.
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Note("late");

    protected override void OnApplicationPause(bool paused) => Note(paused ? "pause" : "resume");

    protected override void OnDisable() => Note("disable");

    protected override void OnDestroy() => Note("destroy");
}

internal static class Engines
{
    public const float Frame = 1f / 60f;

    public static GameEngine Quiet(int width = 540, int height = 960) =>
        new(new EngineServices { Log = new EngineLog { Sink = null }, ScreenWidth = width, ScreenHeight = height });

    public static Probe AddProbe(this Node node, List<string> journal, string label, bool enabled = true)
    {
        // The enabled flag is set before the probe is attached, so a disabled one never passes
        // through an enabled state on its node.
        var probe = new Probe { Journal = journal, Label = label, enabled = enabled };
        node.AddComponent(probe);
        return probe;
    }

    /// <summary>A press and a release at a screen point, one frame each.</summary>
    public static void Tap(this GameEngine engine, Vector2 at) => engine.Drag(at, at);

    /// <summary>
    /// The pointer goes down at the first point in one frame and is released at the second in the
    /// next, with no held move between.
    /// </summary>
    public static void Drag(this GameEngine engine, Vector2 from, Vector2 to)
    {
        engine.Input.SetPointer(from, true);
        engine.Step(Frame);
        engine.Input.SetPointer(to, false);
        engine.Step(Frame);
    }

    /// <summary>
    /// The tolerance bounds the distance between the points, not each axis. A NaN coordinate fails,
    /// since comparing with NaN gives false.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
