using System.Buffers.Binary;

namespace Drovak.Server.Online.Social;

/// <summary>
/// What a picture upload must be: a PNG or JPEG whose header decodes to a size of 1 to <see cref="MaxSide"/> pixels a
/// side, of the type it says it is. The bytes are served as they came, under the type found here.
/// </summary>
public static class PictureCheck
{
    public const int MaxBytes = 256 * 1024;
    public const int MaxSide = 1024;
    public const string Png = "image/png";
    public const string Jpeg = "image/jpeg";

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture's type and size, or null with the reason it is refused.</summary>
    public static (string Type, int Width, int Height)? Read(ReadOnlySpan<byte> bytes, out string? reason)
    {
        reason = null;
        if (bytes.StartsWith(PngSignature))
        {
            // The first chunk of a PNG is IHDR, 13 bytes: width and height first.
            if (bytes.Length < 33 || BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]) != 13 || !bytes[12..16].SequenceEqual("IHDR"u8))
                return Refuse("the PNG has no image header", out reason);
            return Sized(Png, BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]), BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]), out reason);
        }
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8)
            return ReadJpeg(bytes, out reason);
        return Refuse("a picture must be a PNG or a JPEG", out reason);
    }

    private static (string, int, int)? ReadJpeg(ReadOnlySpan<byte> bytes, out string? reason)
    {
        // Walk the segments to the frame header (SOF0–SOF15 but DHT, JPG and DAC), which holds the size.
        var at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF)
                return Refuse("the JPEG's segments do not read", out reason);
            var marker = bytes[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..]);
            if (length < 2 || at + 2 + length > bytes.Length)
                return Refuse("the JPEG's segments do not read", out reason);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7)
                    return Refuse("the JPEG's frame header is short", out reason);
                var height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 5)..]);
                var width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 7)..]);
                return Sized(Jpeg, width, height, out reason);
            }
            if (marker is 0xDA or 0xD9)
                break;
            at += 2 + length;
        }
        return Refuse("the JPEG has no frame header", out reason);
    }

    private static (string, int, int)? Sized(string type, uint width, uint height, out string? reason)
    {
        if (width is 0 or > MaxSide || height is 0 or > MaxSide)
            return Refuse($"a picture must be 1 to {MaxSide} pixels a side, not {width}×{height}", out reason);
        reason = null;
        return (type, (int)width, (int)height);
    }

    private static (string, int, int)? Refuse(string why, out string? reason)
    {
        reason = why;
        return null;
    }
}
