using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Profile.Online;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Game.Table;

/// <summary>Finishing, places, the bet and the payouts, experience and the game-over view.</summary>
public sealed partial class TableManager
{
    public const float CONTINUE_DIALOG_DELAY = 2f;
    public const string PRIVATE_CONTINUE_TEXT = "You can either wait for Rematch\n or Leave the game now.";
    public const string PUBLIC_CONTINUE_TEXT = "You finished! Watch the others\nplay on, or leave now.";

    private bool gameOverShown;

    public bool GameOverShown => gameOverShown;

    private int Balance => Coins.Get(engine.Prefs);

    /// <summary>Seconds after the game's end at which a signed-in player's balance is read back from the ledger, and read once more.</summary>
    public const float LEDGER_READ_DELAY = 1.5f;
    public const float LEDGER_READ_AGAIN = 6f;

    /// <summary>
    /// The server's ledger of a signed-in player: his bet is taken and his payout paid there (from the seat's bet and
    /// the referee's result), and the table reads the balance back; only a guest's coins are this device's.
    /// </summary>
    private OnlineLeaderboard? Ledger() => LongLived.Of<LeaderBoardManager>(engine)?.client is OnlineLeaderboard { IsSignedIn: true } online ? online : null;

    public void deductBetCoins()
    {
        if (Ledger() is null && Balance >= Bet)
        {
            ReportCoins(Coins.Add(engine.Prefs, -Bet));
        }
    }

    // Each seat's payout as the finishes were announced: what the game-over view shows.
    private readonly Dictionary<int, Payout> seatPayouts = [];

    // The players still in the game when the last trick ended: a finish at it is paid by that count.
    private int playingAtTrickEnd;

    private void ResetPayouts()
    {
        seatPayouts.Clear();
        playingAtTrickEnd = 0;
    }

    /// <summary>Pays the local player by the payouts table: coins and experience.</summary>
    private void Credit(Payout payout)
    {
        seatPayouts[joinedPlayerId] = payout;
        rewardPlayer(payout.Coins(Bet));
        AwardXp(Payouts.Xp(payout.XpGrade));
    }

    public void rewardPlayer(int coins)
    {
        wonCoins = coins;
        if (Ledger() is null)
        {
            ReportCoins(Coins.Add(engine.Prefs, coins));
        }
    }

    /// <summary>A signed-in player's balance as the ledger holds it, once the referee's result has been paid there.</summary>
    public void ReadLedgerCoins() => Ledger()?.ReadBalance(balance =>
    {
        if (!IsDestroyed)
        {
            engine.Prefs.SetInt(PrefKeys.COINS, (int)Math.Clamp(balance.Coins, 0, int.MaxValue));
        }
    });

    // The levels and leaderboard controller hears of every new balance and every award, when it exists.
    private void ReportCoins(int total) => LongLived.Of<LeaderBoardManager>(engine)?.UpdatePlayerCoins(total);

    public void RefundPlayer() => rewardPlayer(Bet);

    public void setPlayerRank(int id)
    {
        if (gamePlayerInfos.TryGetValue(id, out var info))
        {
            if (info.rank != 0)
            {
                return;
            }
            info.rank = winPlayerIndex;
        }
        winPlayerIndex++;
    }

    public void setLeftPlayerRank(int id)
    {
        if (gamePlayerInfos.Count > 0 && gamePlayerInfos.TryGetValue(id, out var info))
        {
            info.rank = lostPlayerIndex;
            lostPlayerIndex--;
        }
    }

    /// <summary>The places given so far, by player id.</summary>
    public Dictionary<int, int> Ranks() => gamePlayerInfos.Where(p => p.Value.rank > 0).ToDictionary(p => p.Key, p => p.Value.rank);

    private void AwardXp(int amount)
    {
        var xp = Mode == LevelManager.GameMode.MULTIPLAYER ? amount : 0;
        xpAwarded += xp;
        LongLived.Of<LeaderBoardManager>(engine)?.UpdatePlayerPoints(xp);
    }

    /// <summary>
    /// At every trick end: the local player's finish, then (on the master) every bot seat that emptied. The game's end
    /// is announced once: with two left, a human who emptied his hand ends it for both (the first of them in seat order
    /// when both are human), and nobody announces a finish behind it. Who emptied his hand is the model's word.
    /// </summary>
    private void CheckFinishes()
    {
        var finished = Model.Due.Finished;
        var emptied = gamePlayers.FindAll(finished.Contains);
        if (IsGameStarted && !IsGameOver && playerCards.Count == 0 && !IsUserFinished && gamePlayers.Contains(joinedPlayerId))
        {
            IsUserFinished = true;
            // His part is played and paid: a return would only replay the payout.
            ClearReturnRecord();
            Panels.SetQuitWord(QUIT);
            Panels.ShowWin();
            if (gamePlayers.Count == 2)
            {
                // Paid when this GAME_OVER comes back: if the other emptied his hand at the same trick end, only
                // the announcement the room ordered first counts, and the other is the one left over.
                IsGameOver = true;
                HideTurnControls();
                var other = gamePlayers.Find(id => id != joinedPlayerId);
                var otherEndsIt = emptied.Contains(other) && !isOfflinePlayer(other) && gamePlayers.IndexOf(other) < gamePlayers.IndexOf(joinedPlayerId);
                if (!otherEndsIt)
                {
                    SendTableEvent(TableEvents.GAME_OVER, new[] { joinedPlayerId, other });
                }
            }
            else
            {
                SendTableEvent(TableEvents.PLAYER_FINISHED_FIRST, joinedPlayerId, () => !gameOverShown);
                Credit(Payouts.ForFinish(gamePlayers.Count));
                Invoke(nameof(ShowContinueDialog), CONTINUE_DIALOG_DELAY);
            }
        }
        if (!IsMaster || IsGameOver || (gamePlayers.Count == 2 && emptied.Exists(id => !isOfflinePlayer(id))))
        {
            return;
        }
        foreach (var id in emptied.Where(isOfflinePlayer))
        {
            SendDecision(TableEvents.PLAYER_FINISHED_FIRST, id);
        }
    }

    private void HandlePlayerFinished(int id)
    {
        if (gameOverShown || !gamePlayers.Contains(id))
        {
            return;
        }
        Diagnostic("\nPLAYER_FINISHED_FIRST " + id);
        firstFinishedPlayer = id;
        setPlayerRank(id);
        // What every client shows for this seat: the table paid it by the players still in at this trick end.
        seatPayouts[id] = Payouts.ForFinish(playingAtTrickEnd > 0 ? playingAtTrickEnd : gamePlayers.Count);
        var p = gamePlayers.IndexOf(id);
        var onTurn = gamePlayerIndex;
        gamePlayers.Remove(id);
        cardsSinceFinish = 0;
        if (gamePlayers.Count == 1)
        {
            HideTurnControls();
            // One who emptied his hand at this trick end too announces his own finish, and the game ends with nobody left.
            var lastHolds = !Model.Due.Finished.Contains(gamePlayers[0]);
            if (IsMaster && lastHolds)
            {
                SendDecision(TableEvents.MULTIPLE_PLAYERS_FINISHED, new[] { id, gamePlayers[0] });
            }
            return;
        }
        if (gamePlayers.Count == 0)
        {
            // Everyone emptied the hand at the same trick end: nobody is left to be the Drovak.
            IsGameOver = true;
            showGameOver();
            return;
        }
        ShowFinishAtSeat(id);
        // Every client moves the index itself; the master's copy is for one who missed the finish.
        if (p == onTurn)
        {
            gamePlayerIndex = onTurn % gamePlayers.Count;
            if (IsMaster)
            {
                SendDecision(TableEvents.SYCH_GAME_PLAYER_INDEX, gamePlayerIndex);
                if (trickGame?.Turn is { } turn && PlayerAt(turn) is var next && next != lastPlayedPlayer)
                {
                    AnnounceTurn(next);
                }
            }
        }
        else if (p < onTurn)
        {
            gamePlayerIndex = onTurn - 1;
            if (IsMaster)
            {
                SendDecision(TableEvents.SYCH_GAME_PLAYER_INDEX, gamePlayerIndex);
            }
        }
    }

    private void HandleGameOver(int[] content)
    {
        if (gameOverShown)
        {
            return;
        }
        var (a, b) = (content[0], content[1]);
        IsGameOver = true;
        var someoneBefore = firstFinishedPlayer != 0;
        // Paid by the table's size as the model has it: a private table is as big as its friends, on every client.
        var size = Model.Referee.TableSize is > 0 and var seats ? seats : maxPlayers;
        var ahead = Payouts.ForLastTwoAhead(size, someoneBefore);
        var drovak = Payouts.ForDrovak(size, someoneBefore);
        seatPayouts[a] = ahead;
        seatPayouts[b] = drovak;
        if (a == joinedPlayerId && IsUserFinished)
        {
            rewardPlayer(ahead.Coins(Bet));
        }
        if (a == joinedPlayerId)
        {
            AwardXp(Payouts.Xp(ahead.XpGrade));
        }
        else if (b == joinedPlayerId)
        {
            AwardXp(Payouts.Xp(drovak.XpGrade));
        }
        setPlayerRank(a);
        setPlayerRank(b);
        if (b == joinedPlayerId)
        {
            HideTurnControls();
        }
        showGameOver();
    }

    private void HandleMultiplePlayersFinished(int[] content)
    {
        if (gameOverShown)
        {
            return;
        }
        var (a, b) = (content[0], content[1]);
        IsGameOver = true;
        seatPayouts[b] = Payouts.DrovakAfterLastFinisher;
        if (a == joinedPlayerId)
        {
            AwardXp(Payouts.Xp(Payouts.LAST_FINISHER_EXTRA_GRADE));
        }
        else if (b == joinedPlayerId)
        {
            AwardXp(Payouts.Xp(Payouts.DrovakAfterLastFinisher.XpGrade));
        }
        setPlayerRank(b);
        showGameOver();
    }

    public void showGameOver()
    {
        if (gameOverShown)
        {
            return;
        }
        gameOverShown = true;
        ClearReturnRecord();
        HideTurnControls();
        Play(AudioManager.GAME_OVER);
        CancelInvoke(nameof(ShowContinueDialog));
        Panels.ShowGameOver();
        Diagnostic("Game over: " + string.Join(", ", Ranks().OrderBy(r => r.Value).Select(r => $"{getPlayerName(r.Key)} {r.Value}")));
        ClearHands();
        Private.ShowGameOverControls();
        if (Ledger() is not null)
        {
            Invoke(nameof(ReadLedgerCoins), LEDGER_READ_DELAY);
            Invoke(nameof(ReadLedgerCoins), LEDGER_READ_AGAIN);
        }
        GameEnded?.Invoke();
    }

    public void ShowContinueDialog()
    {
        if (gameOverShown)
        {
            return;
        }
        Panels.ShowContinue(isPrivateMatch() ? PRIVATE_CONTINUE_TEXT : PUBLIC_CONTINUE_TEXT);
    }

    public void WinPanelOKClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        Panels.CloseWin();
    }

    private void HideTurnControls()
    {
        isPlayerTurn = false;
        SetActive(pushCardButton, false);
        SetActive(pushCardArrow, false);
        SetActive(glow, false);
    }

    /// <summary>Empties the per-seat card lists, the suit memory and the hands, once a game is over.</summary>
    private void ClearHands()
    {
        player1.Clear();
        player2.Clear();
        player3.Clear();
        player4.Clear();
        player5.Clear();
        playerMemory.Clear();
    }
}
