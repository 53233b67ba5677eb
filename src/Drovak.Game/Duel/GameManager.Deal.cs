using System.Collections;
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Game.Duel;

/// <summary>The deal, its animation and the opening lead.</summary>
public sealed partial class GameManager
{
    private const float DEAL_STEP = 0.05f;

    /// <summary>Deals both hands and starts the deal animation.</summary>
    public void AddCard()
    {
        Play(AudioManager.PLAY_ADD_CARD);
        usercards.Clear();
        comcards.Clear();
        var hands = presetDeal?.Invoke() ?? Deal();
        // The holder of the Ace of spades opens (in the tutorial that is the user).
        var first = hands.user.Contains(Deck.ACE_OF_SPADES) ? USER_SEAT : COMPUTER_SEAT;
        game = new TrickGame(TrickRules.Duel, [hands.user, hands.computer], first);
        ShowUserHand();
        ShowComputerHand();
        Dealt?.Invoke(new DuelHands([.. usercards], [.. comcards]));
        StartCoroutine(distributeCards());
    }

    /// <summary>
    /// Only part of the deck is dealt, alternating from the user (from the computer after the
    /// tutorial's Ace), and the Ace of spades is always in play because its holder leads.
    /// </summary>
    private DuelHands Deal()
    {
        var hands = Deals.Deal(random, 2, DealOptions.Duel(TOTAL_CARDS, firstLaunch));
        return new DuelHands(hands[USER_SEAT], hands[COMPUTER_SEAT]);
    }

    /// <summary>Lays the user's cards into their suit columns one by one, then play begins.</summary>
    public IEnumerator distributeCards()
    {
        foreach (var decor in dealtDecor)
        {
            decor.SetActive(true);
        }
        updateCompCards();
        foreach (var index in usercards.ToArray())
        {
            var column = ColumnOf(Deck.SuitOf(index));
            var copy = engine.Instantiate(cards[index], column);
            copy.localPosition = new Vector3(0, CARD_VERTICAL_OFFSET * (column.childCount - 1), index % Deck.SUIT_SIZE);
            copy.localScale = Vector3.One;
            copy.SetActive(true);
            SetCollider(copy, true);
            yield return new WaitForSeconds(DEAL_STEP);
        }
        Stop(AudioManager.PLAY_ADD_CARD);
        OnStartClicked();
    }

    /// <summary>Play begins once the hand is on the table.</summary>
    public void OnStartClicked()
    {
        if (firstLaunch)
        {
            // The tutorial: the user holds the Ace of spades and leads, with nothing preselected.
            OpenPanel(yourCardsPanel);
            showPushControl();
            return;
        }
        startGame();
        showDealMessage(PARTIAL_DEAL_NOTE);
    }

    /// <summary>The holder of the Ace of spades opens: the user with it preselected, or the computer at once.</summary>
    public void startGame()
    {
        if (usercards.Contains(Deck.ACE_OF_SPADES))
        {
            LogFeedback("userHasAce");
            showPushControl();
            SelectAceOfSpadesIfFree();
            return;
        }
        LogFeedback("compHasAce");
        var ace = PlayComputerCard(Deck.ACE_OF_SPADES);
        thrownCard = ace;
        userTurn = true;
        showPushControl();
    }

    /// <summary>Selects the Ace of spades when nothing is selected and it heads the spade column.</summary>
    internal void SelectAceOfSpadesIfFree()
    {
        if (lastCard is null && spadeContainer.childCount > 0
            && spadeContainer.GetChild(0) is var first && CardOf(first) is { suit: Suit.SPADE, value: CardValue.ACE })
        {
            shiftCard(first);
        }
    }

    /// <summary>Shows as many face-down cards as the computer holds (all of them when it holds more).</summary>
    public void updateCompCards()
    {
        var count = defaultCards.Length;
        var n = comcards.Count;
        for (var i = 0; i < count; i++)
        {
            defaultCards[i].SetActive(n >= count || i + n >= count);
        }
    }
}
