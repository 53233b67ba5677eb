using System.Collections;
using Drovak.Engine.Core;
using Drovak.Rooms.Contracts;
using Drovak.Rules;

namespace Drovak.Game.Table;

/// <summary>
/// How the table's own sends learn their fate. The room may refuse one (its referee says it is not ours to send or not
/// legal now): that is logged and not sent again. The network may lose one: it goes again a few times, a little later
/// each time, as long as it is still wanted. Nothing is sent for a game that is over, except what ends it.
/// </summary>
public sealed partial class TableManager
{
    /// <summary>Tries of one send the network lost, the first one included.</summary>
    public int SEND_ATTEMPTS = 4;

    /// <summary>Seconds before the first try again; each further try waits twice as long.</summary>
    public float SEND_RETRY_STEP = 0.5f;

    /// <summary>Sends refused by the room and sends the network lost for good, on this client; simulations and tests read them.</summary>
    public List<(byte Code, RoomError Error)> FailedSends { get; } = [];

    /// <summary>Lost on the way or held back for now: worth trying again. Anything else the room has decided.</summary>
    public static bool IsLoss(RoomError error) =>
        error.Code is RoomErrorCode.NotDelivered or RoomErrorCode.Unavailable or RoomErrorCode.RateLimited;

    private static bool EndsGame(byte code) => code is TableEvents.GAME_OVER or TableEvents.MULTIPLE_PLAYERS_FINISHED;

    // The game on this table has ended; a rematch's deal comes once the table is cleared of it.
    private bool GameIsOver => IsGameOver && trickGame is not null;

    /// <summary>
    /// Sends a table event to everyone and follows its fate: a loss is sent again while <paramref name="wanted"/> holds
    /// (the master's decisions: while this client still leads), a refusal is logged. <paramref name="retaken"/> runs when a
    /// later try got through; <paramref name="failed"/> when it never will.
    /// </summary>
    private void SendTableEvent(byte code, object? content, Func<bool>? wanted = null, Action? retaken = null, Action<RoomError>? failed = null,
        EventReceivers receivers = EventReceivers.All, int[]? targets = null, int attempt = 1)
    {
        if (roomClient is not { InRoom: true } client)
        {
            failed?.Invoke(new RoomError(RoomErrorCode.NotDelivered, "not in a room"));
            return;
        }
        if (GameIsOver && !EndsGame(code))
        {
            Diagnostic($"event {code} not sent: the game is over");
            return;
        }
        var sent = client.RaiseEvent(code, content, true, receivers, targets, error =>
        {
            if (error is null)
            {
                if (attempt > 1)
                {
                    retaken?.Invoke();
                }
                return;
            }
            if (IsLoss(error) && attempt < SEND_ATTEMPTS && !leaveRoom)
            {
                StartCoroutine(Later(RetryDelay(attempt), () =>
                {
                    if (wanted?.Invoke() ?? true)
                    {
                        SendTableEvent(code, content, wanted, retaken, failed, receivers, targets, attempt + 1);
                    }
                }));
                return;
            }
            SendFailed(code, error);
            failed?.Invoke(error);
        });
        if (!sent)
        {
            var error = new RoomError(RoomErrorCode.NotDelivered, "could not be sent");
            SendFailed(code, error);
            failed?.Invoke(error);
        }
    }

    /// <summary>A master's decision: it only goes while this client leads the room.</summary>
    private void SendDecision(byte code, object? content, Action? retaken = null) =>
        SendTableEvent(code, content, () => IsMaster, retaken);

    /// <summary>
    /// The master names who moves next and begins the room's turn for him right behind it, a bot's like a human's: the
    /// one named takes the next turn the room begins after the announcement as his own. An announcement that only got
    /// through on a later try begins the turn again behind it.
    /// </summary>
    private void AnnounceTurn(int id)
    {
        if (!IsMaster)
        {
            return;
        }
        SendDecision(TableEvents.PUSH_CARD, id, retaken: () => BeginRoomTurn());
        BeginRoomTurn();
    }

    private void BeginRoomTurn(int attempt = 1)
    {
        if (roomClient is not { InRoom: true } client || !IsMaster || GameIsOver)
        {
            return;
        }
        client.BeginTurn(error =>
        {
            if (error is null)
            {
                return;
            }
            if (IsLoss(error) && attempt < SEND_ATTEMPTS && !leaveRoom)
            {
                StartCoroutine(Later(RetryDelay(attempt), () => BeginRoomTurn(attempt + 1)));
                return;
            }
            SendFailed(0, error);
        });
    }

    private float RetryDelay(int attempt) => SEND_RETRY_STEP * (1 << Math.Min(attempt - 1, 8));

    private void SendFailed(byte code, RoomError error)
    {
        FailedSends.Add((code, error));
        LogFeedback(code == 0 ? $"turn not begun: {error}" : $"event {code} not sent: {error}");
    }

    private static IEnumerator Later(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }
}
