using System.Numerics;

namespace Drovak.Engine;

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
    private readonly List<Component> frameComponents = [];
    private readonly Dictionary<string, Action<GameEngine>> sceneBuilders = new(StringComparer.Ordinal);
    private string? pendingScene;
    private double lastTick = double.NaN;
    private bool inFrame;
    private bool paused;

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

    public IReadOnlyList<Node> Roots => [.. persistentRoots, .. sceneRoots];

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
            SwitchScene(name);
        }
    }

    private void SwitchScene(string name)
    {
        pendingScene = null;
        foreach (var root in sceneRoots.ToArray())
        {
            DestroyNow(root);
        }
        sceneRoots.Clear();
        Input.ClearCapture();
        ActiveScene = name;
        sceneBuilders[name](this);
        SceneLoaded?.Invoke(name);
    }

    public Node CreateNode(string name, Node? parent = null)
    {
        if (parent is not null)
        {
            return parent.CreateChild(name);
        }
        var node = new Node(this, name);
        sceneRoots.Add(node);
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
    }

    internal void RemoveRoot(Node node)
    {
        if (!sceneRoots.Remove(node))
        {
            persistentRoots.Remove(node);
        }
    }

    internal int RootIndex(Node node)
    {
        var i = sceneRoots.IndexOf(node);
        return i >= 0 ? i : persistentRoots.IndexOf(node);
    }

    /// <summary>Copies a node tree with its components under <paramref name="parent"/> (a scene root when null).</summary>
    public Node Instantiate(Node template, Node? parent = null)
    {
        var copy = CreateNode(template.name, parent);
        CopyInto(template, copy);
        return copy;
    }

    public Node Instantiate(Node template, Vector3 position, Node? parent = null)
    {
        var copy = Instantiate(template, parent);
        copy.position = position;
        return copy;
    }

    private static void CopyInto(Node from, Node to)
    {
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
        foreach (var child in from.children)
        {
            CopyInto(child, to.CreateChild(child.name));
        }
        foreach (var c in from.Components)
        {
            if (!c.IsDestroyed)
            {
                to.AddComponent(c.CallCloneFor(to));
            }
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
        if (component is null || component.IsDestroyed)
        {
            return;
        }
        Lifecycle.Destroy(component);
        component.node.RemoveComponent(component);
    }

    public void DestroyImmediate(Node node) => DestroyNow(node);

    private void DestroyNow(Node node)
    {
        if (node.IsDestroyed)
        {
            return;
        }
        foreach (var child in node.children.ToArray())
        {
            DestroyNow(child);
        }
        foreach (var c in node.Components.ToArray())
        {
            Lifecycle.Destroy(c);
        }
        node.IsDestroyed = true;
        if (node.parent is null)
        {
            RemoveRoot(node);
        }
        else
        {
            node.parent.RemoveChildInternal(node);
        }
    }

    public Node? FindWithTag(string tag) => AllNodes().FirstOrDefault(n => n.tag == tag && n.activeInHierarchy);

    public Node? Find(string name) => AllNodes().FirstOrDefault(n => n.name == name && n.activeInHierarchy);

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

    /// <summary>Every node, roots first in order, each tree depth first.</summary>
    public IEnumerable<Node> AllNodes()
    {
        foreach (var root in Roots)
        {
            yield return root;
            foreach (var d in root.Descendants())
            {
                yield return d;
            }
        }
    }

    // The frame ----------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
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
            MainThread.Drain(ex => ReportError(null, ex));
            EventSystem.Process();

            CollectComponents();
            foreach (var c in frameComponents)
            {
                if (!c.Started && c.isActiveAndEnabled)
                {
                    c.Started = true;
                    Lifecycle.Run(c, c.CallStart);
                }
            }
            foreach (var c in frameComponents)
            {
                if (c.Started && c.isActiveAndEnabled)
                {
                    Lifecycle.Run(c, c.CallUpdate);
                }
            }
            Scheduler.RunDue(Time.time, ex => ReportError(null, ex));
            Routines.ResumeTimed(Time.time, Time.frameCount, ex => ReportError(null, ex));
            foreach (var c in frameComponents)
            {
                if (c.Started && c.isActiveAndEnabled)
                {
                    Lifecycle.Run(c, c.CallLateUpdate);
                }
            }
            Routines.ResumeEndOfFrame(Time.time, Time.frameCount, ex => ReportError(null, ex));
            RunDestroys();
        }
        finally
        {
            inFrame = false;
            Input.EndFrame();
        }
        if (pendingScene is { } next)
        {
            SwitchScene(next);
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
        CollectComponents();
        foreach (var c in frameComponents)
        {
            if (c.isActiveAndEnabled)
            {
                Lifecycle.Run(c, () => c.CallOnApplicationPause(value));
            }
        }
    }

    private void CollectComponents()
    {
        frameComponents.Clear();
        foreach (var root in Roots)
        {
            Collect(root);
        }

        void Collect(Node n)
        {
            if (!n.activeInHierarchy)
            {
                return;
            }
            frameComponents.AddRange(n.Components);
            foreach (var child in n.children)
            {
                Collect(child);
            }
        }
    }

    private void RunDestroys()
    {
        if (pendingDestroy.Count == 0)
        {
            return;
        }
        var due = pendingDestroy.Where(p => p.At <= Time.time).ToList();
        pendingDestroy.RemoveAll(p => p.At <= Time.time || p.Node.IsDestroyed);
        foreach (var (node, _) in due)
        {
            DestroyNow(node);
        }
    }

    internal void ReportError(Component? component, Exception ex)
    {
        Log.Error($"{component?.GetType().Name ?? "engine"}: {ex}");
        ComponentError?.Invoke(component, ex);
    }

    public void Dispose()
    {
        foreach (var root in Roots.ToArray())
        {
            DestroyNow(root);
        }
        sceneRoots.Clear();
        persistentRoots.Clear();
        pendingDestroy.Clear();
        (Prefs as IDisposable)?.Dispose();
        Audio.Dispose();
    }
}
