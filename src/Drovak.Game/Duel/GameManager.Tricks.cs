using System.Numerics;
using Drovak.Engine.Scene;
using Drovak.Game.Core;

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
        if (userMovedCardGO is null || lastUserCard is not { } user)
        {
            return;
        }
        var userIndex = Deck.IndexOf(user);
        if (lastCompCard is null)
        {
            if (computerMoveBasedOnUserCard())
            {
                var hitCard = hitUser(userMovedCardGO);
                lastUserCard = null;
                lastCompCard = null;
                hittingUser = true;
                // After the computer's first hit the user already knows he leads again.
                userTurnHelpShown = true;
                StartHitAnimation(CARD_HIT_DRAG_DURATION / 2);
                var over = isGameOver();
                TrickEnded?.Invoke(new DuelTrick(true, userIndex, hitCard, true, over ? null : true));
                return;
            }
            var answer = Deck.IndexOf(lastCompCard!);
            Invoke(nameof(clear), CLEAR_DELAY);
            if (isGameOver())
            {
                TrickEnded?.Invoke(new DuelTrick(true, userIndex, answer, false, null));
                return;
            }
            TrickEnded?.Invoke(new DuelTrick(true, userIndex, answer, false, user.value > lastCompCard!.value));
            Invoke(nameof(startNextRound), NEXT_ROUND_DELAY);
            return;
        }

        var led = lastCompCard;
        var ledIndex = Deck.IndexOf(led);
        if (user.suit == led.suit)
        {
            Invoke(nameof(clear), CLEAR_DELAY);
            if (isGameOver())
            {
                TrickEnded?.Invoke(new DuelTrick(false, ledIndex, userIndex, false, null));
                return;
            }
            var userHigher = user.value > led.value;
            TrickEnded?.Invoke(new DuelTrick(false, ledIndex, userIndex, false, userHigher));
            if (userHigher)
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
        TrickEnded?.Invoke(new DuelTrick(false, ledIndex, userIndex, true, ended ? null : false));
        if (!ended)
        {
            Invoke(nameof(computerRandomMove), LEAD_AFTER_HIT_DELAY);
            Invoke(nameof(showPushControl), LEAD_AFTER_HIT_DELAY);
        }
    }

    /// <summary>After the computer followed the user's lead: the owner of the higher card leads.</summary>
    public void startNextRound()
    {
        if (lastUserCard is null || lastCompCard is null)
        {
            return;
        }
        if (lastCompCard.value > lastUserCard.value)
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
        if (comcards.Count == 0 || gameIsOver)
        {
            return;
        }
        userTurn = true;
        var index = DuelOpponent.ChooseLead(comcards, userSuitAvailablity, random);
        thrownCard = PlayComputerCard(index);
    }

    /// <summary>Follows the user's lead when it can; true when it holds none of the suit and must hit.</summary>
    public bool computerMoveBasedOnUserCard()
    {
        if (lastUserCard is null || DuelOpponent.SuitRange(comcards, lastUserCard.suit) is not (var first, var last))
        {
            return true;
        }
        dragComputerCardToCenter(first, last, 0);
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
        var (card, refilled) = DuelOpponent.ChooseHit(comcards, userSuitAvailablity);
        if (refilled is { } suit)
        {
            userSuitAvailablity[suit] = true;
        }
        sendCardsToUser(card, ColumnOf(Deck.SuitOf(card)), userCard);
        return card;
    }

    /// <summary>The user hit the computer's lead: the computer takes both cards and remembers the void.</summary>
    public void hitComputer(int cardIndex)
    {
        var led = lastCompCard!;
        comcards.Add(Deck.IndexOf(led));
        comcards.Add(cardIndex);
        comcards.Sort();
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

    /// <summary>Creates a computer card at its start spot and flies it to the table.</summary>
    private Node PlayComputerCard(int index)
    {
        var card = engine.Instantiate(cards[index]);
        card.SetActive(true);
        card.position = computerCardStartLocation.position;
        card.localScale = Vector3.One;
        SetCollider(card, false);
        lastCompCard = CardOf(card);
        comcards.Remove(index);
        compMovedCardGO = card;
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
        usercards.Add(hitCardIndex);

        var ownColumn = ColumnOf(CardOf(userCard).suit);
        userCard.SetParent(ownColumn, worldPositionStays: true);
        SetCollider(userCard, true);
        hitUserDesitnation = reorderCards(userCard, ownColumn);
        userMovedCardGO = userCard;
        usercards.Add(Deck.IndexOf(CardOf(userCard)));
        usercards.Sort();

        comcards.Remove(hitCardIndex);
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

    /// <summary>A computer card has landed: the first lead the user cannot follow brings the hit hint.</summary>
    private void OnComputerCardLanded()
    {
        if (thrownCard is { } led && led == compMovedCardGO && !UserHasSuit(CardOf(led).suit))
        {
            ShowHitHint();
        }
    }

    private void OnHitAnimationEnd()
    {
        ClearSelection();
        thrownCard = null;
        if (usercards.Count == 0 || comcards.Count == 0)
        {
            return;
        }
        if (hittingUser && !OpponentHitHelpShown)
        {
            ShowOpponentHitHint();
        }
        Invoke(nameof(showPushControl), TURN_AFTER_HIT_DELAY);
    }
}
