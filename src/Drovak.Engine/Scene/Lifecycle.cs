namespace Drovak.Engine.Scene;

/// <summary>The one place that decides when lifecycle calls happen, so their order never drifts.</summary>
internal static class Lifecycle
{
    public enum Phase
    {
        Awake,
        OnEnable,
        Start,
        Update,
        LateUpdate,
        PauseOn,
        PauseOff,
        OnDisable,
        OnDestroy,
    }

    /// <summary>A component was added to a node, or its node became active for the first time.</summary>
    public static void Activate(Component c)
    {
        if (c.IsDestroyed || !c.node.activeInHierarchy)
        {
            return;
        }
        if (!c.Awoken)
        {
            c.Awoken = true;
            Run(c, Phase.Awake);
        }
        if (c.enabled && !c.IsDestroyed && c.node.activeInHierarchy)
        {
            Enable(c);
        }
    }

    public static void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed)
        {
            return;
        }
        if (!c.Awoken)
        {
            c.Awoken = true;
            Run(c, Phase.Awake);
            if (c.IsDestroyed || !c.enabled || !c.node.activeInHierarchy)
            {
                return;
            }
        }
        c.EnabledCalled = true;
        Run(c, Phase.OnEnable);
    }

    public static void Disable(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }
        c.EnabledCalled = false;
        Run(c, Phase.OnDisable);
    }

    /// <summary>The component's node left the active hierarchy: it is disabled and its routines end.</summary>
    public static void Deactivate(Component c)
    {
        c.engine.Routines.StopAll(c);
        Disable(c);
    }

    public static void Destroy(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        Disable(c);
        Release(c);
    }

    /// <summary>Marks the component destroyed, drops its pending calls and routines, then OnDestroy.</summary>
    public static void Release(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        c.IsDestroyed = true;
        c.engine.Scheduler.CancelAll(c);
        c.engine.Routines.StopAll(c);
        if (c.Awoken)
        {
            Run(c, Phase.OnDestroy);
        }
    }

    // A switch rather than a delegate: the frame calls this for every component three times.
    public static void Run(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Awake:
                    c.CallAwake();
                    break;
                case Phase.OnEnable:
                    c.CallOnEnable();
                    break;
                case Phase.Start:
                    c.CallStart();
                    break;
                case Phase.Update:
                    c.CallUpdate();
                    break;
                case Phase.LateUpdate:
                    c.CallLateUpdate();
                    break;
                case Phase.PauseOn:
                    c.CallOnApplicationPause(true);
                    break;
                case Phase.PauseOff:
                    c.CallOnApplicationPause(false);
                    break;
                case Phase.OnDisable:
                    c.CallOnDisable();
                    break;
                case Phase.OnDestroy:
                    c.CallOnDestroy();
                    break;
            }
        }
        catch (Exception ex)
        {
            c.engine.ReportError(c, ex);
        }
    }
}
