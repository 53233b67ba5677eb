using System.Numerics;
using Drovak.Engine;
using Drovak.Game.Scenes;

namespace Drovak.Game.Duel.View;

/// <summary>The duel table's own pictures, drawn by code: pointers, glows, the trophy and the built-in avatars.</summary>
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

    /// <summary>A soft golden light that fades to nothing at the rim.</summary>
    public static Sprite Glow { get; } = Sprite.Procedural("duel:glow", 256, 128, p =>
        p.RadialGradient(p.Width / 2f, p.Height / 2f, p.Width / 2f, UiKit.GoldLight.WithAlpha(0.55f), UiKit.Gold.WithAlpha(0)));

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

    /// <summary>An empty place for a suit column: a faint rounded outline with the suit in it.</summary>
    public static Sprite Slot(Core.Card.Suit suit) => Sprite.Procedural($"duel:slot:{suit}", 250, 350, p =>
    {
        p.FillRoundedRect(0, 0, p.Width, p.Height, 20, Color.black.WithAlpha(0.16f));
        p.StrokeRoundedRect(4, 4, p.Width - 8, p.Height - 8, 18, 4, Color.white.WithAlpha(0.22f));
        Services.CardArt.DrawSuit(p, suit, p.Width / 2f, p.Height / 2f, 110, Color.white.WithAlpha(0.22f), false);
    });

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

    /// <summary>The built-in avatars: a friendly face on a coloured disc, one look per number.</summary>
    public static Sprite[] Avatars { get; } =
    [
        Avatar(0, Color.FromBytes(58, 120, 200), Color.FromBytes(240, 200, 160), Color.FromBytes(70, 44, 30)),
        Avatar(1, Color.FromBytes(200, 80, 90), Color.FromBytes(200, 150, 110), Color.FromBytes(30, 24, 20)),
        Avatar(2, Color.FromBytes(120, 90, 190), Color.FromBytes(250, 215, 180), Color.FromBytes(230, 180, 60)),
        Avatar(3, Color.FromBytes(60, 160, 120), Color.FromBytes(150, 100, 70), Color.FromBytes(20, 20, 24)),
        Avatar(4, Color.FromBytes(230, 150, 50), Color.FromBytes(245, 205, 170), Color.FromBytes(150, 60, 30)),
        Avatar(5, Color.FromBytes(40, 60, 90), Color.FromBytes(220, 175, 135), Color.FromBytes(110, 110, 120)),
    ];

    private static Sprite Avatar(int number, Color disc, Color skin, Color hair) => Sprite.Procedural($"duel:avatar:{number}", 200, 200, p =>
    {
        p.FillCircle(100, 100, 100, disc);
        p.RadialGradient(80, 60, 110, Color.white.WithAlpha(0.25f), Color.white.WithAlpha(0));
        p.FillEllipse(100, 196, 70, 52, Color.FromBytes(30, 34, 40));
        p.FillEllipse(100, 92, 46, 54, skin);
        p.FillEllipse(100, 52, 50, 26, hair);
        if (number % 2 == 0)
        {
            p.FillEllipse(56, 86, 12, 30, hair);
            p.FillEllipse(144, 86, 12, 30, hair);
        }
        p.FillCircle(82, 94, 6, Color.FromBytes(30, 30, 36));
        p.FillCircle(118, 94, 6, Color.FromBytes(30, 30, 36));
        p.DrawLine(new Vector2(84, 118), new Vector2(100, 126), 4, Color.FromBytes(150, 60, 60));
        p.DrawLine(new Vector2(100, 126), new Vector2(116, 118), 4, Color.FromBytes(150, 60, 60));
    });
}
