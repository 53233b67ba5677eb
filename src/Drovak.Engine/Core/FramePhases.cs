using System.Collections.Concurrent;
using System.Reflection;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Core;

/// <summary>
/// Which per-frame calls a component type overrides. Most components of a scene (images, texts) have
/// no Update or LateUpdate, and skipping their empty calls makes a frame several times cheaper.
/// </summary>
internal readonly record struct FramePhases(bool Update, bool LateUpdate)
{
    private static readonly ConcurrentDictionary<Type, FramePhases> Known = new();

    private const byte KNOWN = 1;
    private const byte UPDATE = 2;
    private const byte LATE_UPDATE = 4;

    public static FramePhases Of(Component component)
    {
        var flags = component.FramePhaseFlags;
        if (flags == 0)
        {
            var found = Known.GetOrAdd(component.GetType(), Find);
            flags = (byte)(KNOWN | (found.Update ? UPDATE : 0) | (found.LateUpdate ? LATE_UPDATE : 0));
            component.FramePhaseFlags = flags;
        }
        return new FramePhases((flags & UPDATE) != 0, (flags & LATE_UPDATE) != 0);
    }

    /// <summary>Whether the frame has anything to call on the component: its Start still, or an Update or LateUpdate.</summary>
    public static bool WantsFrames(Component component) => !component.Started || Of(component) is { Update: true } or { LateUpdate: true };

    private static FramePhases Find(Type type) => new(Overrides(type, "Update"), Overrides(type, "LateUpdate"));

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } method
        && method.GetBaseDefinition().DeclaringType == typeof(Component)
        && method.DeclaringType != typeof(Component);
}
