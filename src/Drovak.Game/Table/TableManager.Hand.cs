using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Table.View;
using Drovak.Rules;

namespace Drovak.Game.Table;

/// <summary>
/// The table's side of the hand view (<see cref="HandView"/>): selecting and playing by pointer or keys (asking
/// <see cref="TablePanels"/> which panel is up), the table's messages, what the hand view may ask of the table, and
/// the hand's names the rig, the stage and the tests call.
/// </summary>
public sealed partial class TableManager : IHandTable
{
    public const float CARD_VERTICAL_OFFSET = HandView.CARD_VERTICAL_OFFSET;
    public const float OFFSET_MOVEMENT = HandView.OFFSET_MOVEMENT;
    public const float CARD_DRAG_DURATION = HandView.CARD_DRAG_DURATION;
    public const float PICKED_UP_SCALE = HandView.PICKED_UP_SCALE;

    /// <summary>The local hand in its suit columns, the trick's card objects and the card flights.</summary>
    public HandView Hand { get; }

    // Scene objects ------------------------------------------------------------------------------------

    /// <summary>False for a table without a view (simulations): the rules run, nothing waits to be seen.</summary>
    public bool hasView = true;

    public Node? pushCardButton;
    public Node? pushCardArrow;
    public Text? dealMessage;
    public Animator? dealAnimator;

    public Node? startButton;

    /// <summary>Seconds until the first running flight ends; null when none runs.</summary>
    public float? NextFlightEnd => Hand.NextFlightEnd;

    public bool FlightRunning => Hand.FlightRunning;

    public bool animateUserPushedCard => Hand.animateUserPushedCard;
    public bool animateNetworkUserPushedCard => Hand.animateNetworkUserPushedCard;
    public bool animateHitCard => Hand.animateHitCard;
    public bool animateLocalHitCard => Hand.animateLocalHitCard;

    /// <summary>The card object of a deck index in the local hand, if it is laid out.</summary>
    public Node? FindHandCard(int deckIndex) => Hand.FindHandCard(deckIndex);

    /// <summary>Another player's card appears at his seat and flies to his resting place.</summary>
    public Node createAndAnimatePushedCard(int deckIndex, int playerId) => Hand.createAndAnimatePushedCard(deckIndex, playerId);

    internal bool IsInHand(Node card) => Hand.IsInHand(card);

    /// <summary>The hand in screen order, left to right and up each column.</summary>
    internal List<Node> HandInOrder() => Hand.HandInOrder();

    // Selection ----------------------------------------------------------------------------------------

    /// <summary>A touch on a card of the hand: selected when the rules let it be played now.</summary>
    public bool TouchCard(Node card)
    {
        if (!IsInHand(card) || !IsInteractable(CardOf(card)))
        {
            return false;
        }
        SelectCard(card);
        return true;
    }

    internal void SelectCard(Node card)
    {
        if (userTouchedCard is { IsDestroyed: false } previous && IsInHand(previous))
        {
            previous.localPosition -= HandView.SelectionOffset(previous);
            HandView.SetSelectedLook(previous, false);
        }
        card.localPosition += HandView.SelectionOffset(card);
        HandView.SetSelectedLook(card, true);
        userTouchedCard = card;
        if (engine.Prefs.GetInt(PrefKeys.AUDIO, 1) == 1)
        {
            Play(AudioManager.CARD_TOUCH);
        }
        if (pushCardButton?.GetComponent<Button>() is { } deal)
        {
            deal.isHighlighted = true;
        }
    }

    // Input -------------------------------------------------------------------------------------------------

    private bool TouchesBlocked => Panels.TouchesBlocked;

    private void HandleTouch()
    {
        if (!hasView)
        {
            return;
        }
        var input = engine.Input;
        // Cards still flying in are not yet the player's to choose; nor is a table that just opened.
        if (!input.GetMouseButtonDown(0) || input.pointerOverUI || TouchesBlocked || !isCardDistributed || KeyFocus.Quiet(engine)
            || Camera.Main(engine) is not { } camera)
        {
            return;
        }
        var world = camera.ScreenToWorldPoint(input.mousePosition);
        if (Physics2D.OverlapPoint(engine, new Vector2(world.X, world.Y)) is { } hit && IsInHand(hit.node))
        {
            TouchCard(hit.node);
        }
    }

    private void HandleKeys()
    {
        // The social network's friend picker over the table keeps the keys for itself.
        if (!hasView || Chat.TookKeys() || engine.EventSystem.IsTyping || Social.SocialDialog.Showing(engine) is not null)
        {
            return;
        }
        var top = Panels.TopPanel;
        // One ring at a time: DEAL's, lit by a chosen card, stands down while a panel has the keys.
        if (pushCardButton?.GetComponent<Button>() is { } deal)
        {
            deal.isHighlighted = top is null && userTouchedCard is not null;
        }
        // Enter presses the lit button of the panel on top, which opens on the one that loses nothing.
        if (KeyFocus.Step(engine, top) || KeyFocus.Quiet(engine))
        {
            return;
        }
        var input = engine.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            OnBackKey();
        }
        else if (top is not null || !isCardDistributed)
        {
            // The hand is still being dealt: keys mashed meanwhile choose and play nothing.
            return;
        }
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && pushCardButton is { activeSelf: true })
        {
            PushCard();
        }
        else if (input.GetKeyDown(Key.Right))
        {
            MoveSelection(+1);
        }
        else if (input.GetKeyDown(Key.Left))
        {
            MoveSelection(-1);
        }
    }

    /// <summary>The keys' place among the buttons of the panel on top.</summary>
    public KeyboardFocus KeyFocus { get; } = new();

    private void OnBackKey()
    {
        if (Panels.LastTrickOpen)
        {
            Panels.CloseLastTrick();
        }
        else if (Panels.QuitOpen)
        {
            QuitCancelClicked();
        }
        else if (Panels.QuitMenuOpen)
        {
            OnMenuCancelClick();
        }
        else if (Panels.GameOverOpen || Panels.NoInternetOpen || Panels.GameEndedOpen || !IsGameStarted)
        {
            GoBackToMenu();
        }
        else
        {
            OnMenuClick();
        }
    }

    private void MoveSelection(int step)
    {
        if (TouchesBlocked || !isPlayerTurn)
        {
            return;
        }
        var hand = HandInOrder();
        if (hand.Count == 0)
        {
            return;
        }
        var at = userTouchedCard is { } current && hand.IndexOf(current) is var found and >= 0 ? found : (step > 0 ? -1 : hand.Count);
        for (var tries = 0; tries < hand.Count; tries++)
        {
            at = ((at + step) % hand.Count + hand.Count) % hand.Count;
            if (IsLegalNow(DeckIndexOf(hand[at])))
            {
                SelectCard(hand[at]);
                return;
            }
        }
    }

    public void NoInternetOkClicked()
    {
        if (IsGameOver && IsUserFinished)
        {
            LevelManager.instance?.showRateUs();
        }
        GoToMenuScene();
    }

    public void NoInternetOfflineClicked()
    {
        leaveRoom = true;
        if (engine.HasScene("offline"))
        {
            engine.LoadScene("offline");
        }
    }

    // Messages and rings ------------------------------------------------------------------------

    private void showDealMessage(string text)
    {
        if (dealMessage is null)
        {
            return;
        }
        dealMessage.text = text;
        dealAnimator?.SetTrigger("move");
    }

    /// <summary>A hit in one line, as the trick flies to its taker: who could not follow, with what, and who picks up.</summary>
    public string HitReason(int picker)
    {
        if (thrownCards.Count < 2)
        {
            return "";
        }
        var led = Deck.SuitSymbol(Deck.SuitOf(DeckIndexOf(thrownCards[0].card)));
        var hitter = thrownCards[^1].playerId;
        var hit = Deck.SuitSymbol(Deck.SuitOf(DeckIndexOf(thrownCards[^1].card)));
        string Who(int id) => id == joinedPlayerId ? "You" : getPlayerName(id);
        var takes = picker == joinedPlayerId ? "you pick up the trick" : Who(picker) + " picks up the trick";
        return $"{Who(hitter)} had no {led} and hit with {hit}: {takes}";
    }

    private void RememberTrick(int taker) =>
        Panels.RememberTrick([.. thrownCards.Select(c => (c.playerId, DeckIndexOf(c.card)))], taker);

    private void ExplainHit(int picker)
    {
        if (!hasView || IsCatchingUp)
        {
            return;
        }
        showDealMessage(HitReason(picker));
        Seats.MarkTaker(picker);
    }

    private void UpdateTurnRing()
    {
        if (!IsGameStarted || IsGameOver || !Seats.TurnRingRunning || roomClient is null)
        {
            return;
        }
        Seats.ShowTurnLeft(TURN_DELAY <= 0 ? 0 : roomClient.RemainingSecondsInTurn / TURN_DELAY);
    }

    GameEngine IHandTable.Engine => engine;

    bool IHandTable.HasView => hasView;

    float IHandTable.CardScale => Seats.cardScale;

    IReadOnlyDictionary<int, GamePlayerInfo> IHandTable.Seats => gamePlayerInfos;

    IReadOnlyList<CardInfo> IHandTable.Trick => thrownCards;

    Node? IHandTable.SelectedCard => userTouchedCard;

    Node? IHandTable.LedCard => thrownCardTemp;

    bool IHandTable.HoldsSuit(Suit suit) => userHasSuit(suit);

    void IHandTable.CardShown(Node card)
    {
        thrownCard = card;
        thrownCardTemp = card;
    }

    void IHandTable.PlayLanded() => handleWhoShouldMoveNextCard();

    void IHandTable.PickUpLanded() => doMoveAfterHit();
}
