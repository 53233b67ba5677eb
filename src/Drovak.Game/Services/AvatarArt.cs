/*
 * Draws a fixed set of player portraits and hands them out as sprites by index. Get brings the
 * index into range, then returns the cached sprite or creates one whose callback runs Paint with
 * that index's row of Looks. Paint works from back to front, so each shape covers what was drawn
 * before it. A new portrait needs only a new row, while a new hair style also needs a case in
 * Paint's switch.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Ui;

namespace Drovak.Game.Services;

/// <summary>The built-in player pictures, drawn by code: a face on a coloured disc, each with its own hair and colours.</summary>
public static class AvatarArt
{
    /// <summary>
    /// Paint mixes positions derived from this value with fixed numbers, such as 58 for the height
    /// of the head, so changing it alone would shift the parts against each other.
    /// </summary>
    public const int SIZE = 128;

    private static readonly (Color Back, Color Skin, Color Hair, Color Shirt, int Style)[] Looks =
    [
        (Color.FromBytes(52, 120, 200), Color.FromBytes(241, 200, 160), Color.FromBytes(60, 40, 28), Color.FromBytes(230, 80, 60), 0),
        (Color.FromBytes(200, 70, 110), Color.FromBytes(250, 214, 180), Color.FromBytes(230, 180, 60), Color.FromBytes(40, 130, 110), 1),
        (Color.FromBytes(60, 160, 100), Color.FromBytes(160, 110, 80), Color.FromBytes(25, 20, 20), Color.FromBytes(245, 190, 60), 2),
        (Color.FromBytes(120, 80, 190), Color.FromBytes(230, 180, 140), Color.FromBytes(150, 60, 30), Color.FromBytes(70, 90, 200), 3),
        (Color.FromBytes(230, 150, 40), Color.FromBytes(110, 75, 55), Color.FromBytes(15, 15, 18), Color.FromBytes(200, 40, 60), 1),
        (Color.FromBytes(40, 150, 170), Color.FromBytes(245, 205, 170), Color.FromBytes(120, 120, 130), Color.FromBytes(90, 60, 140), 4),
        (Color.FromBytes(180, 50, 50), Color.FromBytes(200, 150, 110), Color.FromBytes(70, 45, 25), Color.FromBytes(30, 110, 190), 2),
        (Color.FromBytes(90, 100, 120), Color.FromBytes(250, 220, 190), Color.FromBytes(200, 90, 40), Color.FromBytes(60, 150, 80), 0),
    ];

    /// <summary>
    /// Static initialisers run from top to bottom, so this must stay below Looks, whose length it
    /// reads.
    /// </summary>
    private static readonly Sprite?[] Cache = new Sprite?[Looks.Length];

    public static int Count => Looks.Length;

    /// <summary>The avatar for a stored index; values out of range wrap, and negative ones give avatar 0.</summary>
    public static Sprite Get(int index)
    {
        // The sign is checked first because % keeps it: -3 % 8 is -3, which is no array index.
        // With eight looks, 7 stays 7 and 10 gives 2.
        var i = index < 0 ? 0 : index % Looks.Length;
        return Cache[i] ??= Sprite.Procedural($"avatar:{i}", SIZE, SIZE, p => Paint(p, Looks[i]));
    }

    private static void Paint(IPainter p, (Color Back, Color Skin, Color Hair, Color Shirt, int Style) look)
    {
        var c = SIZE / 2f;
        p.Clear(Color.clear);
        p.FillCircle(c, c, c, look.Back);
        p.RadialGradient(c, c * 0.8f, c, Color.white.WithAlpha(0.25f), Color.white.WithAlpha(0));
        // Shoulders, neck, head.
        p.FillEllipse(c, SIZE * 1.02f, 46, 34, look.Shirt);
        p.FillRect(c - 9, 78, 18, 16, look.Skin);
        if (look.Style == 1)
        {
            // Long hair falls behind the face.
            p.FillEllipse(c, 62, 32, 40, look.Hair);
        }
        p.FillEllipse(c, 58, 25, 29, look.Skin);
        switch (look.Style)
        {
            case 0:
                p.FillEllipse(c, 38, 26, 14, look.Hair);
                break;
            case 1:
                p.FillEllipse(c, 36, 27, 15, look.Hair);
                p.FillTriangle(new Vector2(c - 26, 40), new Vector2(c - 6, 30), new Vector2(c - 24, 62), look.Hair);
                break;
            case 2:
                p.FillCircle(c - 14, 36, 12, look.Hair);
                p.FillCircle(c, 31, 13, look.Hair);
                p.FillCircle(c + 14, 36, 12, look.Hair);
                break;
            case 3:
                p.FillEllipse(c, 37, 27, 13, look.Hair);
                // A beard over the chin; the mouth at 72 is painted after the switch, so it stays
                // visible on top.
                p.FillEllipse(c, 78, 18, 9, look.Hair);
                break;
            // Style 4 lands here, as would a number without a case. The headband borrows the
            // shirt's colour and must follow the hair it crosses.
            default:
                p.FillEllipse(c, 40, 26, 10, look.Hair);
                p.FillRect(c - 30, 36, 60, 6, look.Shirt);
                break;
        }
        var eye = Color.FromBytes(30, 30, 40);
        p.FillCircle(c - 9, 58, 3.2f, eye);
        p.FillCircle(c + 9, 58, 3.2f, eye);
        p.FillEllipse(c, 72, 7, 3, Color.FromBytes(190, 80, 80));
        p.StrokeCircle(c, c, c - 2, 4, Color.white.WithAlpha(0.9f));
    }
}
