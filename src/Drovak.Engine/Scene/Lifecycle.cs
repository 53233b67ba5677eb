namespace Drovak.Engine;

/// <summary>The one place that decides when lifecycle calls happen, so their order never drifts.</summary>
internal static class Lifecycle
{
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
            Run(c, c.CallAwake);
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
            Run(c, c.CallAwake);
        }
        c.EnabledCalled = true;
        Run(c, c.CallOnEnable);
    }

    public static void Disable(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }
        c.EnabledCalled = false;
        Run(c, c.CallOnDisable);
    }

    public static void Destroy(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        Disable(c);
        c.IsDestroyed = true;
        c.engine.Scheduler.CancelAll(c);
        c.engine.Routines.StopAll(c);
        if (c.Awoken)
        {
            Run(c, c.CallOnDestroy);
        }
    }

    public static void Run(Component c, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            c.engine.ReportError(c, ex);
        }
    }
}
