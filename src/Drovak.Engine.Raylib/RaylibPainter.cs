/*
 * Turns drawing calls given in a sprite's own pixel units into raylib calls by multiplying
 * positions and lengths by one scale. Points go through P, colours through C, and curved shapes
 * take their smoothness from Segments, so all of them follow the size on the target. Nothing here
 * opens or closes a texture mode, so the caller must have bound the target before the first call.
 * Width and Height report the sizes as given, without the scale.
 */
using System.Numerics;
using Drovak.Engine.Drawing;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Drovak.Engine.Core.Color;

namespace Drovak.Engine.Raylib;

/// <summary>
/// Runs a procedural sprite's drawing into the render texture that is bound, scaling the sprite's
/// own pixel space up so the result matches the size it is shown at.
/// </summary>
internal sealed class RaylibPainter(FontSet fonts, int width, int height, float scale) : IPainter
{
    public int Width => width;

    public int Height => height;

    private Vector2 P(float x, float y) => new(x * scale, y * scale);

    private static Raylib_cs.Color C(EngineColor c) => c.ToRl();

    public void Clear(EngineColor color) => ClearBackground(C(color));

    public void FillRect(float x, float y, float w, float h, EngineColor color) =>
        DrawRectangleRec(new Rectangle(x * scale, y * scale, w * scale, h * scale), C(color));

    public void FillRoundedRect(float x, float y, float w, float h, float radius, EngineColor color)
    {
        var rect = new Rectangle(x * scale, y * scale, w * scale, h * scale);
        if (radius <= 0)
        {
            DrawRectangleRec(rect, C(color));
            return;
        }
        DrawRectangleRounded(rect, Roundness(radius, w, h), Segments(radius), C(color));
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, EngineColor color)
    {
        // raylib strokes outside the rectangle; pull it in so the stroke sits on the edge given.
        var t = thickness * scale;
        var rect = new Rectangle(x * scale + t / 2, y * scale + t / 2, w * scale - t, h * scale - t);
        // Roundness is a ratio, so unscaled lengths give the right value. With x 10, thickness 4
        // and scale 1 the rectangle starts at 12 and the stroke covers 8 to 12, centred on 10.
        DrawRectangleRoundedLinesEx(rect, Roundness(Math.Max(0, radius - thickness / 2), w - thickness, h - thickness), Segments(radius), t, C(color));
    }

    /// <summary>
    /// Segments gets the diameter, so the circle is cut as finely as another shape of that overall
    /// size.
    /// </summary>
    public void FillCircle(float cx, float cy, float radius, EngineColor color) =>
        DrawCircleSector(P(cx, cy), radius * scale, 0, 360, Segments(radius * 2), C(color));

    public void StrokeCircle(float cx, float cy, float radius, float thickness, EngineColor color)
    {
        // The ring reaches half the thickness to either side of the radius, so the stroke is
        // centred on the circle.
        var r = radius * scale;
        var t = thickness * scale;
        DrawRing(P(cx, cy), r - t / 2, r + t / 2, 0, 360, Segments(radius * 2), C(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EngineColor color)
    {
        var pa = a * scale;
        var pb = b * scale;
        var pc = c * scale;
        // raylib wants counter-clockwise on screen; accept either winding.
        var cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        // With y pointing down, a positive cross product means clockwise. (0,0), (1,0), (0,1)
        // gives 1, so two corners are swapped; otherwise raylib would cull the triangle as
        // back-facing.
        if (cross > 0)
        {
            (pb, pc) = (pc, pb);
        }
        DrawTriangle(pa, pb, pc, C(color));
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, EngineColor color)
    {
        // DrawEllipse takes integer centres; draw a fan for sub-pixel placement.
        var centre = P(cx, cy);
        var n = Segments(Math.Max(rx, ry) * 2);
        var col = C(color);
        for (var i = 0; i < n; i++)
        {
            var a0 = i * 2 * MathF.PI / n;
            var a1 = (i + 1) * 2 * MathF.PI / n;
            var p0 = centre + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry) * scale;
            var p1 = centre + new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry) * scale;
            // Angles grow clockwise on screen, so the later point goes first to give the
            // counter-clockwise order raylib needs.
            DrawTriangle(centre, p1, p0, col);
        }
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, EngineColor color) =>
        DrawLineEx(from * scale, to * scale, Math.Max(1, thickness * scale), C(color));

    public void VerticalGradient(float x, float y, float w, float h, EngineColor top, EngineColor bottom)
    {
        var rect = new Rectangle(x * scale, y * scale, w * scale, h * scale);
        DrawRectangleGradientEx(rect, C(top), C(bottom), C(bottom), C(top));
    }

    public void RadialGradient(float cx, float cy, float radius, EngineColor inner, EngineColor outer)
    {
        // Concentric rings, so the gradient is smooth at any size (DrawCircleGradient wants integers).
        var centre = P(cx, cy);
        var r = radius * scale;
        const int bands = 48;
        for (var i = bands - 1; i >= 0; i--)
        {
            // The colour is taken at the middle of the band: band 0 uses about 0.01 and band 47
            // about 0.99.
            var t = (i + 0.5f) / bands;
            DrawRing(centre, r * i / bands, r * (i + 1) / bands, 0, 360, Segments(radius * 2), C(EngineColor.Lerp(inner, outer, t)));
        }
    }

    public void DrawText(string text, float x, float y, float size, EngineColor color, TextAlign align = TextAlign.Left)
    {
        var px = size * scale;
        var width = fonts.Measure(text, px, false).X;
        // The width is already in target pixels, so it is not scaled again. At x 50, scale 2 and
        // width 40, centred text starts at 100 - 20 = 80.
        var left = x * scale - align switch
        {
            TextAlign.Center => width / 2,
            TextAlign.Right => width,
            _ => 0,
        };
        fonts.Draw(text, new Vector2(left, y * scale), px, color, false);
    }

    /// <summary>
    /// Measures at the size DrawText will use, then divides back, so the answer is in sprite units.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => fonts.Measure(text, size * scale, false) / scale;

    private static float Roundness(float radius, float w, float h)
    {
        // The floor prevents division by zero and covers strokes thicker than the shape, where the
        // inner side turns negative.
        var shorter = Math.Max(1e-3f, Math.Min(w, h));
        return Math.Clamp(2 * radius / shorter, 0, 1);
    }

    /// <summary>
    /// About one segment per 3 target pixels, within 12 to 96: size 60 at scale 2 gives 40.
    /// </summary>
    private int Segments(float size) => Math.Clamp((int)(size * scale / 3), 12, 96);
}
