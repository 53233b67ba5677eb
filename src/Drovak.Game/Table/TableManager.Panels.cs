using Drovak.Game.Core;
using Drovak.Game.Table.View;

namespace Drovak.Game.Table;

/// <summary>The table's side of its panels (<see cref="TablePanels"/>): what they may ask of the table.</summary>
public sealed partial class TableManager : IPanelTable
{
    /// <summary>The search card, the dialogs, the win banner, the result, the table's menu and its quit question.</summary>
    public TablePanels Panels { get; }

    bool IPanelTable.InRoom => roomClient is { InRoom: true };

    int IPanelTable.SeatedCount => gamePlayers.Count;

    int IPanelTable.MaxPlayers => maxPlayers;

    double IPanelTable.SearchSeconds => SearchSeconds;

    bool IPanelTable.GameStarted => IsGameStarted;

    bool IPanelTable.ConnectFailed => connectFailed;

    int IPanelTable.LocalPlayerId => joinedPlayerId;

    IReadOnlyDictionary<int, GamePlayerInfo> IPanelTable.Seats => gamePlayerInfos;

    string IPanelTable.PlayerName(int id) => getPlayerName(id);

    int IPanelTable.CoinsPaidTo(int id) => seatPayouts.GetValueOrDefault(id).Coins(Bet);

    // A public game that started short of seats gave every bet back.
    int IPanelTable.Stake => Mode == LevelManager.GameMode.MULTIPLAYER && gamePlayerInfos.Count != maxPlayers ? 0 : Bet;

    // A signed-in player's coins move in the ledger, by the same payouts table: his change is his payout less his stake.
    int IPanelTable.BalanceChange => Ledger() is not null ? ((IPanelTable)this).CoinsPaidTo(joinedPlayerId) - ((IPanelTable)this).Stake
        : Balance - (coinsBeforeGame < 0 ? Balance : coinsBeforeGame);

    int IPanelTable.XpAwarded => xpAwarded;

    void IPanelTable.Diagnostic(string line) => Diagnostic(line);
}
