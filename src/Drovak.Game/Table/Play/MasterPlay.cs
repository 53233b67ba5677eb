using Drovak.Rules;
using Drovak.Rules.Referee;

namespace Drovak.Game.Table.Play;

/// <summary>
/// The master's part of the play: once a card has landed it says what the model owes (the hit, the trick's end and its
/// leader, the next turn), ends a picked-up hit, and when this client takes the room over it does what the old master
/// still owed. It keeps when each decision arrived, so that nothing is decided twice; the table keeps the delays (a
/// decision waits for the card's flight) and calls in when they are over.
/// </summary>
public sealed class MasterPlay
{
    private readonly IPlayTable table;

    // One decision per played card, however many flights end on it.
    private int decidedPlays = -1;

    // The play count when the last decision (turn, hit, trick end) arrived: a newer card has none yet.
    private int lastDecisionAtPlays;

    // The room's turn number when the last turn was announced, whoever's: a later turn has begun for it.
    private int turnAtLastAnnounce = int.MinValue;

    internal MasterPlay(IPlayTable table) => this.table = table;

    /// <summary>A hit has been said and the master has still to end it once its cards are picked up.</summary>
    public bool AwaitingAfterHit { get; private set; }

    private TrickGame? Game => table.Model.Game;

    /// <summary>A decision for the last card (or the end of a hit) is still to come.</summary>
    public bool DecisionPending => (Game is { } game && lastDecisionAtPlays < game.Plays) || AwaitingAfterHit;

    // What the table tells it as the events arrive ----------------------------------------------------

    internal void GameOpened() => lastDecisionAtPlays = 0;

    internal void TurnAnnounced()
    {
        lastDecisionAtPlays = Game?.Plays ?? 0;
        // The turn the master begins right behind this announcement is the one whose start a new master looks for.
        turnAtLastAnnounce = table.RoomTurn ?? 0;
    }

    internal void HitAnnounced()
    {
        lastDecisionAtPlays = Game?.Plays ?? 0;
        AwaitingAfterHit = true;
    }

    internal void TrickEnded() => AwaitingAfterHit = false;

    /// <summary>Master of a room of its own now: no turn of the old room counts.</summary>
    internal void ForgetOldRoomTurns() => turnAtLastAnnounce = int.MinValue;

    internal void Reset()
    {
        decidedPlays = -1;
        AwaitingAfterHit = false;
        lastDecisionAtPlays = 0;
    }

    // Deciding --------------------------------------------------------------------------------------------

    /// <summary>After a played card has landed: the master says what the model owes now (the hit, the trick's end, the next turn).</summary>
    public void Decide()
    {
        if (Game is not { } game || table.Model.LastPlay is null || decidedPlays == game.Plays)
        {
            if (!table.TrickOnTable && table.HitShown)
            {
                MoveAfterHit();
            }
            return;
        }
        decidedPlays = game.Plays;
        // A card that lands after its decision came (from a master who has left since) is not decided twice.
        if (!table.IsMaster || table.IsGameOver || lastDecisionAtPlays >= game.Plays)
        {
            return;
        }
        switch (table.Model.Due)
        {
            case { Kind: DueKind.Hit } hit:
                table.SendDecision(TableEvents.HIT_PLAYER, hit.Content.ToArray());
                break;
            case { Kind: DueKind.TrickEnd } end:
                // With the game over nobody leads; the trick end still tells everyone to look at their hands.
                table.SendDecision(TableEvents.ROUND_COMPLETE, end.Player);
                if (!game.IsOver)
                {
                    table.AnnounceTurn(end.Player);
                }
                break;
            case { Kind: DueKind.Turn } turn:
                // The rules' turn now, which a departure since the card was played may have moved on; or the old
                // master ended the trick and left before he named whose turn it is.
                Announce(turn.Player);
                break;
        }
    }

    /// <summary>After a hit has been picked up: the master lets the picker lead.</summary>
    public void MoveAfterHit()
    {
        // Only the master settles it. Elsewhere (and on a master cut off from its room) the hit stays open until the
        // trick end arrives, so a client that leads the room before it comes still knows the pick-up is its to end.
        if (!AwaitingAfterHit || !table.IsMaster || table.IsGameOver)
        {
            return;
        }
        AwaitingAfterHit = false;
        // The picker leads, unless he has left since: the model's leader is the one it owes.
        if (table.Model.Due is not { Kind: DueKind.TrickEnd } end)
        {
            table.LogFeedback($"the hit's end is not owed now ({table.Model.Due.Kind})");
            return;
        }
        table.HitPlayer = end.Player;
        table.SendDecision(TableEvents.ROUND_COMPLETE, end.Player);
        if (Game is { IsOver: false })
        {
            table.AnnounceTurn(end.Player);
        }
    }

    /// <summary>
    /// A player was taken out of the game in play (he gave up, or stayed away too long) and the game goes on: the master
    /// repairs the turn index everywhere, ends the trick his going ended, names the next player when it was his turn, or,
    /// when the old master was the one who gave up, does what he still owed. True when the going ended the trick.
    /// </summary>
    internal bool AfterTakeOut(int id, bool wasInGame, PlayOutcome? outcome, bool oldMasterGaveUp)
    {
        if (!wasInGame || Game is not { } game)
        {
            if (oldMasterGaveUp)
            {
                TakeOver();
            }
            return false;
        }
        // A card still on its way has its own decision coming; this departure adds none to it.
        var decisionPending = DecisionPending;
        table.SendDecision(TableEvents.SYCH_GAME_PLAYER_INDEX, table.TurnIndex);
        if (EndTrickAfterTakeOut(outcome))
        {
            return true;
        }
        // The one named on turn is out: this going, or one just before it that the old master left unanswered.
        var namedIsOut = table.LastAnnounced == id || (table.LastAnnounced != TableManager.NOBODY && !table.InGame(table.LastAnnounced));
        if (!decisionPending && namedIsOut && game.Turn is { } turn)
        {
            Announce(table.PlayerAt(turn));
        }
        else if (oldMasterGaveUp)
        {
            // The old master gave up: what he still had to decide is decided now, by the rules without him.
            TakeOver();
        }
        return false;
    }

    /// <summary>
    /// A seat left the game and its going ended the trick (everyone left had played into it): the trick's end and the
    /// next turn are said now, and the decision that was still to come for its last card is this one.
    /// </summary>
    private bool EndTrickAfterTakeOut(PlayOutcome? outcome)
    {
        if (outcome is not { TrickEnded: true } ended || Game is not { } game || table.Model.Due is not { Kind: DueKind.TrickEnd } end)
        {
            return false;
        }
        decidedPlays = game.Plays;
        table.SendDecision(TableEvents.ROUND_COMPLETE, end.Player);
        if (!ended.GameOver)
        {
            table.AnnounceTurn(end.Player);
        }
        return true;
    }

    /// <summary>The master names the next player; the re-announcement rule lets a repeat through when it must.</summary>
    public void Announce(int id)
    {
        if (table.LastAnnounced == id && (table.LeftRoomPlayer == 0 || table.LeftRoomPlayer == id || table.IsNewMaster))
        {
            table.LastAnnounced = TableManager.NOBODY;
            table.IsNewMaster = false;
        }
        table.AnnounceTurn(id);
    }

    /// <summary>
    /// The master tells again who moves now for a player who is back (his turn begins afresh, or he learns whose it is),
    /// unless a decision is still on its way. Another player in the room on turn had his announcement live and may be
    /// playing his card this moment: a repeat behind it would name a turn already played.
    /// </summary>
    public void Reannounce(int returning)
    {
        if (!table.IsMaster || table.IsGameOver || Game is not { Turn: { } turn } || table.FlightRunning || DecisionPending)
        {
            return;
        }
        var onTurn = table.PlayerAt(turn);
        if (onTurn != returning && table.PlaysOwnSeat(onTurn))
        {
            return;
        }
        Announce(onTurn);
    }

    /// <summary>
    /// This client has just become the master in a running game: whatever the old master had still to do for the
    /// last card (decide the trick, end a picked-up hit, play a bot's turn) is done here, once.
    /// </summary>
    public void TakeOver()
    {
        if (Game is not { } game)
        {
            return;
        }
        if (AwaitingAfterHit)
        {
            if (!table.FlightRunning)
            {
                MoveAfterHit();
            }
        }
        else if (lastDecisionAtPlays < game.Plays)
        {
            // The card's landing here may already have passed the decision by while another client led.
            decidedPlays = -1;
            if (!table.FlightRunning)
            {
                Decide();
            }
        }
        else
        {
            if (table.RoomTurn is { } now && now <= turnAtLastAnnounce && game.Turn is not null)
            {
                // The old master announced the turn but went before its turn began: the player on turn gets one now.
                table.BeginRoomTurn();
            }
            if (table.BotAwaitsItsMove(table.LastAnnounced))
            {
                // The old master was to play this bot's card; the new one plays it.
                table.StartBotMove(table.LastAnnounced);
            }
        }
    }
}
