/*
 * Holds a colour as four floats and converts it to and from bytes and text. Parse reads hex digits
 * into one packed number, red in the top byte, or looks up a name; byte values become floats
 * through FromBytes, and R8 to A8 turn them back through ToByte. Nothing limits the floats to 0..1
 * when a colour is made, so only the byte properties clamp.
 */
using System.Globalization;

namespace Drovak.Engine.Core;

/// <summary>An RGBA colour with float channels 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Dividing by 255 rather than 256 makes 255 exactly 1, and ToByte's rounding returns the same
    /// byte.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public byte R8 => ToByte(r);

    public byte G8 => ToByte(g);

    public byte B8 => ToByte(b);

    public byte A8 => ToByte(a);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        // Stops extrapolation: a t of 1.5 counts as 1.
        t = Math.Clamp(t, 0, 1);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Alpha multiplies too, so two half-transparent colours give an alpha of 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Parses "#RRGGBB", "#RRGGBBAA", the short "#RGB" and "#RGBA", or a colour name as rich text
    /// knows them (case does not matter); null when it is none of these.
    /// </summary>
    public static Color? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        if (text[0] == '#')
        {
            var hex = text.AsSpan(1);
            // The specifier admits hex digits only, with no sign, spaces or 0x prefix, and eight
            // digits just fit a uint.
            if (hex.Length is not (3 or 4 or 6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                return null;
            }
            switch (hex.Length)
            {
                case 3:
                    // Appends an opaque alpha digit, so F80 becomes F80F and the four-digit case
                    // can widen it.
                    v = (v << 4) | 0xF;
                    goto case 4;
                case 4:
                    // Each digit doubles: #F80 is #FF8800.
                    var wide = 0u;
                    // Takes the highest digit first so red ends in the top byte: F80F becomes
                    // FF8800FF.
                    for (var shift = 12; shift >= 0; shift -= 4)
                    {
                        var d = (v >> shift) & 0xF;
                        wide = (wide << 8) | (d << 4) | d;
                    }
                    v = wide;
                    break;
                case 6:
                    // Moves the colour up to make room for full alpha: 102030 becomes 102030FF.
                    v = (v << 8) | 0xFF;
                    break;
            }
            // Eight digits arrive here unchanged, already in this layout.
            return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        // Names need not match the static fields: "green" has 0x80 here, while the field green
        // equals "lime".
        return text.ToLowerInvariant() switch
        {
            "aqua" or "cyan" => FromBytes(0x00, 0xFF, 0xFF),
            "black" => black,
            "blue" => blue,
            "brown" => FromBytes(0xA5, 0x2A, 0x2A),
            "darkblue" => FromBytes(0x00, 0x00, 0xA0),
            "fuchsia" or "magenta" => FromBytes(0xFF, 0x00, 0xFF),
            "green" => FromBytes(0x00, 0x80, 0x00),
            "grey" or "gray" => FromBytes(0x80, 0x80, 0x80),
            "lightblue" => FromBytes(0xAD, 0xD8, 0xE6),
            "lime" => FromBytes(0x00, 0xFF, 0x00),
            "maroon" => FromBytes(0x80, 0x00, 0x00),
            "navy" => FromBytes(0x00, 0x00, 0x80),
            "olive" => FromBytes(0x80, 0x80, 0x00),
            "orange" => FromBytes(0xFF, 0xA5, 0x00),
            "purple" => FromBytes(0x80, 0x00, 0x80),
            "red" => red,
            "silver" => FromBytes(0xC0, 0xC0, 0xC0),
            "teal" => FromBytes(0x00, 0x80, 0x80),
            "white" => white,
            "yellow" => FromBytes(0xFF, 0xFF, 0x00),
            _ => null,
        };
    }

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 1.2 gives 306, stored as 255 and not 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
