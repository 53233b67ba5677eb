using EngineColor = Drovak.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Drovak.Engine.Raylib;

internal static class RaylibColors
{
    public static RlColor ToRl(this EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>The colour with its channels multiplied by alpha, for pictures kept premultiplied.</summary>
    public static RlColor ToPremultiplied(this EngineColor c)
    {
        var a = Math.Clamp(c.a, 0, 1);
        return new EngineColor(c.r * a, c.g * a, c.b * a, a).ToRl();
    }
}
