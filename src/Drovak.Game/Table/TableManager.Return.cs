using Drovak.Engine.Core;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table;

/// <summary>
/// What a player needs to return to a private game after the app went down with it: the room's code, his seat's id and
/// the game's bet in the profile, the seat's secret in the secure store. Written while a private game is in play, and
/// again when his seat is re-keyed; cleared when the game ends, when he has finished his hand, or when he leaves it on
/// purpose. The next app that starts with it offers the return; taking it joins the room by its code, re-keys the old
/// seat with its secret and asks the master for everything since the deal.
/// </summary>
public sealed partial class TableManager
{
    public const string TABLE_ENDED_TEXT = "That table has ended.";
    public const string TAKING_SEAT_BACK = "Taking your seat back...";

    /// <summary>The game to return to, as the profile keeps it. Its text never shows the secret.</summary>
    public sealed record ReturnRecord(string Room, int PlayerId, string Secret, int Bet, int BetPaid)
    {
        public override string ToString() => $"room {Room}, seat {PlayerId}";
    }

    /// <summary>True once this table has said that the game it came back for is gone.</summary>
    public bool RecordedTableEnded { get; private set; }

    // The coins this game took at its start; kept in the record so a return never takes them again.
    private int betPaid;

    // While the seat of the record is being taken back: from the join until the catch-up has been applied.
    private ReturnRecord? takingBack;

    /// <summary>The whole record, or null; a partial one (no seat, no secret) cannot take a seat back and is forgotten.</summary>
    public static ReturnRecord? ReadReturnRecord(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var room = engine.Prefs.GetString(PrefKeys.TABLE_ROOM, "");
        if (room.Length == 0)
        {
            return null;
        }
        var id = engine.Prefs.GetInt(PrefKeys.TABLE_PLAYER_ID, 0);
        var secret = engine.Secrets.Get(PrefKeys.TABLE_SEAT_SECRET);
        if (id <= 0 || string.IsNullOrEmpty(secret))
        {
            engine.Log.Info($"the record of room {room} has no seat to take back; forgotten");
            ClearReturnRecord(engine);
            return null;
        }
        return new ReturnRecord(room, id, secret, Math.Max(0, engine.Prefs.GetInt(PrefKeys.TABLE_BET, 0)),
            Math.Max(0, engine.Prefs.GetInt(PrefKeys.TABLE_BET_PAID, 0)));
    }

    /// <summary>The game settings for going back: the record's room by its code, for the same bet.</summary>
    public static void PrepareReturn(LevelManager settings, ReturnRecord record)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(record);
        settings.roomName = record.Room;
        settings.setGameMode(LevelManager.GameMode.JOIN_ROOM);
        settings.setGameBet(record.Bet);
    }

    private void SaveReturnRecord()
    {
        if (!isPrivateMatch() || roomClient?.RoomName is not { } room || IsGameOver || IsUserFinished)
        {
            return;
        }
        engine.Prefs.SetString(PrefKeys.TABLE_ROOM, room);
        engine.Prefs.SetInt(PrefKeys.TABLE_PLAYER_ID, joinedPlayerId);
        engine.Prefs.SetInt(PrefKeys.TABLE_BET, Bet);
        engine.Prefs.SetInt(PrefKeys.TABLE_BET_PAID, betPaid);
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
    public static void ClearReturnRecord(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Prefs.GetString(PrefKeys.TABLE_ROOM, "").Length == 0 && engine.Secrets.Get(PrefKeys.TABLE_SEAT_SECRET) is null)
        {
            return;
        }
        engine.Prefs.SetString(PrefKeys.TABLE_ROOM, "");
        engine.Prefs.SetInt(PrefKeys.TABLE_PLAYER_ID, 0);
        engine.Prefs.SetInt(PrefKeys.TABLE_BET, 0);
        engine.Prefs.SetInt(PrefKeys.TABLE_BET_PAID, 0);
        engine.Secrets.Remove(PrefKeys.TABLE_SEAT_SECRET);
    }

    private void ClearReturnRecord() => ClearReturnRecord(engine);

    /// <summary>The bet at the deal: taken once per game, so a seat taken back keeps what the app that lost it paid.</summary>
    private void TakeBet()
    {
        if (takingBack is { } record)
        {
            betPaid = record.BetPaid;
            coinsBeforeGame = Balance + betPaid;
            return;
        }
        coinsBeforeGame = Balance;
        deductBetCoins();
        betPaid = coinsBeforeGame - Balance;
    }

    // The record's room, joined by its code: the seat it names is ours to take back.
    private ReturnRecord? RecordForThisJoin(string? room) =>
        Mode == LevelManager.GameMode.JOIN_ROOM && !IsGameStarted && room is { Length: > 0 } && ReadReturnRecord(engine) is { } record && record.Room == room
            ? record
            : null;

    /// <summary>
    /// Joined the room of the record on a fresh app: the old seat is re-keyed to this client with its secret, and the
    /// master is asked for the whole game, which this client holds none of. Live events wait behind it.
    /// </summary>
    private bool TakeBackRecordedSeat(IRoomClient client)
    {
        if (RecordForThisJoin(client.RoomName) is not { } record)
        {
            return false;
        }
        joinedPlayerId = client.LocalPlayer.Id;
        seatSecret = client.SeatSecret;
        foreach (var player in client.PlayerList)
        {
            playersNames.TryAdd(player.Id, player.NickName);
        }
        if (client.IsMasterClient)
        {
            // Nobody is left at the table to hand the game back.
            ShowRecordedTableEnded();
            return true;
        }
        Diagnostic($"taking back {record}");
        takingBack = record;
        Panels.SetSearchingText(TAKING_SEAT_BACK);
        Rejoin.rekeyed[record.PlayerId] = joinedPlayerId;
        Rejoin.BeginCatchUp(alreadyMaster: false);
        SendRekey(client, record.PlayerId, joinedPlayerId, record.Secret, refused: ShowRecordedTableEnded);
        client.Rpc(HANDLE_PENDING_EVENTS, RpcTarget.MasterClient, 0, joinedPlayerId, record.PlayerId);
        return true;
    }

    /// <summary>The record's room could not be joined: it is gone, or closed to us now that its game is over.</summary>
    private bool RecordedRoomFailed()
    {
        if (RecordForThisJoin(LevelManager.instance?.roomName) is null)
        {
            return false;
        }
        ShowRecordedTableEnded();
        return true;
    }

    /// <summary>After the catch-up of a seat taken back: a game in play with our seat in it goes on, anything else has ended.</summary>
    private void FinishRecordedReturn()
    {
        if (takingBack is not { } record)
        {
            return;
        }
        takingBack = null;
        if (!IsGameStarted || IsGameOver || !gamePlayers.Contains(joinedPlayerId))
        {
            ShowRecordedTableEnded();
            return;
        }
        Diagnostic($"took back seat {record.PlayerId} as {joinedPlayerId}");
        SaveReturnRecord();
    }

    /// <summary>The game the record was kept for is not there to go back to: say so, forget it, and leave the room.</summary>
    private void ShowRecordedTableEnded()
    {
        if (RecordedTableEnded)
        {
            return;
        }
        Diagnostic("the table to return to has ended");
        RecordedTableEnded = true;
        takingBack = null;
        Rejoin.Abandon();
        ClearReturnRecord();
        leaveRoom = true;
        if (roomClient is { InRoom: true } client)
        {
            client.LeaveRoom();
        }
        Stop(AudioManager.PLAY_TICK);
        Panels.SetWaiting(false);
        HideTurnControls();
        Panels.ShowTableEnded(TABLE_ENDED_TEXT);
    }
}
