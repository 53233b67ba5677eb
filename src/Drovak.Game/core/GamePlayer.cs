using System.Buffers.Binary;

namespace Drovak.Game.Core;

/// <summary>A player-id record, registered with the room service as custom content type 90.</summary>
public sealed class GamePlayer
{
    public const byte TYPE_CODE = 90;
    public const int ENCODED_SIZE = 4;

    public int ID = -1;

    public GamePlayer()
    {
    }

    public GamePlayer(int id)
    {
        ID = id;
    }

    /// <summary>4 bytes, little-endian, as the room client writes its integers.</summary>
    public static byte[] Serialize(object value) => value is GamePlayer p ? Encode(p.ID) : throw new ArgumentException("Not a GamePlayer.", nameof(value));

    public static object Deserialize(byte[] data)
    {
        if (data is not { Length: ENCODED_SIZE })
        {
            throw new FormatException($"A GamePlayer is {ENCODED_SIZE} bytes, got {data?.Length ?? 0}.");
        }
        return new GamePlayer(BinaryPrimitives.ReadInt32LittleEndian(data));
    }

    private static byte[] Encode(int id)
    {
        var bytes = new byte[ENCODED_SIZE];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, id);
        return bytes;
    }
}
