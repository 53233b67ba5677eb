using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Ui;
using Drovak.Game.Scenes;
using Drovak.Rules;

namespace Drovak.Game.Duel.View;

/// <summary>The duel table's own pictures, drawn by code: pointers, glows, slots and the trophy.</summary>
public static class DuelArt
{
    /// <summary>A gold arrow pointing left; turn its node half round to point right.</summary>
    public static Sprite ArrowLeft { get; } = Sprite.Procedural("duel:arrow-left", 96, 96, p =>
    {
        var shadow = Color.black.WithAlpha(0.35f);
        Shape(p, 4, 5, shadow);
        Shape(p, 0, 0, UiKit.GoldDark);
        Shape(p, 0, -3, UiKit.Gold);

        static void Shape(IPainter p, float dx, float dy, Color c)
        {
            p.FillRoundedRect(42 + dx, 36 + dy, 46, 24, 8, c);
            p.FillTriangle(new Vector2(52 + dx, 14 + dy), new Vector2(6 + dx, 48 + dy), new Vector2(52 + dx, 82 + dy), c);
        }
    });

    /// <summary>A gold arrow pointing down (towards DEAL).</summary>
    public static Sprite ArrowDown { get; } = Sprite.Procedural("duel:arrow-down", 96, 96, p =>
    {
        p.FillRoundedRect(36, 6, 24, 46, 8, UiKit.GoldDark);
        p.FillTriangle(new Vector2(12, 44), new Vector2(84, 44), new Vector2(48, 92), UiKit.GoldDark);
        p.FillRoundedRect(39, 6, 18, 44, 6, UiKit.Gold);
        p.FillTriangle(new Vector2(20, 47), new Vector2(76, 47), new Vector2(48, 84), UiKit.Gold);
    });

    /// <summary>A light cross for the close button.</summary>
    public static Sprite Cross { get; } = Sprite.Procedural("duel:cross", 64, 64, p =>
    {
        p.DrawLine(new Vector2(12, 12), new Vector2(52, 52), 9, UiKit.TextLight);
        p.DrawLine(new Vector2(52, 12), new Vector2(12, 52), 9, UiKit.TextLight);
    });

    /// <summary>A soft golden light, square so it has faded out before any edge; stretch the node for an oval.</summary>
    public static Sprite Glow { get; } = Sprite.Procedural("duel:glow", 256, 256, p =>
        p.RadialGradient(p.Width / 2f, p.Height / 2f, p.Width / 2f - 2, UiKit.GoldLight.WithAlpha(0.55f), UiKit.Gold.WithAlpha(0)));

    /// <summary>The outline of a selected card: a bright gold rim with a soft halo.</summary>
    public static Sprite SelectionFrame { get; } = Sprite.Procedural("duel:selection", 290, 390, p =>
    {
        for (var i = 0; i < 8; i++)
        {
            var inset = i * 2.5f;
            p.StrokeRoundedRect(inset, inset, p.Width - 2 * inset, p.Height - 2 * inset, 34 - inset, 3, UiKit.Gold.WithAlpha(0.08f + i * 0.05f));
        }
        p.StrokeRoundedRect(18, 18, p.Width - 36, p.Height - 36, 20, 7, UiKit.GoldLight);
    });

    /// <summary>Opacity of the suit drawn in an empty column's place.</summary>
    public const float SLOT_MARK_ALPHA = 0.22f;

    /// <summary>An empty place for a suit column: a faint rounded outline (its suit is <see cref="SlotMark"/>).</summary>
    public static Sprite Slot() => Sprite.Procedural("duel:slot", 250, 350, p =>
    {
        p.FillRoundedRect(0, 0, p.Width, p.Height, 20, Color.black.WithAlpha(0.16f));
        p.StrokeRoundedRect(4, 4, p.Width - 8, p.Height - 8, 18, 4, Color.white.WithAlpha(SLOT_MARK_ALPHA));
    });

    /// <summary>
    /// The suit of an empty column, painted opaque and faded as a whole when drawn: a suit is built
    /// from overlapping shapes, which would show darker seams if each were see-through.
    /// </summary>
    public static Sprite SlotMark(Suit suit) => Sprite.Procedural($"duel:slot-mark:{suit}", 250, 350, p =>
        Services.CardArt.DrawSuit(p, suit, p.Width / 2f, p.Height / 2f, 110, Color.white, false));

    /// <summary>A gold cup on a dark plinth.</summary>
    public static Sprite Trophy { get; } = Sprite.Procedural("duel:trophy", 200, 220, p =>
    {
        var gold = UiKit.Gold;
        var dark = UiKit.GoldDark;
        p.StrokeCircle(38, 70, 26, 12, dark);
        p.StrokeCircle(162, 70, 26, 12, dark);
        p.FillRoundedRect(40, 20, 120, 26, 10, dark);
        p.FillEllipse(100, 70, 62, 70, gold);
        p.FillRect(36, 20, 128, 50, gold);
        p.RadialGradient(80, 60, 46, UiKit.GoldLight, gold.WithAlpha(0));
        p.FillRect(88, 130, 24, 36, dark);
        p.FillRoundedRect(58, 162, 84, 20, 6, gold);
        p.FillRoundedRect(44, 180, 112, 32, 8, Color.FromBytes(60, 36, 20));
        UiKit.Star(p, 100, 74, 26, dark);
    });
}
