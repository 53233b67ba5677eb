using System.Collections;
using System.Reflection;
using Drovak.Engine.Core;

namespace Drovak.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. The engine calls the lifecycle methods in a fixed
/// order: Awake, OnEnable, Start (before the first Update), Update and LateUpdate every frame,
/// OnApplicationPause on minimise/restore, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private bool enabledSelf = true;

    public Node node { get; internal set; } = null!;

    public GameEngine engine => node.engine;

    /// <summary>Shorthand for the frame clock of the engine that owns this component.</summary>
    public FrameTime Time => node.engine.Time;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
            {
                return;
            }
            enabledSelf = value;
            if (node is null || !node.activeInHierarchy || IsDestroyed)
            {
                return;
            }
            if (value)
            {
                Lifecycle.Enable(this);
            }
            else
            {
                Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Enabled and on an active node: the component takes part in the frame.</summary>
    public bool isActiveAndEnabled => enabledSelf && node is not null && node.activeInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    /// <summary>The frame calls this type overrides, worked out once per component (see FramePhases).</summary>
    internal byte FramePhaseFlags { get; set; }

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Copies state into a clone made by <see cref="GameEngine.Instantiate"/>; the default is a field copy.</summary>
    internal Component CallCloneFor(Node target) => CloneFor(target);

    protected virtual Component CloneFor(Node target)
    {
        var copy = (Component)MemberwiseClone();
        copy.node = target;
        copy.Awoken = false;
        copy.Started = false;
        copy.EnabledCalled = false;
        copy.IsDestroyed = false;
        return copy;
    }

    public T? GetComponent<T>() where T : class => node.GetComponent<T>();

    // Named delayed calls ------------------------------------------------------------------------

    /// <summary>Runs the parameterless method called <paramref name="methodName"/> after <paramref name="seconds"/>.</summary>
    public void Invoke(string methodName, float seconds) => Invoke(methodName, seconds, ResolveMethod(methodName));

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/>, cancellable under <paramref name="name"/>.</summary>
    public void Invoke(string name, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        if (IsDestroyed)
        {
            // A destroyed owner's calls never run, so there is nothing to keep.
            return;
        }
        var delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        engine.Scheduler.Schedule(this, name, engine.Time.time + delay, action);
    }

    public void CancelInvoke(string name) => engine.Scheduler.Cancel(this, name);

    public void CancelInvoke() => engine.Scheduler.CancelAll(this);

    public bool IsInvoking(string name) => engine.Scheduler.IsPending(this, name);

    public bool IsInvoking() => engine.Scheduler.IsPending(this);

    // Timed routines ------------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine owned by this component and runs its first step now. Routines end when the
    /// component is destroyed or its node leaves the active hierarchy; a component on an inactive
    /// node cannot start one (the call is logged and returns a routine that is not running).
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !node.activeInHierarchy)
        {
            engine.Log.Warning($"{GetType().Name} on {node.name}: a routine cannot start while the node is inactive or destroyed.");
            return Routine.Stopped(this);
        }
        return engine.Routines.Start(this, routine, engine.Time.time, engine.Time.frameCount, ex => engine.ReportError(this, ex));
    }

    public void StopCoroutine(Routine? routine) => engine.Routines.Stop(routine);

    public void StopAllCoroutines() => engine.Routines.StopAll(this);

    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = [];

    private Action ResolveMethod(string methodName)
    {
        var key = (GetType(), methodName);
        MethodInfo? method;
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue(key, out method))
            {
                method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                MethodCache[key] = method;
            }
        }
        if (method is null)
        {
            throw new MissingMethodException(GetType().Name, methodName);
        }
        return (Action)method.CreateDelegate(typeof(Action), this);
    }
}
