using System.Numerics;
using Drovak.Engine.Audio;
using Drovak.Engine.Input;
using Drovak.Engine.Platform;
using Drovak.Engine.Scene;
using Drovak.Engine.Storage;
using Drovak.Engine.Ui;

namespace Drovak.Engine.Core;

/// <summary>
/// The frame loop and everything a scene needs: time, input, scenes, delayed calls, routines,
/// stores, audio and the device. A frame (<see cref="Step"/>) runs in a fixed order:
/// main-thread queue, UI input, Start for new components, Update, due delayed calls, timed
/// routines, LateUpdate, end-of-frame routines, then destruction and any requested scene load.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly List<Node> sceneRoots = [];
    private readonly List<Node> persistentRoots = [];
    private readonly List<(Node Node, double At)> pendingDestroy = [];
    private readonly List<Component> pendingComponentDestroy = [];
    private readonly List<Component> frameComponents = [];
    private Node[]? rootsSnapshot;
    private bool switching;
    private readonly Action<Exception> reportEngineError;
    private readonly Dictionary<string, Action<GameEngine>> sceneBuilders = new(StringComparer.Ordinal);
    private string? pendingScene;
    private double lastTick = double.NaN;
    private bool inFrame;
    private bool paused;
    private double lastActivity;

    // The engine whose frame or scene load is running on this thread (restored when it returns).
    [ThreadStatic]
    private static GameEngine? running;

    public GameEngine(EngineServices? services = null)
    {
        services ??= new EngineServices();
        Clock = services.Clock;
        Prefs = services.Prefs;
        Secrets = services.Secrets;
        Audio = services.Audio;
        Device = services.Device;
        Log = services.Log;
        Screen = new Screen(services.ScreenWidth, services.ScreenHeight);
        EventSystem = new EventSystem(this);
        reportEngineError = ex => ReportError(null, ex);
    }

    public IClock Clock { get; }

    public FrameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public Screen Screen { get; }

    public MainThreadQueue MainThread { get; } = new();

    public Scheduler Scheduler { get; } = new();

    public RoutineRunner Routines { get; } = new();

    public IPreferenceStore Prefs { get; }

    public ISecureStore Secrets { get; }

    public IAudioBackend Audio { get; }

    public IDevice Device { get; }

    public EngineLog Log { get; }

    public EventSystem EventSystem { get; }

    /// <summary>Name of the scene on show, or null before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>Raised after a scene has been built (the host uses it, for example, to reset camera state).</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised when a component throws; the engine logs it and carries on with the frame.</summary>
    public event Action<Component?, Exception>? ComponentError;

    public bool IsPaused => paused;

    /// <summary>How long the game may go without input before what pulses forever comes to rest.</summary>
    public const double CalmAfterSeconds = 5;

    /// <summary>Game seconds since the player last did anything, or since the scene on show was loaded.</summary>
    public double SecondsSinceInput => Time.time - lastActivity;

    /// <summary>
    /// Nobody has touched the game for <see cref="CalmAfterSeconds"/>: looping glows and pulses finish
    /// their turn and rest, so a window left alone stops redrawing. Any input wakes them.
    /// </summary>
    public bool Calm => SecondsSinceInput >= CalmAfterSeconds;

    /// <summary>The engine whose frame, scene load, pause or disposal is running on the calling thread; null outside them.</summary>
    public static GameEngine? Running => running;

    /// <summary>The root nodes, long-lived ones first. A snapshot: later changes give a new list.</summary>
    public IReadOnlyList<Node> Roots => rootsSnapshot ??= [.. persistentRoots, .. sceneRoots];

    // The draw list walks these every frame; Roots would copy them.
    internal List<Node> PersistentRootList => persistentRoots;

    internal List<Node> SceneRootList => sceneRoots;

    // Scenes -------------------------------------------------------------------------------------

    public void RegisterScene(string name, Action<GameEngine> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        sceneBuilders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    /// <summary>The names of every registered scene.</summary>
    public IReadOnlyCollection<string> SceneNames => sceneBuilders.Keys;

    /// <summary>Loads a scene: at once outside a frame, at the end of the frame inside one.</summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene called \"{name}\" is registered.", nameof(name));
        }
        if (inFrame)
        {
            pendingScene = name;
        }
        else
        {
            var outer = running;
            running = this;
            try
            {
                SwitchScene(name);
            }
            finally
            {
                running = outer;
            }
        }
    }

    private void SwitchScene(string name)
    {
        if (switching)
        {
            // A builder asked for another scene: it follows once this one is built.
            pendingScene = name;
            return;
        }
        switching = true;
        try
        {
            pendingScene = name;
            while (pendingScene is { } next)
            {
                pendingScene = null;
                foreach (var root in sceneRoots.ToArray())
                {
                    DestroyNow(root);
                }
                sceneRoots.Clear();
                rootsSnapshot = null;
                pendingComponentDestroy.RemoveAll(c => c.IsDestroyed);
                Input.ClearCapture();
                EventSystem.Reset();
                ActiveScene = next;
                // A new screen shows its pulses for a while before it calms down.
                lastActivity = Time.time;
                sceneBuilders[next](this);
                SceneLoaded?.Invoke(next);
            }
        }
        finally
        {
            switching = false;
        }
    }

    public Node CreateNode(string name, Node? parent = null)
    {
        if (parent is not null)
        {
            return parent.CreateChild(name);
        }
        var node = new Node(this, name);
        sceneRoots.Add(node);
        rootsSnapshot = null;
        return node;
    }

    /// <summary>Keeps the node's whole tree alive across scene loads.</summary>
    public void DontDestroyOnLoad(Node node)
    {
        var root = node.Root;
        if (root.persistent)
        {
            return;
        }
        root.persistent = true;
        sceneRoots.Remove(root);
        persistentRoots.Add(root);
        rootsSnapshot = null;
    }

    internal void AddRoot(Node node)
    {
        if (node.persistent)
        {
            persistentRoots.Add(node);
        }
        else
        {
            sceneRoots.Add(node);
        }
        rootsSnapshot = null;
    }

    internal void RemoveRoot(Node node)
    {
        if (!sceneRoots.Remove(node))
        {
            persistentRoots.Remove(node);
        }
        rootsSnapshot = null;
    }

    internal void MoveRoot(Node node, int index)
    {
        var list = sceneRoots.Contains(node) ? sceneRoots : persistentRoots;
        if (!list.Remove(node))
        {
            return;
        }
        list.Insert(Math.Clamp(index, 0, list.Count), node);
        rootsSnapshot = null;
    }

    internal int RootIndex(Node node)
    {
        var i = sceneRoots.IndexOf(node);
        return i >= 0 ? i : persistentRoots.IndexOf(node);
    }

    /// <summary>
    /// Copies a node tree with its components under <paramref name="parent"/> (a scene root when null).
    /// References the copied components hold to nodes and components inside the template point to
    /// their copies, and their lists are their own. The copies wake (Awake, OnEnable) once the whole
    /// tree is in place, parents first.
    /// </summary>
    public Node Instantiate(Node template, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException($"{template.name} is destroyed and cannot be copied.", nameof(template));
        }
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clones = new List<Component>();
        var copy = CreateNode(template.name, parent);
        CopyInto(template, copy, copies, clones);
        foreach (var clone in clones)
        {
            Cloning.Remap(clone, copies);
        }
        foreach (var clone in clones)
        {
            Lifecycle.Activate(clone);
        }
        return copy;
    }

    public Node Instantiate(Node template, Vector3 position, Node? parent = null)
    {
        var copy = Instantiate(template, parent);
        copy.position = position;
        return copy;
    }

    private static void CopyInto(Node from, Node to, Dictionary<object, object> copies, List<Component> clones)
    {
        copies[from] = to;
        to.tag = from.tag;
        to.localPosition = from.localPosition;
        to.localScale = from.localScale;
        to.localRotation = from.localRotation;
        to.anchor = from.anchor;
        to.size = from.size;
        if (!from.activeSelf)
        {
            to.SetActive(false);
        }
        foreach (var c in from.Components)
        {
            if (!c.IsDestroyed)
            {
                var clone = c.CallCloneFor(to);
                copies[c] = clone;
                to.AttachComponent(clone);
                clones.Add(clone);
            }
        }
        foreach (var child in from.children)
        {
            CopyInto(child, to.CreateChild(child.name), copies, clones);
        }
    }

    /// <summary>Destroys the node at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(Node? node, float delay = 0)
    {
        if (node is null || node.IsDestroyed)
        {
            return;
        }
        pendingDestroy.Add((node, Time.time + Math.Max(0, delay)));
    }

    /// <summary>Destroys a single component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || pendingComponentDestroy.Contains(component))
        {
            return;
        }
        pendingComponentDestroy.Add(component);
    }

    /// <summary>Destroys the node and its tree now: OnDisable for the whole tree, then OnDestroy.</summary>
    public void DestroyImmediate(Node node) => DestroyNow(node);

    public void DestroyImmediate(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        Lifecycle.Destroy(component);
        component.node.RemoveComponent(component);
    }

    private void DestroyNow(Node node)
    {
        if (node.IsDestroyed)
        {
            return;
        }
        var tree = new List<Component>();
        CollectTree(node, tree);
        foreach (var c in tree)
        {
            Lifecycle.Disable(c);
        }
        if (node.IsDestroyed)
        {
            return;
        }
        MarkDestroyed(node);
        tree.Clear();
        CollectTree(node, tree);
        foreach (var c in tree)
        {
            Lifecycle.Release(c);
        }
        if (node.parent is null)
        {
            RemoveRoot(node);
        }
        else
        {
            node.parent.RemoveChildInternal(node);
        }
        if (EventSystem.focused is { IsDestroyed: true })
        {
            EventSystem.Reset();
        }

        static void CollectTree(Node n, List<Component> into)
        {
            into.AddRange(n.Components);
            foreach (var child in n.children)
            {
                CollectTree(child, into);
            }
        }

        static void MarkDestroyed(Node n)
        {
            n.IsDestroyed = true;
            foreach (var child in n.children)
            {
                MarkDestroyed(child);
            }
        }
    }

    public Node? FindWithTag(string tag)
    {
        foreach (var n in AllNodes())
        {
            if (n.tag == tag && n.activeInHierarchy)
            {
                return n;
            }
        }
        return null;
    }

    public Node? Find(string name)
    {
        foreach (var n in AllNodes())
        {
            if (n.name == name && n.activeInHierarchy)
            {
                return n;
            }
        }
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var n in AllNodes())
        {
            if (n.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first live component of that type on a root node: a look at the roots only, cheap enough for every frame.</summary>
    public T? FindOnRoots<T>() where T : Component
    {
        foreach (var root in Roots)
        {
            if (root.GetComponent<T>() is { IsDestroyed: false } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every node, roots first in order (long-lived ones first), each tree depth first.</summary>
    public IEnumerable<Node> AllNodes()
    {
        // One explicit stack for the whole walk rather than an iterator per node.
        var stack = new List<(Node Node, int Next)>();
        foreach (var root in Roots)
        {
            yield return root;
            stack.Add((root, 0));
            while (stack.Count > 0)
            {
                var (n, next) = stack[^1];
                if (next >= n.children.Count)
                {
                    stack.RemoveAt(stack.Count - 1);
                    continue;
                }
                stack[^1] = (n, next + 1);
                var child = n.children[next];
                yield return child;
                stack.Add((child, 0));
            }
        }
    }

    // The frame ----------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        var outer = running;
        running = this;
        try
        {
            RunFrame(deltaTime);
        }
        finally
        {
            running = outer;
        }
    }

    private void RunFrame(float deltaTime)
    {
        if (inFrame)
        {
            throw new InvalidOperationException("Step called from inside a frame.");
        }
        inFrame = true;
        try
        {
            Time.deltaTime = Math.Max(0, deltaTime);
            Time.time += Time.deltaTime;
            Time.frameCount++;
            if (Clock is ManualClock manual)
            {
                manual.Advance(Time.deltaTime);
            }
            MainThread.Drain(reportEngineError);
            Input.BeginFrame();
            if (Input.Active)
            {
                lastActivity = Time.time;
            }
            EventSystem.Process();

            CollectComponents(frameComponents);
            var count = frameComponents.Count;
            for (var i = 0; i < count; i++)
            {
                var c = frameComponents[i];
                if (!c.Started && c.isActiveAndEnabled)
                {
                    c.Started = true;
                    Lifecycle.Run(c, Lifecycle.Phase.Start);
                }
            }
            for (var i = 0; i < count; i++)
            {
                var c = frameComponents[i];
                if (c.Started && FramePhases.Of(c).Update && c.isActiveAndEnabled)
                {
                    Lifecycle.Run(c, Lifecycle.Phase.Update);
                }
            }
            Scheduler.RunDue(Time.time, reportEngineError);
            Routines.ResumeTimed(Time.time, Time.frameCount, reportEngineError);
            for (var i = 0; i < count; i++)
            {
                var c = frameComponents[i];
                if (c.Started && FramePhases.Of(c).LateUpdate && c.isActiveAndEnabled)
                {
                    Lifecycle.Run(c, Lifecycle.Phase.LateUpdate);
                }
            }
            Routines.ResumeEndOfFrame(Time.time, Time.frameCount, reportEngineError);
            RunDestroys();
        }
        finally
        {
            inFrame = false;
            frameComponents.Clear();
            Input.EndFrame();
        }
        if (pendingScene is { } next)
        {
            SwitchScene(next);
        }
    }

    /// <summary>
    /// The next moment something of the engine's own is due: a delayed call, a routine's resume or a delayed
    /// destroy; null when nothing is pending. A headless run can step straight to it instead of stepping
    /// through frames in which nothing happens (what components do every frame is theirs to report).
    /// </summary>
    public double? NextDueTime
    {
        get
        {
            var next = Scheduler.NextDue;
            if (Routines.NextResume(Time.time) is { } r && (next is not { } n || r < n))
            {
                next = r;
            }
            foreach (var (_, at) in pendingDestroy)
            {
                if (next is not { } m || at < m)
                {
                    next = at;
                }
            }
            return next;
        }
    }

    /// <summary>Runs one frame sized by the real clock (the window's loop); long stalls count as 0.1 s.</summary>
    public void Tick()
    {
        var now = Clock.Seconds;
        var dt = double.IsNaN(lastTick) ? 1.0 / 60 : Math.Clamp(now - lastTick, 0, 0.1);
        lastTick = now;
        Step((float)dt);
    }

    /// <summary>
    /// On the way out: runs frames while answers promised to the main-thread queue are still on their way
    /// (a post or an invitation just recorded by a service), so they are delivered and their results kept,
    /// for at most <paramref name="budget"/> of real time. True when nothing was left waiting.
    /// </summary>
    public bool Settle(TimeSpan budget)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Read before the frame: with nothing waiting, every answer promised so far has been posted and
            // the frame delivers it; done unless what it delivered started new work.
            var promised = MainThread.Promised;
            var waiting = MainThread.Expected;
            if (MainThread.Count > 0)
            {
                Tick();
            }
            if (waiting == 0 && MainThread.Promised == promised)
            {
                return true;
            }
            if (watch.Elapsed >= budget)
            {
                return false;
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(double seconds, float frame = 1f / 60f)
    {
        var end = Time.time + seconds - 1e-9;
        while (Time.time < end)
        {
            Step((float)Math.Min(frame, Math.Max(1e-6, end - Time.time + 1e-9)));
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds, float frame = 1f / 60f)
    {
        var end = Time.time + maxSeconds;
        while (!condition())
        {
            if (Time.time >= end)
            {
                return false;
            }
            Step(frame);
        }
        return true;
    }

    /// <summary>The window was minimised (true) or restored (false).</summary>
    public void SetPaused(bool value)
    {
        if (paused == value)
        {
            return;
        }
        paused = value;
        // Its own list: a component may pause from inside the frame's Update pass. Every component hears it,
        // not only those with per-frame work (a clock of time spent away has none).
        var all = new List<Component>();
        CollectComponents(all, everyComponent: true);
        var phase = value ? Lifecycle.Phase.PauseOn : Lifecycle.Phase.PauseOff;
        var outer = running;
        running = this;
        try
        {
            foreach (var c in all)
            {
                if (c.isActiveAndEnabled)
                {
                    Lifecycle.Run(c, phase);
                }
            }
        }
        finally
        {
            running = outer;
        }
    }

    // Walks the root lists directly: Roots and AllNodes would allocate every frame.
    private void CollectComponents(List<Component> into, bool everyComponent = false)
    {
        into.Clear();
        for (var i = 0; i < persistentRoots.Count; i++)
        {
            Collect(persistentRoots[i]);
        }
        for (var i = 0; i < sceneRoots.Count; i++)
        {
            Collect(sceneRoots[i]);
        }

        void Collect(Node n)
        {
            if (!n.activeSelf || n.IsDestroyed)
            {
                return;
            }
            // Only what the frame calls: most components (images, texts) have no per-frame work once started.
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (everyComponent || FramePhases.WantsFrames(components[i]))
                {
                    into.Add(components[i]);
                }
            }
            var children = n.children;
            for (var i = 0; i < children.Count; i++)
            {
                Collect(children[i]);
            }
        }
    }

    private void RunDestroys()
    {
        if (pendingComponentDestroy.Count > 0)
        {
            var components = pendingComponentDestroy.ToArray();
            pendingComponentDestroy.Clear();
            foreach (var c in components)
            {
                DestroyImmediate(c);
            }
        }
        if (pendingDestroy.Count == 0)
        {
            return;
        }
        List<Node>? due = null;
        for (var i = pendingDestroy.Count - 1; i >= 0; i--)
        {
            var (node, at) = pendingDestroy[i];
            if (node.IsDestroyed)
            {
                pendingDestroy.RemoveAt(i);
            }
            else if (at <= Time.time + Scheduler.Epsilon)
            {
                (due ??= []).Add(node);
                pendingDestroy.RemoveAt(i);
            }
        }
        if (due is null)
        {
            return;
        }
        // In the order they were asked for.
        for (var i = due.Count - 1; i >= 0; i--)
        {
            DestroyNow(due[i]);
        }
    }

    internal void ReportError(Component? component, Exception ex)
    {
        Log.Error($"{component?.GetType().Name ?? "engine"}: {ex}");
        ComponentError?.Invoke(component, ex);
    }

    public void Dispose()
    {
        // The objects' OnDestroy runs as part of this engine, like a frame's.
        var outer = running;
        running = this;
        try
        {
            // The scene goes first, as at a scene change: its OnDestroy may still ask the long-lived objects (a
            // table leaving its room reads the game settings to know it gives up a private game).
            foreach (var root in (Node[])[.. sceneRoots, .. persistentRoots])
            {
                DestroyNow(root);
            }
        }
        finally
        {
            running = outer;
        }
        sceneRoots.Clear();
        persistentRoots.Clear();
        rootsSnapshot = null;
        pendingDestroy.Clear();
        pendingComponentDestroy.Clear();
        (Prefs as IDisposable)?.Dispose();
        (Secrets as IDisposable)?.Dispose();
        Audio.Dispose();
    }
}
