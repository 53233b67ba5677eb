using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Game.Duel;

/// <summary>The user's side: his turn, choosing a card (touch or keys) and pushing it.</summary>
public sealed partial class GameManager
{
    /// <summary>The user's turn begins: the playable columns light up and DEAL appears.</summary>
    public void showPushControl()
    {
        // Only a turn the model gives the user opens: never twice for one card, never after the end.
        if (game is { } g && g.Turn != USER_SEAT)
        {
            return;
        }
        playerTurn = true;
        glow.SetActive(true);
        var led = thrownCard is { } t ? CardOf(t).suit : (Suit?)null;
        var mustFollow = led is { } s && UserHasSuit(s);
        foreach (var column in Columns)
        {
            var playable = !mustFollow || column == ColumnOf(led!.Value);
            SetColumnColor(column, playable ? enabledColor : disabledColor);
        }
        pushButton.SetActive(true);
        pushButtonArrow.SetActive(true);
        Play(AudioManager.PLAY_PLAYER_TURN);
        if (engine.Prefs.GetInt(PrefKeys.VIBRATE, 1) == 1)
        {
            engine.Device.Vibrate();
        }
    }

    /// <summary>The panels that take the touch away from the hand while they are open.</summary>
    internal bool TouchesBlocked =>
        IsOpen(opponentHithelpPanel) || IsOpen(hithelpPanel) || IsOpen(gameOverPanel)
        || IsOpen(quitDialog) || IsOpen(aceCardsPanel) || IsOpen(yourCardsPanel);

    private void HandleTouch()
    {
        var input = engine.Input;
        if (!input.GetMouseButtonDown(0) || input.pointerOverUI || TouchesBlocked)
        {
            return;
        }
        if (Camera.Main(engine) is not { } camera)
        {
            return;
        }
        var world = camera.ScreenToWorldPoint(input.mousePosition);
        if (Physics2D.OverlapPoint(engine, new Vector2(world.X, world.Y)) is { } hit && IsInHand(hit.node))
        {
            TouchCard(hit.node);
        }
    }

    /// <summary>A touch on a card of the hand: selected when the rules let it be played now.</summary>
    public bool TouchCard(Node card)
    {
        if (!IsInHand(card) || !IsInteractable(CardOf(card)))
        {
            return false;
        }
        shiftCard(card);
        return true;
    }

    internal bool IsInHand(Node card) => card.parent is { } p && Columns.Contains(p) && card.GetComponent<Card>() is not null;

    private bool IsInteractable(Card card)
    {
        if (startHitDragging)
        {
            LogFeedback("IsInteractable startHitDragging " + startHitDragging);
            return false;
        }
        if (!playerTurn)
        {
            LogFeedback("IsInteractable playerTurn " + playerTurn);
            return false;
        }
        if (thrownCard is { } t && CardOf(t).suit is var led && UserHasSuit(led) && card.suit != led)
        {
            showDealMessage(SuitMessage(led));
            return false;
        }
        LogFeedback("IsInteractable true");
        return true;
    }

    /// <summary>Whether the card may be pushed now, without the messages a touch shows.</summary>
    internal bool IsLegalNow(Node card)
    {
        if (startHitDragging || !playerTurn || !IsInHand(card))
        {
            return false;
        }
        if (game is { } g && !g.CanPlay(USER_SEAT, CardDeck.IndexOf(CardOf(card))))
        {
            return false;
        }
        if (thrownCard is null)
        {
            return true;
        }
        var led = CardOf(thrownCard).suit;
        return !UserHasSuit(led) || CardOf(card).suit == led;
    }

    public static string SuitMessage(Suit suit) => suit switch
    {
        Suit.SPADE => "Choose a Spade <color=yellow>(♠)</color> card and press 'DEAL'",
        Suit.HEART => "Choose a Heart <color=yellow>(♥)</color> card and press 'DEAL'",
        Suit.CLUB => "Choose a Club <color=yellow>(♣)</color> card and press 'DEAL'",
        _ => "Choose a Diamond <color=yellow>(♦)</color> card and press 'DEAL'",
    };

    public static string DealHelpMessage(Suit? mustFollow) => mustFollow switch
    {
        Suit.SPADE => "Choose a Spade card and press 'deal'",
        Suit.HEART => "Choose a Heart card and press 'deal'",
        Suit.CLUB => "Choose a Club card and press 'deal'",
        Suit.DIAMOND => "Choose a Diamond card and press 'deal'",
        _ => "Choose a card before pressing ‘DEAL’",
    };

    /// <summary>Moves the old selection back into its column and the new one out of it.</summary>
    public void shiftCard(Node card)
    {
        if (lastCard == card)
        {
            return;
        }
        if (lastCard is { IsDestroyed: false } previous)
        {
            previous.localPosition -= SelectionOffset(previous);
            SetSelectedLook(previous, false);
        }
        card.localPosition += SelectionOffset(card);
        SetSelectedLook(card, true);
        lastCard = card;
        userTouchedCard = card;
        if (engine.Prefs.GetInt(PrefKeys.AUDIO, 1) == 1)
        {
            Play(AudioManager.CARD_TOUCH);
        }
        arrowImage.SetActive(true);
        PlaceSelectionArrow();
        HighlightDeal(true);
    }

    // With a card chosen, DEAL is what Enter or a click does next: ring it like a focused button.
    private void HighlightDeal(bool on)
    {
        if (pushButton.GetComponent<Button>() is { } deal)
        {
            deal.isHighlighted = on;
        }
    }

    /// <summary>How far the selected card lifts; small, so the strip of the card above stays easy to tap.</summary>
    public const float SELECTION_LIFT = 0.12f;

    // The chosen card rises a little and comes in front of its column and the next, so all of it shows: slid sideways
    // it went under the neighbouring column and its corner was hidden.
    private static Vector3 SelectionOffset(Node card) => new(0, SELECTION_LIFT, -30);

    /// <summary>The push button (DEAL): plays the selected card, or says what to choose.</summary>
    public void pushUserCard()
    {
        if (lastCard is not { IsDestroyed: false } card)
        {
            var led = thrownCard is { } t ? CardOf(t).suit : (Suit?)null;
            showDealMessage(DealHelpMessage(led is { } s && UserHasSuit(s) ? s : null));
            return;
        }
        // DEAL is only on screen during the user's turn; keys and scripts get the same rule.
        if (!playerTurn || startHitDragging)
        {
            return;
        }
        // The model takes the card now, so a second push into this trick is refused whatever opens
        // the turn; what the answer decided is shown when the card lands.
        var played = CardOf(card);
        if (PlayIntoModel(USER_SEAT, CardDeck.IndexOf(played)) is not { } outcome)
        {
            return;
        }
        userAnswer = outcome.Kind == PlayKind.Led ? null : outcome;
        playerTurn = false;
        pushButton.SetActive(false);
        pushButtonArrow.SetActive(false);
        arrowImage.SetActive(false);
        aceCardsPanel.SetActive(false);
        dealButtonPanel.SetActive(false);

        var column = card.parent!;
        thrownCard = card;
        userMovedCardGO = card;
        lastUserCard = played;
        SetSelectedLook(card, false);
        card.SetParent(null, worldPositionStays: true);
        SetCollider(card, false);
        StartUserFlight();
        foreach (var rest in column.children)
        {
            if (CardOf(rest).value < played.value)
            {
                var p = rest.localPosition;
                rest.localPosition = p with { Y = Math.Max(0, p.Y - CARD_VERTICAL_OFFSET) };
            }
        }
        ShowUserHand();
        lastCard = null;
        userTouchedCard = null;
        HighlightDeal(false);
        glow.SetActive(false);
        foreach (var c in Columns)
        {
            SetColumnColor(c, enabledColor);
        }
    }

    internal void ClearSelection()
    {
        if (lastCard is { IsDestroyed: false } card)
        {
            SetSelectedLook(card, false);
            if (IsInHand(card))
            {
                card.localPosition -= SelectionOffset(card);
            }
        }
        lastCard = null;
        userTouchedCard = null;
        arrowImage.SetActive(false);
        HighlightDeal(false);
    }

    private static void SetColumnColor(Node column, Color color)
    {
        foreach (var card in column.children)
        {
            if (card.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.color = color;
            }
        }
    }

    /// <summary>The selected card's outline, on cards that have one.</summary>
    private static void SetSelectedLook(Node card, bool on) => card.GetComponent<View.SelectionFrame>()?.Show(on);

    private void PlaceSelectionArrow()
    {
        if (lastCard is not { IsDestroyed: false } card || !arrowImage.activeSelf)
        {
            return;
        }
        // Just above the card's top edge, pointing down at it.
        var top = card.TransformPoint(new Vector3(0, card.size.Y / 2, 0));
        arrowImage.position = new Vector3(top.X, top.Y + 0.32f, -5);
    }

    // Keyboard ----------------------------------------------------------------------------------

    private void HandleKeys()
    {
        var input = engine.Input;
        if (engine.EventSystem.IsTyping)
        {
            return;
        }
        var top = IsOpen(quitDialog) ? quitDialog : IsOpen(gameOverPanel) ? gameOverPanel : TopTutorialPanel();
        // One ring at a time: DEAL's stands down while a panel over the table has the keys.
        HighlightDeal(top is null && lastCard is not null && pushButton.activeSelf);
        // Enter presses the lit button of the panel on top, which opens on the one that loses nothing.
        if (KeyFocus.Step(engine, top) || KeyFocus.Quiet(engine))
        {
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            OnBackKey();
        }
        else if (top is not null)
        {
            return;
        }
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && pushButton.activeSelf)
        {
            pushUserCard();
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
        if (IsOpen(quitDialog))
        {
            CancelQuit();
        }
        else if (IsOpen(gameOverPanel))
        {
            if (homeButton.interactable)
            {
                GoBackToMenu();
            }
        }
        else
        {
            showQuitDialog();
        }
    }

    /// <summary>The hand in screen order, left to right and up each column.</summary>
    internal List<Node> HandInOrder() =>
        [.. Columns.OrderBy(c => c.position.X).SelectMany(c => c.children.Where(IsInHand))];

    /// <summary>Moves the selection to the next card that may be played, wrapping round the hand.</summary>
    private void MoveSelection(int step)
    {
        if (TouchesBlocked || !playerTurn || startHitDragging)
        {
            return;
        }
        var hand = HandInOrder();
        if (hand.Count == 0)
        {
            return;
        }
        var at = lastCard is null ? (step > 0 ? -1 : hand.Count) : hand.IndexOf(lastCard);
        for (var tries = 0; tries < hand.Count; tries++)
        {
            at = ((at + step) % hand.Count + hand.Count) % hand.Count;
            if (IsLegalNow(hand[at]))
            {
                TouchCard(hand[at]);
                return;
            }
        }
    }
}
