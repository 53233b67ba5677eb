using System.Collections;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Table.Bots;
using Drovak.Game.Table.View;
using Drovak.Rules;

namespace Drovak.Game.Table;

/// <summary>Starting and dealing, turn announcements, playing cards, and how every trick ends.</summary>
public sealed partial class TableManager
{
    public const float DEAL_STEP = 0.05f;

    /// <summary>Hands to deal instead of a shuffled deck, by seat (tests that need a given trick); null shuffles.</summary>
    public Func<int, List<int>[]>? presetDeal;

    /// <summary>Cards of tricks that everyone followed: out of the game for good.</summary>
    public List<int> discardedCards = [];

    /// <summary>
    /// The rules of the game in play, on every client: seats in the order of the start list. It is the model's
    /// (<see cref="Model"/>): every card the room passes is played into it there, and what it owes is what the master
    /// announces.
    /// </summary>
    public TrickGame? trickGame => Model.Game;

    /// <summary>Each player's seat in <see cref="trickGame"/>: his place in the start list.</summary>
    public IReadOnlyDictionary<int, int> seatOf => Model.Seats;

    private PlayOutcome? lastOutcome;

    // The room's turn number when the local player's turn was announced: older turns' time-outs are not his.
    private int turnAtAnnounce = int.MaxValue;

    // Cards played since the last finish announcement: a turn-index repair that arrives after one is stale.
    private int cardsSinceFinish;

    /// <summary>The master starts a game with the seats gathered so far.</summary>
    public void startGame() => Deal.Start();

    public void sychGamePlayers() => Deal.SendSeats();

    /// <summary>Deals round the seats and sends every hand, owner first; the holder of the Ace of spades moves first.</summary>
    public void shuffleAndSendPlayerCards() => Deal.DealAndSend();

    // Receiving ----------------------------------------------------------------------------------------

    private void HandleSychGamePlayers(int[] ids, int sender)
    {
        Diagnostic("\nSYCH_GAME_PLAYERS ");
        if (trickGame is not null)
        {
            // While a game is on this table the list only ever loses players who left; a rematch starts afresh.
            ReconcileSeatList(ids);
            return;
        }
        Panels.HideGameOver();
        gamePlayers = [.. ids];
        gameTemp = [.. ids];
        Diagnostic($"Sender: {sender} Name:{getPlayerName(sender)} Players: {string.Join(", ", ids)}");
        if (Mode == LevelManager.GameMode.MULTIPLAYER && ids.Length != maxPlayers)
        {
            RefundPlayer();
        }
        foreach (var id in ids)
        {
            playerMemory.TryAdd(id, BotStrategy.NewMemory());
        }
    }

    private void HandlePlayerCards(int[] content)
    {
        // The model holds the hand as dealt (once: a second copy of the same deal does not double it).
        var id = content[0];
        if (id == joinedPlayerId)
        {
            StartCoroutine(distributeCards());
        }
    }

    /// <summary>Lays the local hand out in its suit columns, one card every 0.05 seconds.</summary>
    public IEnumerator distributeCards()
    {
        Play(AudioManager.PLAY_ADD_CARD);
        Hand.ClearHandView();
        foreach (var card in playerCards.ToList())
        {
            if (!playerCards.Contains(card) || FindHandCard(card) is not null)
            {
                continue;
            }
            var dealt = Hand.addSpadeSuits(Hand.cards[card], Hand.getCardContainer(Deck.SuitOf(card)), card % Deck.SUIT_SIZE, card);
            if (hasView)
            {
                // From the deck in the middle of the table, not popping into its column.
                dealt.AddComponent(new DealIn { from = new System.Numerics.Vector3(0, SeatViews.TRICK_Y, 0) });
                yield return new WaitForSeconds(DEAL_STEP);
            }
        }
        if (hasView)
        {
            // The last cards land before the hand is the player's to touch.
            yield return new WaitForSeconds(DealIn.GLIDE_SECONDS);
        }
        isCardDistributed = true;
        if (playerCards.Contains(Deck.ACE_OF_SPADES) || isPlayerTurn)
        {
            Hand.HighlightPlaybleCards();
        }
        Stop(AudioManager.PLAY_ADD_CARD);
    }

    public void handleGameStarted(int index)
    {
        IsGameOver = false;
        lostPlayerIndex = gamePlayers.Count;
        ResetPayouts();
        Panels.HideSearch();
        Private.HideRoomCode();
        Stop(AudioManager.PLAY_TICK);
        searchSecondsAtStart = Time.time - searchStartedAt;
        TakeBet();
        stopPlayerTickers();
        IsGameStarted = true;
        Deal.Sent = true;
        DisableBots();
        CancelInvoke(nameof(showStartButton));
        CancelInvoke(nameof(AddOfflinePlayers));
        gamePlayerIndex = Math.Min(index, Math.Max(0, gamePlayers.Count - 1));
        if (isPrivateMatch() && gamePlayers.Count >= 2)
        {
            // A private table is as big as the friends who sat down, as its master counted them at the start:
            // every client lays the seats out, and numbers the views, for that many.
            maxPlayers = (byte)Math.Min(gamePlayers.Count, TableEvents.MAX_SEATS);
        }
        if (maxPlayers == 2)
        {
            showDealMessage(TWO_PLAYER_NOTE);
        }
        thrownCards = [];
        OpenTrickGame();
        SetPlayerViews();
        Chat.OnGameStarted();
        SaveReturnRecord();
    }

    // The model has opened the game with the seats and the hands dealt to them as GAME_STARTED came.
    private void OpenTrickGame()
    {
        Master.GameOpened();
        if (trickGame is null)
        {
            LogFeedback("the game cannot open: the model has no game");
        }
    }

    /// <summary>A turn announcement: the named player moves next.</summary>
    private void HandlePushCard(int id)
    {
        if (IsGameOver)
        {
            return;
        }
        Master.TurnAnnounced();
        Seats.FillTurnRing();
        if (id == lastPlayedPlayer)
        {
            return;
        }
        lastPlayedPlayer = id;
        Seats.TurnRingAt(id);
        if (id == joinedPlayerId)
        {
            // A repeat of the announcement (a new master's, after a catch-up) that comes once the card is played, or
            // still on its way to the room, starts no second turn.
            if (playerCards.Count == 0 || OwnCardPending
                || (trickGame is { } game && seatOf.TryGetValue(joinedPlayerId, out var mine) && game.Turn != mine))
            {
                return;
            }
            turnAtAnnounce = roomClient?.Turn ?? 0;
            if (isCardDistributed)
            {
                Hand.HighlightPlaybleCards();
            }
            if (!isPlayerTurn)
            {
                Play(AudioManager.PLAY_PLAYER_TURN);
                if (hasView && engine.Prefs.GetInt(PrefKeys.VIBRATE, 1) == 1)
                {
                    engine.Device.Vibrate();
                }
            }
            isPlayerTurn = true;
            SetActive(pushCardButton, true);
            SetActive(pushCardArrow, true);
            SetActive(glow, true);
            TurnStarted?.Invoke();
            return;
        }
        if (IsMaster && isOfflinePlayer(id) && !Bots.IsRunning(id))
        {
            StartBotMove(id);
        }
    }

    /// <summary>Raised when the local player's turn begins (simulations answer it).</summary>
    public event Action? TurnStarted;

    /// <summary>Raises <see cref="TurnStarted"/> again for a turn already running (a test that hands over a seat late).</summary>
    public void TurnStartedForTests()
    {
        if (isPlayerTurn)
        {
            TurnStarted?.Invoke();
        }
    }

    // Playing a card -----------------------------------------------------------------------------------

    /// <summary>The follow-suit rule, as the rules model has it: his turn, and the led suit answered if he holds it.</summary>
    public bool IsInteractable(Card card)
    {
        if (!isPlayerTurn || IsGameOver)
        {
            return false;
        }
        if (FollowOwed() is not { } led || card.suit == led)
        {
            return true;
        }
        showDealMessage(getSuitMessage(led));
        return false;
    }

    /// <summary>Whether a card of the hand may be played now, without the message a refused touch shows.</summary>
    public bool IsLegalNow(int card) =>
        isPlayerTurn && !IsGameOver && playerCards.Contains(card) && trickGame is { } game && seatOf.TryGetValue(joinedPlayerId, out var seat)
        && game.CanPlay(seat, card);

    // The suit the local player must follow now, if any: the model's, which knows the trick and his hand.
    private Suit? FollowOwed() => trickGame is { } game && seatOf.TryGetValue(joinedPlayerId, out var seat) ? game.MustFollow(seat) : null;

    /// <summary>The play button: plays the selected card.</summary>
    public void PushCard()
    {
        if (roomClient is not { InRoom: true } client || IsCatchingUp)
        {
            return;
        }
        if (userTouchedCard is not { IsDestroyed: false } selected || !IsInHand(selected))
        {
            showDealMessage(LogHelpMessage());
            return;
        }
        var deckIndex = DeckIndexOf(selected);
        if (!isPlayerTurn || !IsLegalNow(deckIndex))
        {
            return;
        }
        SetActive(pushCardButton, false);
        SetActive(pushCardArrow, false);
        SetActive(glow, false);
        isPlayerTurn = false;
        // The card flies at once, but it is played only when the room has taken it: its copy coming back puts it in
        // the trick where the room ordered it, as on every other client. Refused or lost for good, it comes back.
        Hand.instantiatedCards.Remove(selected);
        Hand.HighlightAllCards();
        var column = selected.parent!;
        HandView.SetSelectedLook(selected, false);
        selected.SetParent(null, worldPositionStays: true);
        Hand.moveCardsDown(column, CardOf(selected));
        Play(AudioManager.PLAY_PLACE_CARD);
        pendingOwnCard = (deckIndex, selected, column);
        userTouchedCard = null;
        Hand.startPushCardAnimation(selected);
        SendTableEvent(TableEvents.PUSHED_CARD, new[] { deckIndex, joinedPlayerId }, () => pendingOwnCard?.Card == deckIndex,
            failed: _ => RollBackOwnCard(deckIndex, MOVE_REFUSED_TEXT));
    }

    /// <summary>Shown a few seconds when the room did not take the local player's card.</summary>
    public const string MOVE_REFUSED_TEXT = "That move was not allowed";

    // The local player's card on its way to the room: its number, its card object and the column it came from.
    private (int Card, Node Node, Node Column)? pendingOwnCard;

    /// <summary>The local player's card waits for the room to take it.</summary>
    public bool OwnCardPending => pendingOwnCard is not null;

    /// <summary>Our own card came back from the room: played now, where the room ordered it, unless the model refused it here too.</summary>
    private void ApplyOwnCard(int deckIndex, string? why)
    {
        if (why is not null)
        {
            LogFeedback($"own PUSHED_CARD {deckIndex} refused: {why}");
            RollBackOwnCard(deckIndex, MOVE_REFUSED_TEXT);
            return;
        }
        lastOutcome = Model.LastPlay;
        // The card is in: his turn is over, also where he did not play it from this app (a catch-up replaying it after
        // the app that sent it went down), whose replayed announcement had handed him the turn again.
        HideTurnControls();
        Node node;
        if (pendingOwnCard is { } p && p.Card == deckIndex)
        {
            pendingOwnCard = null;
            node = p.Node;
        }
        else if (FindHandCard(deckIndex) is { } inHand)
        {
            // Sent before a lost connection and only heard of now (a catch-up): it leaves the hand now.
            Hand.instantiatedCards.Remove(inHand);
            var column = inHand.parent!;
            inHand.SetParent(null, worldPositionStays: true);
            Hand.moveCardsDown(column, CardOf(inHand));
            Hand.startPushCardAnimation(inHand);
            node = inHand;
        }
        else
        {
            node = createAndAnimatePushedCard(deckIndex, joinedPlayerId);
        }
        thrownCard = node;
        handlePushedCard(new CardInfo(node, joinedPlayerId));
        if (!Hand.IsOnFlight(node))
        {
            // It landed before the room's answer came: the decision is made now.
            handleWhoShouldMoveNextCard();
        }
    }

    private void RollBackPendingOwnCard()
    {
        if (pendingOwnCard is { } p)
        {
            RollBackOwnCard(p.Card, null);
        }
    }

    /// <summary>The card the room did not take goes back into its column, nothing selected, and the turn is his again.</summary>
    private void RollBackOwnCard(int deckIndex, string? notice)
    {
        if (pendingOwnCard is not { } p || p.Card != deckIndex)
        {
            return;
        }
        pendingOwnCard = null;
        Hand.TakeOverFromFlights([p.Node]);
        Hand.ForgetTrickObject(p.Node);
        if (!p.Node.IsDestroyed && playerCards.Contains(deckIndex))
        {
            p.Node.SetParent(p.Column, worldPositionStays: false);
            p.Node.localScale = System.Numerics.Vector3.One;
            HandView.SetCollider(p.Node, true);
            Hand.instantiatedCards.Add(p.Node);
            LayOutColumn(p.Column);
        }
        if (userTouchedCard is { IsDestroyed: false } selected)
        {
            HandView.SetSelectedLook(selected, false);
        }
        userTouchedCard = null;
        if (notice is not null)
        {
            showDealMessage(notice);
        }
        if (!IsGameOver && trickGame?.Turn is { } turn && seatOf.TryGetValue(joinedPlayerId, out var mine) && turn == mine)
        {
            isPlayerTurn = true;
            SetActive(pushCardButton, true);
            SetActive(pushCardArrow, true);
            SetActive(glow, true);
            Hand.HighlightPlaybleCards();
            TurnStarted?.Invoke();
        }
    }

    // The column's cards in deck order from the bottom up, as the deal laid them out.
    private void LayOutColumn(Node column)
    {
        var ordered = column.children.Where(IsInHand).OrderBy(DeckIndexOf).ToList();
        for (var i = 0; i < ordered.Count; i++)
        {
            ordered[i].SetSiblingIndex(i);
            ordered[i].localPosition = new System.Numerics.Vector3(0, CARD_VERTICAL_OFFSET * i, DeckIndexOf(ordered[i]) % Deck.SUIT_SIZE + 1);
        }
    }

    /// <summary>
    /// Who may play a seat's card, on this client: only this client its own (sent under the id the room knows us by,
    /// which alone with bots is not the seat's), the seat's player or, for bots, the master. A card refused here never
    /// reaches the model.
    /// </summary>
    private string? WhyNotTheSender(int[] content, int sender)
    {
        var id = content[1];
        if (applyingReplay)
        {
            return null;
        }
        if (id == joinedPlayerId)
        {
            return sender == roomClient?.LocalPlayer.Id ? null : "only this client plays it";
        }
        return sender != id && !isOfflinePlayer(id) ? $"{sender} does not play {id}'s seat" : null;
    }

    /// <summary>A card the room passed, after the model judged it (<paramref name="why"/>: its refusal, null when played).</summary>
    private void HandlePushedCard(int[] content, int sender, string? why)
    {
        var deckIndex = content[0];
        var id = content[1];
        if (id == joinedPlayerId)
        {
            ApplyOwnCard(deckIndex, why);
            return;
        }
        // A card the rules do not allow now is refused.
        if (why is not null)
        {
            LogFeedback($"PUSHED_CARD {deckIndex} for {id} from {sender} refused: {why}");
            return;
        }
        lastOutcome = Model.LastPlay;
        Panels.SetWaiting(false);
        Play(AudioManager.PLAY_PLACE_CARD);
        var node = createAndAnimatePushedCard(deckIndex, id);
        handlePushedCard(new CardInfo(node, id));
    }

    public void handlePushedCard(CardInfo cardInfo)
    {
        thrownCards.Add(cardInfo);
        cardsSinceFinish++;
        var position = gamePlayers.IndexOf(cardInfo.playerId);
        gamePlayerIndex = gamePlayers.Count == 0 ? 0 : (position + 1) % gamePlayers.Count;
        // The suit memory learns from hits the moment the card arrives, so every client learns the same.
        if (lastOutcome is { Kind: PlayKind.Hit, LedSuit: { } led, Picker: { } picker })
        {
            MemoryOf(cardInfo.playerId)[led] = false;
            MemoryOf(PlayerAt(picker))[Deck.SuitOf(lastOutcome.Card)] = true;
        }
    }

    /// <summary>The player of a seat of the game in play.</summary>
    private int PlayerAt(int seat) => Model.PlayerAt(seat);

    private Dictionary<Suit, bool> MemoryOf(int id)
    {
        if (!playerMemory.TryGetValue(id, out var memory))
        {
            memory = BotStrategy.NewMemory();
            playerMemory[id] = memory;
        }
        return memory;
    }

    public bool isEveryonePlayedThierCard() => gamePlayers.TrueForAll(id => thrownCards.Exists(c => c.playerId == id));

    private List<int> TrickDecks() => thrownCards.ConvertAll(c => DeckIndexOf(c.card));

    private int TrickDeck(int i) => DeckIndexOf(thrownCards[i].card);

    /// <summary>After a played card has landed: the master says what the model owes now (the hit, the trick's end, the next turn).</summary>
    public void handleWhoShouldMoveNextCard() => Master.Decide();

    /// <summary>After a hit has been picked up: the master lets the picker lead.</summary>
    public void doMoveAfterHit() => Master.MoveAfterHit();

    private void TakeOverDecisions() => Master.TakeOver();

    private void HandleHitPlayer(int[] content)
    {
        var picker = content[0];
        ExplainHit(picker);
        RememberTrick(picker);
        hitPlayerId = picker;
        Master.HitAnnounced();
        Play(AudioManager.PLAY_HIT_CARD);
        shouldAnimateRemoveCard = false;
        isHitPlayer = true;
        if (picker == joinedPlayerId)
        {
            var moved = new List<Node>();
            foreach (var info in thrownCards)
            {
                Hand.instantiatedCards.Add(info.card);
                moved.Add(info.card);
            }
            shouldDestroyCard = false;
            Hand.startLocalHitCardAnimation(moved);
            thrownCards.Clear();
        }
        else
        {
            Hand.startHitCardAnimation(picker);
        }
    }

    private void HandleRoundComplete(int leader)
    {
        playingAtTrickEnd = gamePlayers.Count;
        var wasHit = isHitPlayer;
        if (!wasHit)
        {
            RememberTrick(0);
        }
        isHitPlayer = false;
        Master.TrickEnded();
        lastPlayedPlayer = NOBODY;
        var position = gamePlayers.IndexOf(leader);
        if (position >= 0)
        {
            gamePlayerIndex = position;
        }
        if (userTouchedCard is { IsDestroyed: false } selected && IsInHand(selected))
        {
            selected.localPosition -= HandView.SelectionOffset(selected);
            HandView.SetSelectedLook(selected, false);
        }
        userTouchedCard = null;
        if (!wasHit)
        {
            // A trick everyone followed leaves the game.
            discardedCards.AddRange(TrickDecks());
        }
        if (shouldDestroyCard)
        {
            Hand.ClearTrickView(shouldAnimateRemoveCard);
        }
        shouldDestroyCard = true;
        shouldAnimateRemoveCard = true;
        thrownCards.Clear();
        thrownCardTemp = null;
        CheckFinishes();
    }

    // Time-outs ----------------------------------------------------------------------------------------

    public void OnTurnTimeEnds(int turn)
    {
        var mine = isPlayerTurn && turn > turnAtAnnounce;
        if (!mine)
        {
            if (IsGameStarted && !IsGameOver && !isPlayerTurn)
            {
                Panels.SetWaiting(true);
            }
        }
        else if (!IsGameOver && canDoAutoMove)
        {
            doAutoMove();
        }
        canDoAutoMove = true;
    }

    /// <summary>Plays for the local player when his time runs out, through the same path as a chosen card.</summary>
    public void doAutoMove()
    {
        Diagnostic("\nDoing Auto move");
        if (AutoMoveChoice() is not { } card || FindHandCard(card) is not { } node)
        {
            return;
        }
        SelectCard(node);
        PushCard();
    }

    /// <summary>The card the automatic move would play now, or null when the local player cannot play.</summary>
    public int? AutoMoveChoice()
    {
        if (playerCards.Count == 0)
        {
            return null;
        }
        var choice = thrownCards.Count > 0
            ? AutoMove.doCardMoveBasedOnThrownCard(playerCards, TrickDeck(thrownCards.Count - 1))
            : AutoMove.hitWithBiggestCard(playerCards);
        if (IsLegalNow(choice))
        {
            return choice;
        }
        foreach (var card in playerCards)
        {
            if (IsLegalNow(card))
            {
                return card;
            }
        }
        return null;
    }

    // Messages ------------------------------------------------------------------------------------------

    public static string getSuitMessage(Card card) => getSuitMessage(card.suit);

    public static string getSuitMessage(Suit suit) => suit switch
    {
        Suit.SPADE => "Choose a Spade <color=yellow>(♠)</color> card and press 'DEAL'",
        Suit.CLUB => "Choose a Club <color=yellow>(♣)</color> card and press 'DEAL'",
        Suit.DIAMOND => "Choose a Diamond <color=yellow>(♦)</color> card and press 'DEAL'",
        _ => "Choose a Heart <color=yellow>(♥)</color> card and press 'DEAL'",
    };

    public string LogHelpMessage()
    {
        if (FollowOwed() is { } suit)
        {
            return suit switch
            {
                Suit.SPADE => "Choose a Spade card and press 'deal'",
                Suit.HEART => "Choose a Heart card and press 'deal'",
                Suit.CLUB => "Choose a Club card and press 'deal'",
                _ => "Choose a Diamond card and press 'deal'",
            };
        }
        return "Choose a card before pressing ‘DEAL’";
    }
}
