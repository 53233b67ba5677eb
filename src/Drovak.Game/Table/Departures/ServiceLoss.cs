using Drovak.Game.Core;
using Drovak.Game.Table.Net;

namespace Drovak.Game.Table.Departures;

/// <summary>
/// This client losing the room service and getting back in: a lost connection is retried (soon when the last try
/// failed), a started game only within its allowance, a loss while the app is away is handled when it comes back, and
/// a hidden window drops its connection after the client's background time.
/// </summary>
public sealed class ServiceLoss
{
    /// <summary>The names the retry and the background drop are scheduled under on the table's timers.</summary>
    public const string RETRY = "RetryToConnectToServer";
    public const string DROP_FOR_BACKGROUND = "DropForBackground";

    private readonly IServiceLossTable table;

    // The connection was dropped by us after the allowed time in the background, so its end is a loss.
    private bool droppedInBackground;

    // A connection lost while the app was away is handled when it comes back, as a paused app would.
    private RoomDisconnectCause? lostWhileAway;

    // When this client began trying to get back in; null while it is not trying.
    private double? reconnectingSince;

    internal ServiceLoss(IServiceLossTable table) => this.table = table;

    /// <summary>Seconds between two attempts to get back in when the last one failed (the server is down, the room refused).</summary>
    public float RetryDelay { get; set; } = 2f;

    public void OnDisconnected(RoomDisconnectCause cause)
    {
        table.Diagnostic("OnDisconnectedFromRoomService " + cause);
        if (table.LeavingRoom || (cause == RoomDisconnectCause.ClientRequest && !droppedInBackground))
        {
            return;
        }
        table.StopSeatingTimers();
        if (table.AppPaused)
        {
            lostWhileAway = cause;
            return;
        }
        droppedInBackground = false;
        if (cause == RoomDisconnectCause.InvalidConnect && table.Room?.ServedVersions is { Length: > 0 } served)
        {
            // Trying again cannot help: the menu asks the player to update to a version the server plays.
            table.AskForUpdate(served);
            return;
        }
        var attemptFailed = cause is RoomDisconnectCause.ServerUnreachable or RoomDisconnectCause.InvalidConnect;
        if (table.IsGameStarted)
        {
            if (!table.IsGameOver)
            {
                table.ServiceLost();
                RetryNowOrSoon(attemptFailed);
            }
            return;
        }
        if (table.PlayersGathered == 0)
        {
            // No room was ever reached.
            table.ShowUnreachable();
            return;
        }
        switch (table.Mode)
        {
            case LevelManager.GameMode.CREATE_ROOM:
                // The search rejoins the room of the same code.
                table.LeaveOwnSeat();
                if (attemptFailed)
                {
                    table.Invoke(nameof(IServiceLossTable.Connect), RetryDelay, table.Connect);
                }
                else
                {
                    table.Connect();
                }
                break;
            case LevelManager.GameMode.JOIN_ROOM:
                table.GoToMenuScene();
                break;
            default:
                RetryNowOrSoon(attemptFailed);
                break;
        }
    }

    private void RetryNowOrSoon(bool attemptFailed)
    {
        table.CancelInvoke(RETRY);
        if (attemptFailed || table.Reconnecting)
        {
            table.Invoke(RETRY, RetryDelay, Retry);
        }
        else
        {
            Retry();
        }
    }

    /// <summary>Starts getting back in, unless the app was away too long for the game to be resumed.</summary>
    public void Retry()
    {
        // Before the game, a server that cannot be reached ends the search with its panel; no retries behind it.
        if (table.LeavingRoom || table.Room is not { } client || client.InRoom || (table.ConnectFailed && !table.IsGameStarted))
        {
            return;
        }
        table.DisableBots();
        reconnectingSince ??= table.Now;
        if (table.IsGameStarted && AllowanceUsedUp())
        {
            table.ShowGameEnded();
            return;
        }
        table.ShowReconnecting();
        table.Connect();
    }

    // Away (in the background) for longer than the allowance, or trying to get back in for that long.
    private bool AllowanceUsedUp()
    {
        var minutes = table.AllowanceMinutes;
        var away = table.Checker is { } c && c.IsInBackgroundForLongTIme(minutes);
        var tried = reconnectingSince is { } since && table.Now - since > minutes * 60;
        return away || tried;
    }

    /// <summary>Back in a room, or out for good: nothing is being tried any more.</summary>
    internal void Settled()
    {
        table.Reconnecting = false;
        reconnectingSince = null;
    }

    /// <summary>The app went away or came back.</summary>
    public void Paused(bool paused)
    {
        if (paused)
        {
            // A phone's service lets a paused app go after this long; the desktop does the same for a hidden window,
            // so the others are not held up by a player who is not there.
            if (table.Room is { InRoom: true } client && !table.IsGameOver)
            {
                table.Invoke(DROP_FOR_BACKGROUND, Math.Max(0, client.BackgroundTimeoutSeconds), DropForBackground);
            }
            return;
        }
        table.CancelInvoke(DROP_FOR_BACKGROUND);
        if (lostWhileAway is { } cause)
        {
            lostWhileAway = null;
            OnDisconnected(cause);
        }
    }

    public void DropForBackground()
    {
        if (table.Room is not { IsConnected: true } client || !table.AppPaused || table.LeavingRoom)
        {
            return;
        }
        table.Diagnostic("in the background too long: connection dropped");
        droppedInBackground = true;
        client.Disconnect();
    }
}
