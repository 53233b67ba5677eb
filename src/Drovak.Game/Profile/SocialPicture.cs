using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Ui;

namespace Drovak.Game.Profile;

/// <summary>
/// The profile picture of a social-network account: a disc in colours of its own (from the
/// account id) with the first letter of its name, so a picture at the table tells players apart.
/// </summary>
public static class SocialPicture
{
    private static readonly Color[] Backs =
    [
        Color.FromBytes(59, 89, 152), Color.FromBytes(170, 60, 90), Color.FromBytes(40, 140, 120), Color.FromBytes(200, 120, 30),
        Color.FromBytes(110, 70, 170), Color.FromBytes(30, 120, 180), Color.FromBytes(160, 50, 40), Color.FromBytes(70, 120, 60),
    ];

    public static Sprite For(string userId, string firstName, int size)
    {
        var back = Backs[(int)(StableHash(userId) % (uint)Backs.Length)];
        var initial = string.IsNullOrWhiteSpace(firstName) ? "?" : firstName.Trim()[..1].ToUpperInvariant();
        size = Math.Clamp(size, 16, 512);
        return Sprite.Procedural($"social:{userId}:{initial}:{size}", size, size, p =>
        {
            var c = size / 2f;
            p.Clear(Color.clear);
            p.FillCircle(c, c, c, back);
            p.RadialGradient(c, c * 0.7f, c, Color.white.WithAlpha(0.3f), Color.white.WithAlpha(0));
            p.DrawText(initial, c, c - size * 0.32f, size * 0.6f, Color.white, TextAlign.Center);
            p.StrokeCircle(c, c, c - size * 0.02f, size * 0.03f, Color.white.WithAlpha(0.9f));
        }, smooth: true);
    }

    private static uint StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var ch in text)
        {
            hash = (hash ^ ch) * 16777619u;
        }
        return hash;
    }
}
