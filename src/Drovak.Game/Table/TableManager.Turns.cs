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

    private bool gameStartSent;

    /// <summary>Hands to deal instead of a shuffled deck, by seat (tests that need a given trick); null shuffles.</summary>
    public Func<int, List<int>[]>? presetDeal;

    /// <summary>Cards of tricks that everyone followed: out of the game for good.</summary>
    public List<int> discardedCards = [];

    /// <summary>
    /// The rules of the game in play, on every client: seats in the order of the start list. Every card is
    /// played into it; its answer is what the master announces and what every client checks a card against.
    /// </summary>
    public TrickGame? trickGame;

    /// <summary>Each player's seat in <see cref="trickGame"/>: his place in the start list.</summary>
    public Dictionary<int, int> seatOf = [];

    private PlayOutcome? lastOutcome;

    // One decision per played card, however many flights end on it.
    private int decidedPlays = -1;
    private bool awaitingAfterHit;
    private int? afterHitLeader;

    // The room's turn number when the local player's turn was announced: older turns' time-outs are not his.
    private int turnAtAnnounce = int.MaxValue;

    // The room's turn number when the last turn was announced, whoever's: a later turn has begun for it.
    private int turnAtLastAnnounce = int.MinValue;

    // Cards played since the last finish announcement: a turn-index repair that arrives after one is stale.
    private int cardsSinceFinish;

    /// <summary>The master starts a game with the seats gathered so far.</summary>
    public void startGame()
    {
        if (roomClient is not { InRoom: true } client || !client.IsMasterClient || gameStartSent)
        {
            return;
        }
        if (!isBotsAdded)
        {
            maxPlayers = (byte)Math.Min(client.PlayerList.Count, TableEvents.MAX_SEATS);
        }
        if (maxPlayers < 2)
        {
            LogFeedback(NOT_ENOUGH_PLAYERS_BEGIN);
            return;
        }
        Stop(AudioManager.PLAY_TICK);
        SetActive(startButton, false);
        Private.HideRoomCode();
        Panels.HideGameOver();
        if (maxPlayers == 2)
        {
            TOTAL_CARDS = Deals.DrawTotal(random, Deals.TWO_SEAT_LOW, Deals.TWO_SEAT_HIGH);
        }
        CloseRoom();
        sychGamePlayers();
        if (gamePlayers.Count < 2)
        {
            LogFeedback(NOT_ENOUGH_PLAYERS);
            return;
        }
        gameStartSent = true;
        CancelInvoke(nameof(showStartButton));
        CancelInvoke(nameof(AddOfflinePlayers));
        DisableBots();
        shuffleAndSendPlayerCards();
        SendDecision(TableEvents.GAME_STARTED, gamePlayerIndex);
        AnnounceTurn(gamePlayers[gamePlayerIndex]);
    }

    public void sychGamePlayers()
    {
        if (IsMaster)
        {
            SendDecision(TableEvents.SYCH_GAME_PLAYERS_ARRAY, gamePlayers.Take(maxPlayers).ToArray());
        }
    }

    /// <summary>Deals round the seats and sends every hand, owner first; the holder of the Ace of spades moves first.</summary>
    public void shuffleAndSendPlayerCards()
    {
        var seats = Math.Min(maxPlayers, gamePlayers.Count);
        var hands = presetDeal?.Invoke(seats) ?? Deals.Deal(random, seats, DealOptions.Table(seats, TOTAL_CARDS));
        List<int>[] lists = [player1, player2, player3, player4, player5];
        for (var k = 0; k < seats; k++)
        {
            lists[k].Clear();
            lists[k].AddRange(hands[k]);
        }
        for (var k = 0; k < seats; k++)
        {
            var list = lists[k];
            list.Insert(0, gamePlayers[k]);
            SendDecision(TableEvents.SEND_PLAYER_CARDS, list.ToArray());
            if (list.Skip(1).Contains(Deck.ACE_OF_SPADES))
            {
                gamePlayerIndex = k;
            }
        }
    }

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
        var id = content[0];
        var cards = content.Skip(1).ToList();
        if (id == joinedPlayerId)
        {
            // A hand is dealt once: a second copy of the same deal must not double it.
            playerCards = [.. cards];
            playerCards.Sort();
        }
        cards.Sort();
        gamePlayersCards[id] = cards;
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
        gameStartSent = true;
        DisableBots();
        CancelInvoke(nameof(showStartButton));
        CancelInvoke(nameof(AddOfflinePlayers));
        gamePlayerIndex = Math.Min(index, Math.Max(0, gamePlayers.Count - 1));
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

    // The start list's seats with the hands dealt to them, the first player as the GAME_STARTED named him.
    private void OpenTrickGame()
    {
        seatOf = [];
        lastDecisionAtPlays = 0;
        trickEndAtPlays = -1;
        var hands = new List<IReadOnlyList<int>>();
        for (var k = 0; k < gamePlayers.Count; k++)
        {
            seatOf[gamePlayers[k]] = k;
            hands.Add(gamePlayersCards.TryGetValue(gamePlayers[k], out var hand) ? hand : []);
        }
        try
        {
            trickGame = new TrickGame(TrickRules.Table(gamePlayers.Count), hands, gamePlayerIndex);
        }
        catch (ArgumentException ex)
        {
            trickGame = null;
            LogFeedback("the game cannot open: " + ex.Message);
        }
    }

    /// <summary>A turn announcement: the named player moves next.</summary>
    private void HandlePushCard(int id)
    {
        if (IsGameOver)
        {
            return;
        }
        lastDecisionAtPlays = trickGame?.Plays ?? 0;
        // The turn the master begins right behind this announcement is the one whose start a new master looks for.
        turnAtLastAnnounce = roomClient?.Turn ?? 0;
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
        if (IsMaster && isOfflinePlayer(id) && !turnMoveRunning.Contains(id))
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

    /// <summary>Our own card came back from the room: played now, where the room ordered it, unless the rules refuse it here too.</summary>
    private void ApplyOwnCard(int deckIndex)
    {
        var why = trickGame is null ? "no game in play"
            : !seatOf.TryGetValue(joinedPlayerId, out var seat) ? "no seat"
            : trickGame.WhyNot(seat, deckIndex);
        if (why is not null)
        {
            LogFeedback($"own PUSHED_CARD {deckIndex} refused: {why}");
            RollBackOwnCard(deckIndex, MOVE_REFUSED_TEXT);
            return;
        }
        lastOutcome = trickGame!.Play(seatOf[joinedPlayerId], deckIndex);
        playerCards.Remove(deckIndex);
        if (gamePlayersCards.TryGetValue(joinedPlayerId, out var known))
        {
            known.Remove(deckIndex);
        }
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

    /// <summary>Another player's card (or a bot's, back from the master).</summary>
    private void HandlePushedCard(int[] content, int sender)
    {
        var deckIndex = content[0];
        var id = content[1];
        if (id == joinedPlayerId)
        {
            // Our own copy: sent under the id the room knows us by, which alone with bots is not the seat's.
            if (sender == roomClient?.LocalPlayer.Id || applyingReplay)
            {
                ApplyOwnCard(deckIndex);
            }
            else
            {
                LogFeedback($"PUSHED_CARD {deckIndex} for this seat from {sender} refused: only this client plays it");
            }
            return;
        }
        // A card the rules do not allow now, or one played for a seat by someone who does not play it, is refused.
        var why = trickGame is null ? "no game in play"
            : !seatOf.TryGetValue(id, out var seat) ? $"{id} has no seat"
            : sender != id && !isOfflinePlayer(id) && !applyingReplay ? $"{sender} does not play {id}'s seat"
            : trickGame.WhyNot(seat, deckIndex);
        if (why is not null)
        {
            LogFeedback($"PUSHED_CARD {deckIndex} for {id} from {sender} refused: {why}");
            return;
        }
        lastOutcome = trickGame!.Play(seatOf[id], deckIndex);
        Panels.SetWaiting(false);
        if (gamePlayersCards.TryGetValue(id, out var hand))
        {
            hand.Remove(deckIndex);
        }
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
    private int PlayerAt(int seat)
    {
        foreach (var (id, s) in seatOf)
        {
            if (s == seat)
            {
                return id;
            }
        }
        return 0;
    }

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

    /// <summary>After a played card has landed: the master announces what the rules made of it.</summary>
    public void handleWhoShouldMoveNextCard()
    {
        if (trickGame is not { } game || lastOutcome is not { } outcome || decidedPlays == game.Plays)
        {
            if (thrownCards.Count == 0 && isHitPlayer)
            {
                doMoveAfterHit();
            }
            return;
        }
        decidedPlays = game.Plays;
        // A card that lands after its decision came (from a master who has left since) is not decided twice.
        if (!IsMaster || IsGameOver || lastDecisionAtPlays >= game.Plays)
        {
            return;
        }
        if (outcome.Kind == PlayKind.Hit)
        {
            var content = new int[outcome.Trick.Count + 1];
            content[0] = PlayerAt(outcome.Picker!.Value);
            for (var i = 0; i < outcome.Trick.Count; i++)
            {
                content[i + 1] = outcome.Trick[i].Card;
            }
            afterHitLeader = outcome.NextLeader is { } l ? PlayerAt(l) : null;
            SendDecision(TableEvents.HIT_PLAYER, content);
            return;
        }
        if (outcome.TrickComplete)
        {
            // With the game over nobody leads; the trick end still tells everyone to look at their hands. The rules'
            // turn is the leader, unless the one who was to lead has left since.
            var leader = game.Turn is { } now ? PlayerAt(now)
                : outcome.NextLeader is { } next ? PlayerAt(next)
                : game.Drovak is { } last ? PlayerAt(last) : PlayerAt(outcome.Seat);
            if (trickEndAtPlays != game.Plays)
            {
                // The old master may have ended the trick and left before he named whose turn it is.
                SendDecision(TableEvents.ROUND_COMPLETE, leader);
            }
            if (!outcome.GameOver)
            {
                AnnounceTurn(leader);
            }
            return;
        }
        // The rules' turn now, which a departure since the card was played may have moved on.
        if (game.Turn is { } turn)
        {
            Announce(PlayerAt(turn));
        }
    }

    /// <summary>
    /// This client has just become the master in a running game: whatever the old master had still to do for the
    /// last card (decide the trick, end a picked-up hit, play a bot's turn) is done here, once.
    /// </summary>
    private void TakeOverDecisions()
    {
        if (trickGame is not { } game)
        {
            return;
        }
        if (awaitingAfterHit)
        {
            if (!FlightRunning)
            {
                doMoveAfterHit();
            }
        }
        else if (lastDecisionAtPlays < game.Plays)
        {
            // The card's landing here may already have passed the decision by while another client led.
            decidedPlays = -1;
            if (!FlightRunning)
            {
                handleWhoShouldMoveNextCard();
            }
        }
        else
        {
            if (roomClient is { } client && client.Turn <= turnAtLastAnnounce && game.Turn is not null)
            {
                // The old master announced the turn but went before its turn began: the player on turn gets one now.
                BeginRoomTurn();
            }
            if (isOfflinePlayer(lastPlayedPlayer) && !turnMoveRunning.Contains(lastPlayedPlayer))
            {
                // The old master was to play this bot's card; the new one plays it.
                StartBotMove(lastPlayedPlayer);
            }
        }
    }

    // The play count when the last decision (turn, hit, trick end) arrived: a newer card has none yet.
    private int lastDecisionAtPlays;

    // The play count when the last trick end arrived.
    private int trickEndAtPlays = -1;

    /// <summary>The master names the next player; the re-announcement rule lets a repeat through when it must.</summary>
    private void Announce(int id)
    {
        if (lastPlayedPlayer == id && (leftRoomPlayer == 0 || leftRoomPlayer == id || isNewMaster))
        {
            lastPlayedPlayer = NOBODY;
            isNewMaster = false;
        }
        AnnounceTurn(id);
    }

    /// <summary>After a hit has been picked up: the master lets the picker lead.</summary>
    public void doMoveAfterHit()
    {
        // Only the master settles it. Elsewhere (and on a master cut off from its room) the hit stays open until the
        // trick end arrives, so a client that leads the room before it comes still knows the pick-up is its to end.
        if (!awaitingAfterHit || !IsMaster || IsGameOver)
        {
            return;
        }
        awaitingAfterHit = false;
        if (!gamePlayers.Contains(hitPlayerId) && gamePlayers.Count > 0)
        {
            hitPlayerId = trickGame?.Turn is { } now ? PlayerAt(now) : afterHitLeader ?? gamePlayers[gamePlayerIndex % gamePlayers.Count];
        }
        SendDecision(TableEvents.ROUND_COMPLETE, hitPlayerId);
        if (trickGame is { IsOver: false })
        {
            AnnounceTurn(hitPlayerId);
        }
    }

    private void HandleHitPlayer(int[] content)
    {
        var picker = content[0];
        ExplainHit(picker);
        RememberTrick(picker);
        hitPlayerId = picker;
        lastDecisionAtPlays = trickGame?.Plays ?? 0;
        Play(AudioManager.PLAY_HIT_CARD);
        shouldAnimateRemoveCard = false;
        isHitPlayer = true;
        awaitingAfterHit = true;
        if (picker == joinedPlayerId)
        {
            var moved = new List<Node>();
            foreach (var info in thrownCards)
            {
                var deckIndex = DeckIndexOf(info.card);
                playerCards.Add(deckIndex);
                Hand.instantiatedCards.Add(info.card);
                moved.Add(info.card);
            }
            playerCards.Sort();
            shouldDestroyCard = false;
            Hand.startLocalHitCardAnimation(moved);
            thrownCards.Clear();
        }
        else
        {
            Hand.startHitCardAnimation(picker);
        }
        if (gamePlayersCards.TryGetValue(picker, out var hand))
        {
            foreach (var card in content.Skip(1))
            {
                if (!hand.Contains(card))
                {
                    hand.Add(card);
                }
            }
            hand.Sort();
        }
        playerCards.Sort();
    }

    private void HandleRoundComplete(int leader)
    {
        trickEndAtPlays = trickGame?.Plays ?? -1;
        playingAtTrickEnd = gamePlayers.Count;
        var wasHit = isHitPlayer;
        if (!wasHit)
        {
            RememberTrick(0);
        }
        isHitPlayer = false;
        awaitingAfterHit = false;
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
