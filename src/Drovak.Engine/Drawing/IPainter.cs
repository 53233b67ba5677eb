using System.Numerics;
using Drovak.Engine.Core;

namespace Drovak.Engine.Drawing;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Vector drawing for procedural pictures (card faces, avatars, backgrounds). Coordinates are the
/// sprite's pixels, origin top left, y down. The backend may draw at a higher resolution than the
/// sprite's nominal size, so pictures stay crisp when shown large.
/// </summary>
public interface IPainter
{
    int Width { get; }

    int Height { get; }

    void Clear(Color color);

    void FillRect(float x, float y, float w, float h, Color color);

    void FillRoundedRect(float x, float y, float w, float h, float radius, Color color);

    void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color color);

    void FillCircle(float cx, float cy, float radius, Color color);

    void StrokeCircle(float cx, float cy, float radius, float thickness, Color color);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    void FillEllipse(float cx, float cy, float rx, float ry, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom);

    void RadialGradient(float cx, float cy, float radius, Color inner, Color outer);

    /// <summary>Draws one line of text whose top edge is at y; x is its left, centre or right by <paramref name="align"/>.</summary>
    void DrawText(string text, float x, float y, float size, Color color, TextAlign align = TextAlign.Left);

    Vector2 MeasureText(string text, float size);
}
