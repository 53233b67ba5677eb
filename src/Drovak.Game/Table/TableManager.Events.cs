using Drovak.Game.Core;
using Drovak.Rules;

namespace Drovak.Game.Table;

/// <summary>The table's event handler: every delivered event is logged, checked, then handled by its code.</summary>
public sealed partial class TableManager
{
    /// <summary>Adds an event to the numbered log: every delivered event, the local player's own card included when it comes back.</summary>
    public void Record(byte eventcode, object? content)
    {
        gameEvents[eventIndex] = new GameEvent(eventcode, content);
        eventIndex++;
    }

    private void ApplyEvent(byte eventcode, object? content, int senderid)
    {
        Record(eventcode, content);
        RaiseRecorded(eventcode, content, senderid);
        if (!TableEvents.IsTableCode(eventcode))
        {
            return;
        }
        if (TableEvents.Check(eventcode, content) is { } problem)
        {
            LogFeedback($"event {eventcode} from {senderid} ignored: {problem}");
            return;
        }
        if (eventcode == TableEvents.PUSHED_CARD && WhyNotTheSender((int[])content!, senderid) is { } notTheirs)
        {
            LogFeedback($"PUSHED_CARD {((int[])content!)[0]} for {((int[])content!)[1]} from {senderid} refused: {notTheirs}");
            EventHandled?.Invoke(eventcode, content, senderid);
            return;
        }
        // The model follows first: the handlers read the state the event leads to.
        var refused = Model.Follow(eventcode, content, senderid);
        switch (eventcode)
        {
            case TableEvents.SYCH_GAME_PLAYERS_ARRAY:
                HandleSychGamePlayers((int[])content!, senderid);
                break;
            case TableEvents.SEND_PLAYER_CARDS:
                HandlePlayerCards((int[])content!);
                break;
            case TableEvents.PUSH_CARD:
                HandlePushCard((int)content!);
                break;
            case TableEvents.PUSHED_CARD:
                HandlePushedCard((int[])content!, senderid, refused);
                break;
            case TableEvents.GAME_STARTED:
                handleGameStarted((int)content!);
                break;
            case TableEvents.HIT_PLAYER:
                HandleHitPlayer((int[])content!);
                break;
            case TableEvents.ROUND_COMPLETE:
                HandleRoundComplete((int)content!);
                break;
            case TableEvents.GAME_OVER:
                HandleGameOver((int[])content!);
                break;
            case TableEvents.PLAYER_FINISHED_FIRST:
                HandlePlayerFinished((int)content!);
                break;
            case TableEvents.SYCH_GAME_PLAYER_INDEX:
                // Every client repairs the index itself; a copy that arrives after a card was played is stale.
                if (cardsSinceFinish == 0 && gamePlayers.Count > 0)
                {
                    gamePlayerIndex = Math.Min((int)content!, gamePlayers.Count - 1);
                }
                break;
            case TableEvents.MULTIPLE_PLAYERS_FINISHED:
                HandleMultiplePlayersFinished((int[])content!);
                break;
            case TableEvents.SEND_MESSAGE:
                Chat.ChatMessage((string)content!, senderid);
                break;
            case TableEvents.BOT_ADDED:
                HandleBotAdded((string[])content!);
                break;
        }
        EventHandled?.Invoke(eventcode, content, senderid);
    }
}
