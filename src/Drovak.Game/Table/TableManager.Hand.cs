using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Duel.View;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Game.Table;

/// <summary>The local hand in its four suit columns, selecting and playing by pointer or keys, and the card flights.</summary>
public sealed partial class TableManager
{
    public const float CARD_VERTICAL_OFFSET = 0.35f;
    public const float OFFSET_MOVEMENT = 0.25f;
    public const float CARD_DRAG_DURATION = 0.5f;
    public const float PICKED_UP_SCALE = 0.4f;

    // Scene objects ------------------------------------------------------------------------------------

    /// <summary>Length of every card flight; tests over a real network shorten it.</summary>
    public float flightDuration = CARD_DRAG_DURATION;

    /// <summary>False for a table without a view (simulations): the rules run, nothing waits to be seen.</summary>
    public bool hasView = true;

    /// <summary>The 52 card templates in deck order.</summary>
    public Node[] cards = [];
    public Node spadeContainer = null!;
    public Node heartContainer = null!;
    public Node clubesContainer = null!;
    public Node diamondContainer = null!;
    public Node? locationLeft;
    public Node? moveContainer;
    public Animator? tableAnimator;
    public Node? pushCardButton;
    public Node? pushCardArrow;
    public Node? glow;
    public Text? dealMessage;
    public Animator? dealAnimator;
    public Color enabledColor = Color.white;
    public Color disabledColor = new(0.55f, 0.55f, 0.55f);

    public Node? searchingPanel;
    public Text? searchingMessage;
    public Text? searchDetail;
    public Animator? waitingAnimator;
    public Text? waitingAnimatorMessage;
    public Node? roomJoinFailedPanel;
    public Node? noInternetPanel;
    public Text? noInternetText;
    public Node? startButton;
    public Node? winView;
    public Node? winParticle;
    public Node? continuePanel;
    public Text? continueText;
    public Node? gameOverView;
    public PlayerRank[] rankRows = [];
    public Node? thirdRankPlayer;
    public Text? ownResultText;
    public Button? homeButton;

    private readonly List<Flight> flights = [];
    private readonly List<Node> trickObjects = [];
    private int landed;

    /// <summary>Seconds until the first running flight ends; null when none runs.</summary>
    public float? NextFlightEnd => flights.Count == 0 ? null : flights.Min(f => Math.Max(0, f.endDuration - f.duration)) + 1e-4f;

    public bool FlightRunning => flights.Count > 0;

    // The hand ---------------------------------------------------------------------------------------

    public Node getCardContainer(Suit suit) => suit switch
    {
        Suit.HEART => heartContainer,
        Suit.CLUB => clubesContainer,
        Suit.DIAMOND => diamondContainer,
        _ => spadeContainer,
    };

    private IEnumerable<Node> Columns => [spadeContainer, heartContainer, clubesContainer, diamondContainer];

    internal bool IsInHand(Node card) => card.parent is { } p && Columns.Contains(p) && card.GetComponent<Card>() is not null;

    /// <summary>The card object of a deck index in the local hand, if it is laid out.</summary>
    public Node? FindHandCard(int deckIndex)
    {
        foreach (var node in instantiatedCards)
        {
            if (!node.IsDestroyed && IsInHand(node) && DeckIndexOf(node) == deckIndex)
            {
                return node;
            }
        }
        return null;
    }

    /// <summary>A copy of a card template placed at the top of its column.</summary>
    public Node addSpadeSuits(Node template, Node container, int num, int deckIndex)
    {
        var copy = engine.Instantiate(template, container.position);
        copy.SetActive(true);
        copy.SetParent(container, worldPositionStays: false);
        copy.localPosition = new Vector3(0, CARD_VERTICAL_OFFSET * (container.childCount - 1), num + 1);
        copy.localScale = Vector3.One;
        instantiatedCards.Add(copy);
        SetCollider(copy, true);
        _ = deckIndex;
        return copy;
    }

    private void ClearHandView()
    {
        foreach (var column in Columns)
        {
            foreach (var child in column.children.ToList())
            {
                engine.DestroyImmediate(child);
            }
        }
        instantiatedCards.Clear();
    }

    /// <summary>The cards below a played card in its column close the gap.</summary>
    public void moveCardsDown(Node container, Card playedCard)
    {
        foreach (var child in container.children)
        {
            if (child.GetComponent<Card>() is { } card && card.value < playedCard.value)
            {
                var p = child.localPosition;
                child.localPosition = p with { Y = Math.Max(0, p.Y - CARD_VERTICAL_OFFSET) };
            }
        }
    }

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
            previous.localPosition -= SelectionOffset(previous);
            SetSelectedLook(previous, false);
        }
        card.localPosition += SelectionOffset(card);
        SetSelectedLook(card, true);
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

    // The diamond column stands on the right, so its cards step out to the left, towards the middle.
    private static Vector3 SelectionOffset(Node card) =>
        new(CardOf(card).suit == Suit.DIAMOND ? -OFFSET_MOVEMENT : OFFSET_MOVEMENT, 0, 0);

    private static void SetSelectedLook(Node card, bool on) => card.GetComponent<SelectionFrame>()?.Show(on);

    private static void SetCollider(Node card, bool on)
    {
        if (card.GetComponent<BoxCollider2D>() is { } box)
        {
            box.enabled = on;
        }
    }

    // Tinting --------------------------------------------------------------------------------------------

    public void HighlightAllCards() => Tint(_ => true);

    public void HighlightSuit(Card card) => Tint(c => c.suit == card.suit);

    public void DisableAllCards() => Tint(_ => false);

    public void HighlightPlaybleCards()
    {
        if (thrownCardTemp is { } led && userHasThisSuit(CardOf(led)))
        {
            HighlightSuit(CardOf(led));
        }
        else
        {
            HighlightAllCards();
        }
    }

    private void Tint(Func<Card, bool> playable)
    {
        if (!hasView)
        {
            return;
        }
        foreach (var node in instantiatedCards)
        {
            if (!node.IsDestroyed && node.GetComponent<SpriteRenderer>() is { } sprite && node.GetComponent<Card>() is { } card)
            {
                sprite.color = playable(card) ? enabledColor : disabledColor;
            }
        }
    }

    // Flights ---------------------------------------------------------------------------------------------

    private enum FlightKind
    {
        OwnCard,
        RemoteCard,
        RemotePickUp,
        LocalPickUp,
    }

    private sealed class Flight(FlightKind kind)
    {
        public FlightKind kind = kind;
        public float duration;
        public float endDuration = CARD_DRAG_DURATION;
        public readonly List<(Node Node, Vector3 Target, Vector3 Scale, bool Local)> moves = [];
    }

    // Which card flights are running; several may overlap, each ends on its own time.
    public bool animateUserPushedCard => IsFlying(FlightKind.OwnCard);
    public bool animateNetworkUserPushedCard => IsFlying(FlightKind.RemoteCard);
    public bool animateHitCard => IsFlying(FlightKind.RemotePickUp);
    public bool animateLocalHitCard => IsFlying(FlightKind.LocalPickUp);

    private bool IsFlying(FlightKind kind) => flights.Exists(f => f.kind == kind);

    private float NextDepth() => -2f - (landed++ % 60) * 0.02f;

    /// <summary>The own card leaves its column and flies to the local player's resting place.</summary>
    public void startPushCardAnimation(Node card)
    {
        SetCollider(card, false);
        trickObjects.Add(card);
        var target = (locationLeft?.position ?? Vector3.Zero) with { Z = NextDepth() };
        var flight = new Flight(FlightKind.OwnCard) { endDuration = flightDuration };
        flight.moves.Add((card, target, new Vector3(cardScale, cardScale, 1), false));
        flights.Add(flight);
    }

    /// <summary>Another player's card appears at his seat and flies to his resting place.</summary>
    public Node createAndAnimatePushedCard(int deckIndex, int playerId)
    {
        var info = gamePlayerInfos.GetValueOrDefault(playerId);
        var from = info?.playerLocation ?? Vector3.Zero;
        var node = engine.Instantiate(cards[deckIndex], from);
        node.SetActive(true);
        node.localScale = new Vector3(PICKED_UP_SCALE, PICKED_UP_SCALE, 1);
        SetCollider(node, false);
        thrownCard = node;
        thrownCardTemp = node;
        trickObjects.Add(node);
        var target = (info?.playerCardLocation?.position ?? Vector3.Zero) with { Z = NextDepth() };
        var flight = new Flight(FlightKind.RemoteCard) { endDuration = flightDuration };
        flight.moves.Add((node, target, new Vector3(cardScale, cardScale, 1), false));
        flights.Add(flight);
        return node;
    }

    /// <summary>A card that starts a new flight leaves the one it was on, which still ends (and hands on) on time.</summary>
    private void TakeOverFromFlights(IEnumerable<Node> nodes)
    {
        var taken = nodes.ToHashSet();
        foreach (var flight in flights)
        {
            flight.moves.RemoveAll(m => taken.Contains(m.Node));
        }
    }

    /// <summary>The trick flies to the seat of the player who picks it up.</summary>
    public void startHitCardAnimation(int picker)
    {
        TakeOverFromFlights(thrownCards.Select(c => c.card));
        var to = gamePlayerInfos.GetValueOrDefault(picker)?.playerLocation ?? Vector3.Zero;
        var flight = new Flight(FlightKind.RemotePickUp) { endDuration = flightDuration };
        foreach (var info in thrownCards)
        {
            flight.moves.Add((info.card, to with { Z = info.card.position.Z }, new Vector3(PICKED_UP_SCALE, PICKED_UP_SCALE, 1), false));
        }
        flights.Add(flight);
    }

    /// <summary>The trick's cards slide into the local hand, each into its place in its suit column.</summary>
    public void startLocalHitCardAnimation(List<Node> picked)
    {
        var flight = new Flight(FlightKind.LocalPickUp) { endDuration = flightDuration };
        TakeOverFromFlights(picked);
        foreach (var card in picked)
        {
            trickObjects.Remove(card);
            var column = getCardContainer(CardOf(card).suit);
            card.SetParent(column, worldPositionStays: true);
            SetCollider(card, true);
        }
        foreach (var column in Columns)
        {
            var ordered = column.children.OrderByDescending(c => CardOf(c).value).ToList();
            for (var i = 0; i < ordered.Count; i++)
            {
                var child = ordered[i];
                child.SetSiblingIndex(i);
                var target = new Vector3(0, CARD_VERTICAL_OFFSET * i, i);
                if (picked.Contains(child))
                {
                    flight.moves.Add((child, target, Vector3.One, true));
                }
                else
                {
                    var selectedShift = child == userTouchedCard ? SelectionOffset(child) : Vector3.Zero;
                    child.localPosition = target + selectedShift;
                }
            }
        }
        HighlightAllCards();
        flights.Add(flight);
    }

    private void AnimateFlights()
    {
        for (var i = 0; i < flights.Count; i++)
        {
            var flight = flights[i];
            if (flight.duration > flight.endDuration)
            {
                flights.RemoveAt(i--);
                EndFlight(flight.kind);
                continue;
            }
            flight.duration += Time.deltaTime;
            var f = Math.Clamp(flight.duration / flight.endDuration, 0, 1);
            foreach (var (node, target, scale, local) in flight.moves)
            {
                if (node.IsDestroyed)
                {
                    continue;
                }
                if (local)
                {
                    node.localPosition += f * (target - node.localPosition);
                }
                else
                {
                    node.position += f * (target - node.position);
                }
                node.localScale += f * (scale - node.localScale);
            }
        }
    }

    private void EndFlight(FlightKind kind)
    {
        switch (kind)
        {
            case FlightKind.OwnCard:
            case FlightKind.RemoteCard:
                handleWhoShouldMoveNextCard();
                break;
            default:
                doMoveAfterHit();
                break;
        }
    }

    /// <summary>The trick leaves the table: into the move container, gone a second later.</summary>
    private void ClearTrickView(bool animate)
    {
        foreach (var node in trickObjects)
        {
            if (node.IsDestroyed || IsInHand(node))
            {
                continue;
            }
            if (hasView && moveContainer is not null)
            {
                node.SetParent(moveContainer, worldPositionStays: true);
                engine.Destroy(node, 1f);
            }
            else
            {
                engine.Destroy(node);
            }
        }
        trickObjects.Clear();
        if (animate && hasView)
        {
            tableAnimator?.SetTrigger("move");
        }
    }

    // Input -------------------------------------------------------------------------------------------------

    private bool TouchesBlocked =>
        IsOpenPanel(quitPanel) || IsOpenPanel(quitMenuPanel) || IsOpenPanel(gameOverView) || IsOpenPanel(noInternetPanel) || IsOpenPanel(continuePanel)
        || IsOpenPanel(gameEndedPanel);

    private static bool IsOpenPanel(Node? panel) => panel is { activeSelf: true };

    private void HandleTouch()
    {
        if (!hasView)
        {
            return;
        }
        var input = engine.Input;
        if (!input.GetMouseButtonDown(0) || input.pointerOverUI || TouchesBlocked || Camera.Main(engine) is not { } camera)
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
        var input = engine.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            OnBackKey();
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            OnConfirmKey(input.GetKeyDown(Key.Enter));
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

    private void OnBackKey()
    {
        if (IsOpenPanel(quitPanel))
        {
            QuitCancelClicked();
        }
        else if (IsOpenPanel(quitMenuPanel))
        {
            OnMenuCancelClick();
        }
        else if (IsOpenPanel(gameOverView) || IsOpenPanel(noInternetPanel) || IsOpenPanel(gameEndedPanel) || !IsGameStarted)
        {
            GoBackToMenu();
        }
        else
        {
            OnMenuClick();
        }
    }

    private void OnConfirmKey(bool enter)
    {
        if (IsOpenPanel(quitPanel))
        {
            if (enter)
            {
                QuitOkClicked();
            }
        }
        else if (IsOpenPanel(quitMenuPanel))
        {
            if (enter)
            {
                OnMenuQuitClick();
            }
        }
        else if (IsOpenPanel(gameEndedPanel))
        {
            GoBackToMenu();
        }
        else if (IsOpenPanel(gameOverView))
        {
            ConfirmGameOver();
        }
        else if (IsOpenPanel(noInternetPanel))
        {
            GoBackToMenu();
        }
        else if (IsOpenPanel(continuePanel))
        {
            WinPanelOKClicked();
        }
        else if (pushCardButton is { activeSelf: true })
        {
            PushCard();
        }
    }

    /// <summary>The hand in screen order, left to right and up each column.</summary>
    internal List<Node> HandInOrder() =>
        [.. Columns.OrderBy(c => c.position.X).SelectMany(c => c.children.Where(IsInHand))];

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

    // Messages, rings and the search ------------------------------------------------------------------------

    private void showDealMessage(string text)
    {
        if (dealMessage is null)
        {
            return;
        }
        dealMessage.text = text;
        dealAnimator?.SetTrigger("move");
    }

    private void SetWaiting(bool on)
    {
        if (waitingAnimatorMessage is not null && on)
        {
            waitingAnimatorMessage.text = WAITING_FOR_OPPONENT;
        }
        waitingAnimator?.SetBool("stay", on);
    }

    private void SetSearchingText(string text)
    {
        if (searchingMessage is not null)
        {
            searchingMessage.text = text;
        }
    }

    private void UpdateTurnRing()
    {
        if (!IsGameStarted || IsGameOver || currentLoader is null || roomClient is null)
        {
            return;
        }
        currentLoader.fillAmount = TURN_DELAY <= 0 ? 0 : roomClient.RemainingSecondsInTurn / TURN_DELAY;
    }

    private void UpdateSearchView()
    {
        if (searchDetail is null || IsGameStarted || connectFailed)
        {
            return;
        }
        var seated = roomClient is { InRoom: true } ? Math.Max(gamePlayers.Count, 1) : 0;
        var waited = (int)SearchSeconds;
        var clock = $"{waited / 60}:{waited % 60:00}";
        searchDetail.text = roomClient is { InRoom: true }
            ? $"{seated} of {maxPlayers} seats taken   ·   waiting {clock}"
            : $"Connecting...   ·   {clock}";
    }
}
