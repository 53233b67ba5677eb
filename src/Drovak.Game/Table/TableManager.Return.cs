using Drovak.Game.Profile;

namespace Drovak.Game.Table;

/// <summary>
/// What a player needs to return to a private game after the app went down with it: the room's code and his seat's id
/// in the profile, the seat's secret in the secure store. Written while a private game is in play, and again when his
/// seat is re-keyed; cleared when the game ends or he leaves it on purpose.
/// </summary>
public sealed partial class TableManager
{
    private void SaveReturnRecord()
    {
        if (!isPrivateMatch() || roomClient?.RoomName is not { } room || IsGameOver)
        {
            return;
        }
        engine.Prefs.SetString(PrefKeys.TABLE_ROOM, room);
        engine.Prefs.SetInt(PrefKeys.TABLE_PLAYER_ID, joinedPlayerId);
        if (seatSecret is { } secret)
        {
            engine.Secrets.Set(PrefKeys.TABLE_SEAT_SECRET, secret);
        }
        else
        {
            engine.Secrets.Remove(PrefKeys.TABLE_SEAT_SECRET);
        }
    }

    /// <summary>Forgets the private game to return to: it ended, or the player left it on purpose.</summary>
    public static void ClearReturnRecord(Engine.Core.GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Prefs.GetString(PrefKeys.TABLE_ROOM, "").Length == 0 && engine.Secrets.Get(PrefKeys.TABLE_SEAT_SECRET) is null)
        {
            return;
        }
        engine.Prefs.SetString(PrefKeys.TABLE_ROOM, "");
        engine.Prefs.SetInt(PrefKeys.TABLE_PLAYER_ID, 0);
        engine.Secrets.Remove(PrefKeys.TABLE_SEAT_SECRET);
    }

    private void ClearReturnRecord() => ClearReturnRecord(engine);
}
