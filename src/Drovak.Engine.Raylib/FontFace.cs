using System.Buffers.Binary;

namespace Drovak.Engine.Raylib;

/// <summary>
/// Which letters a TrueType or OpenType file draws, read from its character map (the first face of a
/// collection), and the file's bytes in a form raylib loads: raylib reads a file's first face only
/// when the file starts with it, so a collection's own face directory is written over its header.
/// Only the character map is kept, not the file.
/// </summary>
internal sealed class FontFace
{
    private readonly byte[] map;
    private readonly int format;

    private FontFace(byte[] map, int format)
    {
        this.map = map;
        this.format = format;
    }

    public string Path { get; private init; } = "";

    /// <summary>The face of the file at <paramref name="path"/>; null when it cannot be read or has no Unicode map.</summary>
    public static FontFace? Read(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            return Parse(data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }

        FontFace? Parse(byte[] data)
        {
            if (FaceOffset(data) is not { } face || Table(data, face, "cmap") is not { } cmap)
            {
                return null;
            }
            var count = U16(data, cmap + 2);
            int? best = null;
            var bestRank = 0;
            for (var i = 0; i < count; i++)
            {
                var record = cmap + 4 + i * 8;
                var (platform, encoding) = (U16(data, record), U16(data, record + 2));
                var at = cmap + (int)U32(data, record + 4);
                if (at + 4 > data.Length)
                {
                    continue;
                }
                var kind = U16(data, at);
                // The full Unicode map first, then the basic plane's.
                var rank = kind == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                    : kind == 4 && (platform == 0 || (platform == 3 && encoding is 1 or 10)) ? 1 : 0;
                if (rank > bestRank)
                {
                    (best, bestRank) = (at, rank);
                }
            }
            if (best is not { } start)
            {
                return null;
            }
            var kindOf = U16(data, start);
            var length = kindOf == 12 ? (int)U32(data, start + 4) : U16(data, start + 2);
            length = Math.Min(length, data.Length - start);
            return new FontFace(data.AsSpan(start, length).ToArray(), kindOf) { Path = path };
        }
    }

    /// <summary>The file's bytes with its first face at the start, as raylib reads them; null when unreadable.</summary>
    public byte[]? LoadableBytes()
    {
        try
        {
            var data = File.ReadAllBytes(Path);
            if (FaceOffset(data) is not { } face || face == 0)
            {
                return data;
            }
            var directory = 12 + U16(data, face + 4) * 16;
            // The face's table records hold offsets from the start of the file: moved to the start, they still point right.
            Array.Copy(data.AsSpan(face, directory).ToArray(), 0, data, 0, directory);
            return data;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether the face has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => format == 12 ? HasInGroups(codepoint) : HasInSegments(codepoint);

    private bool HasInGroups(int c)
    {
        if (map.Length < 16)
        {
            return false;
        }
        var groups = Math.Min((int)U32(map, 12), (map.Length - 16) / 12);
        var (low, high) = (0, groups - 1);
        while (low <= high)
        {
            var mid = (low + high) / 2;
            var at = 16 + mid * 12;
            if (c < U32(map, at))
            {
                high = mid - 1;
            }
            else if (c > U32(map, at + 4))
            {
                low = mid + 1;
            }
            else
            {
                return U32(map, at + 8) + (uint)(c - U32(map, at)) != 0;
            }
        }
        return false;
    }

    private bool HasInSegments(int c)
    {
        if (c > 0xFFFF || map.Length < 14)
        {
            return false;
        }
        var segments = U16(map, 6) / 2;
        var ends = 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var ranges = deltas + segments * 2;
        if (ranges + segments * 2 > map.Length)
        {
            return false;
        }
        for (var i = 0; i < segments; i++)
        {
            if (U16(map, ends + i * 2) < c)
            {
                continue;
            }
            var start = U16(map, starts + i * 2);
            if (start > c)
            {
                return false;
            }
            var delta = U16(map, deltas + i * 2);
            var range = U16(map, ranges + i * 2);
            if (range == 0)
            {
                return ((c + delta) & 0xFFFF) != 0;
            }
            var at = ranges + i * 2 + range + (c - start) * 2;
            return at + 2 <= map.Length && U16(map, at) != 0;
        }
        return false;
    }

    private static int? FaceOffset(byte[] data)
    {
        if (data.Length < 12)
        {
            return null;
        }
        if (data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f')
        {
            return U32(data, 8) == 0 || data.Length < 16 ? null : (int)U32(data, 12);
        }
        return 0;
    }

    private static int? Table(byte[] data, int face, string tag)
    {
        if (face + 12 > data.Length)
        {
            return null;
        }
        var count = U16(data, face + 4);
        for (var i = 0; i < count; i++)
        {
            var record = face + 12 + i * 16;
            if (record + 16 > data.Length)
            {
                return null;
            }
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
            {
                var at = (int)U32(data, record + 8);
                return at + 4 <= data.Length ? at : null;
            }
        }
        return null;
    }

    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));

    private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
