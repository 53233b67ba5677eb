namespace Drovak.Game.Core;

/// <summary>
/// A player-id record. The table registers it with the room service as custom content type 90
/// (see Table.Net.GamePlayerCodec for its 4-byte form).
/// </summary>
public sealed class GamePlayer
{
    public int ID = -1;

    public GamePlayer()
    {
    }

    public GamePlayer(int id)
    {
        ID = id;
    }
}
