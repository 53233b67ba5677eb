using System.Buffers.Binary;
using Drovak.Game.Core;

namespace Drovak.Game.Table.Net;

/// <summary>
/// Custom content type 90: a <see cref="GamePlayer"/> as the 4 bytes of its 32-bit id, little-endian (the
/// wire's own integer order).
/// </summary>
public static class GamePlayerCodec
{
    public const byte TYPE_CODE = 90;
    public const int SIZE = 4;

    public static byte[] Serialize(object value)
    {
        if (value is not GamePlayer player)
            throw new ArgumentException($"expected a {nameof(GamePlayer)}, got {value?.GetType().Name ?? "null"}", nameof(value));
        var bytes = new byte[SIZE];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, player.ID);
        return bytes;
    }

    /// <summary>Reads 4 bytes back into a new <see cref="GamePlayer"/>; any other length is refused.</summary>
    public static object Deserialize(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length != SIZE)
            throw new ArgumentException($"a {nameof(GamePlayer)} is {SIZE} bytes, not {bytes.Length}", nameof(bytes));
        return new GamePlayer(BinaryPrimitives.ReadInt32LittleEndian(bytes));
    }

    public static bool Register(IRoomClient client) =>
        client.RegisterType(typeof(GamePlayer), TYPE_CODE, Serialize, Deserialize);
}
