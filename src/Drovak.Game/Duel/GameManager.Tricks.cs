using System.Numerics;
using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Rules;

namespace Drovak.Game.Duel;

/// <summary>Resolving tricks: follows, hits both ways, pick-ups, clearing and who leads next.</summary>
public sealed partial class GameManager
{
    private const float CLEAR_DELAY = 1f;
    private const float NEXT_ROUND_DELAY = 1.7f;
    private const float LEAD_DELAY = 1.6f;
    private const float TURN_AFTER_COMPUTER_LEAD_DELAY = 2.0f;
    private const float LEAD_AFTER_HIT_DELAY = 2.2f;
    private const float HIT_CARDS_REMOVE_DELAY = 2.1f;
    private const float TURN_AFTER_HIT_DELAY = 0.25f;
    private const float SLIDE_REMOVE_DELAY = 2f;
    private const float SLIDE_RESET_DELAY = 2.2f;

    /// <summary>The user's card has landed: the computer answers, or the user's answer decides the trick.</summary>
    public void processInput()
    {
        LogFeedback("Drag end");
        if (userMovedCardGO is null || lastUserCard is not { } user || game is null)
        {
            return;
        }
        var userIndex = CardDeck.IndexOf(user);
        if (userAnswer is not { } answer)
        {
            // The user led: the computer answers now.
            if (computerMoveBasedOnUserCard())
            {
                hitUser(userMovedCardGO);
                var hit = answeredLead;
                answeredLead = null;
                lastUserCard = null;
                lastCompCard = null;
                hittingUser = true;
                // After the computer's first hit the user already knows he leads again.
                userTurnHelpShown = true;
                StartHitAnimation(CARD_HIT_DRAG_DURATION / 2);
                isGameOver();
                Report(hit);
                return;
            }
            Invoke(nameof(clear), CLEAR_DELAY);
            if (isGameOver())
            {
                Report(answeredLead);
                return;
            }
            Report(answeredLead);
            Invoke(nameof(startNextRound), NEXT_ROUND_DELAY);
            return;
        }

        userAnswer = null;
        if (answer.Kind == PlayKind.Followed)
        {
            Invoke(nameof(clear), CLEAR_DELAY);
            if (isGameOver())
            {
                Report(answer);
                return;
            }
            Report(answer);
            if (answer.NextLeader == USER_SEAT)
            {
                Invoke(nameof(showPushControl), LEAD_DELAY);
                userTurn = false;
                thrownCard = null;
                lastUserCard = null;
                lastCompCard = null;
            }
            else
            {
                Invoke(nameof(computerRandomMove), LEAD_DELAY);
                Invoke(nameof(showPushControl), TURN_AFTER_COMPUTER_LEAD_DELAY);
            }
            return;
        }

        hitComputer(userIndex);
        var ended = isGameOver();
        Report(answer);
        if (!ended)
        {
            Invoke(nameof(computerRandomMove), LEAD_AFTER_HIT_DELAY);
            Invoke(nameof(showPushControl), LEAD_AFTER_HIT_DELAY);
        }
    }

    private void Report(PlayOutcome? trick)
    {
        if (trick is { TrickEnded: true })
        {
            TrickEnded?.Invoke(trick);
        }
    }

    /// <summary>After the computer followed the user's lead: the owner of the higher card leads.</summary>
    public void startNextRound()
    {
        if (lastUserCard is null || lastCompCard is null || game is null)
        {
            return;
        }
        if (game.Turn == COMPUTER_SEAT)
        {
            lastUserCard = null;
            userTurn = true;
            Invoke(nameof(computerRandomMove), LEAD_DELAY);
            Invoke(nameof(showPushControl), LEAD_DELAY);
            return;
        }
        userTurn = false;
        thrownCard = null;
        lastUserCard = null;
        lastCompCard = null;
        if (!userTurnHelpShown)
        {
            ShowUserTurnHint();
        }
        else
        {
            showPushControl();
        }
    }

    /// <summary>Slides the decided trick off the table.</summary>
    public void clear()
    {
        foreach (var card in new[] { userMovedCardGO, compMovedCardGO })
        {
            if (card is { IsDestroyed: false })
            {
                card.SetParent(moveContainer, worldPositionStays: true);
                engine.Destroy(card, SLIDE_REMOVE_DELAY);
            }
        }
        sliderAnimator.SetBool("slide", true);
        Invoke(nameof(resetSlider), SLIDE_RESET_DELAY);
    }

    public void resetSlider() => sliderAnimator.SetBool("slide", false);

    // The computer ----------------------------------------------------------------------------------

    /// <summary>The computer leads the next trick (its choice rules are in <see cref="DuelOpponent"/>).</summary>
    public void computerRandomMove()
    {
        // Only when the model has the computer lead: never after the end, never into a trick under way.
        if (comcards.Count == 0 || gameIsOver || game is not { Turn: COMPUTER_SEAT, Trick.Count: 0 })
        {
            return;
        }
        userTurn = true;
        var index = DuelOpponent.ChooseLead(game.Hand(COMPUTER_SEAT), userSuitAvailablity, random);
        thrownCard = PlayComputerCard(index);
    }

    /// <summary>Follows the user's lead when it can; true when it holds none of the suit and must hit.</summary>
    public bool computerMoveBasedOnUserCard()
    {
        if (lastUserCard is null || game is null || DuelOpponent.ChooseFollow(game.Hand(COMPUTER_SEAT), lastUserCard.suit, random) is not { } card)
        {
            return true;
        }
        PlayComputerCard(card);
        return false;
    }

    /// <summary>Plays a following card drawn uniformly from the hand positions min..max.</summary>
    public void dragComputerCardToCenter(int minCardIndex, int maxCardIndex, int compCardIndex)
    {
        _ = compCardIndex;
        PlayComputerCard(comcards[random.Next(minCardIndex, maxCardIndex + 1)]);
    }

    /// <summary>The computer cannot follow: it hits and the user picks up both cards. Returns the hit card.</summary>
    public int hitUser(Node userCard)
    {
        var (card, refilled) = DuelOpponent.ChooseHit(game!.Hand(COMPUTER_SEAT), userSuitAvailablity);
        if (refilled is { } suit)
        {
            userSuitAvailablity[suit] = true;
        }
        answeredLead = PlayIntoModel(COMPUTER_SEAT, card);
        sendCardsToUser(card, ColumnOf(Deck.SuitOf(card)), userCard);
        return card;
    }

    /// <summary>The user hit the computer's lead: the computer takes both cards and remembers the void.</summary>
    public void hitComputer(int cardIndex)
    {
        _ = cardIndex;
        var led = lastCompCard!;
        // The model gave the computer both cards when the user pushed; the hand shows them now.
        ShowComputerHand();
        userSuitAvailablity[led.suit] = false;
        thrownCard = null;
        lastUserCard = null;
        lastCompCard = null;
        userTurn = true;
        updateCompCards();

        hittingUser = false;
        var home = computerCardStartLocation.position;
        if (compMovedCardGO is { } comp)
        {
            hitDesitnation = LocalTarget(comp, home);
            engine.Destroy(comp, HIT_CARDS_REMOVE_DELAY);
        }
        if (userMovedCardGO is { } mine)
        {
            hitUserDesitnation = LocalTarget(mine, home);
            engine.Destroy(mine, HIT_CARDS_REMOVE_DELAY);
        }
        StartHitAnimation(CARD_HIT_DRAG_DURATION);
    }

    /// <summary>Creates a computer card at its start spot and flies it to the table; null when the model refuses it.</summary>
    private Node? PlayComputerCard(int index)
    {
        if (PlayIntoModel(COMPUTER_SEAT, index) is not { } outcome)
        {
            return null;
        }
        var card = engine.Instantiate(cards[index]);
        card.SetActive(true);
        card.position = computerCardStartLocation.position;
        card.localScale = Vector3.One;
        SetCollider(card, false);
        lastCompCard = CardOf(card);
        ShowComputerHand();
        compMovedCardGO = card;
        if (outcome.Kind == PlayKind.Led)
        {
            // The hint belongs to this lead, however soon the user answers it.
            unfollowableLead = UserHasSuit(lastCompCard.suit) ? null : card;
        }
        else
        {
            answeredLead = outcome;
        }
        StartCompFlight();
        updateCompCards();
        return card;
    }

    /// <summary>The user picks up a hit: the computer's card and his own lead go into their columns.</summary>
    public void sendCardsToUser(int hitCardIndex, Node column, Node userCard)
    {
        var hit = engine.Instantiate(cards[hitCardIndex], column);
        hit.SetActive(true);
        hit.position = computerCardLocation.position;
        hit.localScale = new Vector3(TABLE_SCALE, TABLE_SCALE, 1);
        SetCollider(hit, true);
        hitDesitnation = reorderCards(hit, column);
        compMovedCardGO = hit;

        var ownColumn = ColumnOf(CardOf(userCard).suit);
        userCard.SetParent(ownColumn, worldPositionStays: true);
        SetCollider(userCard, true);
        hitUserDesitnation = reorderCards(userCard, ownColumn);
        userMovedCardGO = userCard;

        // The model moved both cards into the user's hand with the hit.
        ShowUserHand();
        ShowComputerHand();
        updateCompCards();
    }

    /// <summary>
    /// Puts a card before the first card of the column that it beats and lays the column out again.
    /// The card itself stays where it is; its new slot is returned as the target of its animation.
    /// </summary>
    public Vector3 reorderCards(Node card, Node column)
    {
        var value = CardOf(card).value;
        var others = column.children.Where(c => c != card).ToList();
        var at = others.FindIndex(c => CardOf(c).value < value);
        card.SetSiblingIndex(at < 0 ? others.Count : at);
        var slot = Vector3.Zero;
        for (var i = 0; i < column.childCount; i++)
        {
            var child = column.GetChild(i);
            var place = new Vector3(0, CARD_VERTICAL_OFFSET * i, i);
            if (child == card)
            {
                slot = place;
            }
            else
            {
                child.localPosition = place;
            }
        }
        return slot;
    }

    /// <summary>A computer card has landed: a lead the user cannot follow brings the hit hint (the first time).</summary>
    private void OnComputerCardLanded()
    {
        if (unfollowableLead is { } lead && lead == compMovedCardGO)
        {
            unfollowableLead = null;
            ShowHitHint(CardOf(lead).suit);
        }
    }

    private void OnHitAnimationEnd()
    {
        ClearSelection();
        thrownCard = null;
        if (game is null || game.IsOver)
        {
            return;
        }
        if (hittingUser && !OpponentHitHelpShown)
        {
            ShowOpponentHitHint();
        }
        // The user leads after the computer's hit. After his own hit the computer leads at 2.2 s and that
        // opens his turn; a second opening here let one more card into that trick.
        if (hittingUser)
        {
            Invoke(nameof(showPushControl), TURN_AFTER_HIT_DELAY);
        }
    }
}
