using Drovak.Game.Core;

namespace Drovak.Game.Table.View;

/// <summary>What the table's panels ask of their table: where the search stands and what the finished game gave each seat.</summary>
internal interface IPanelTable
{
    bool InRoom { get; }

    /// <summary>The players the table has seated so far.</summary>
    int SeatedCount { get; }

    int MaxPlayers { get; }

    double SearchSeconds { get; }

    bool GameStarted { get; }

    bool ConnectFailed { get; }

    int LocalPlayerId { get; }

    /// <summary>The seats by player id, with the place each was given.</summary>
    IReadOnlyDictionary<int, GamePlayerInfo> Seats { get; }

    string PlayerName(int id);

    /// <summary>The coins a seat was paid, by the table every client credits by.</summary>
    int CoinsPaidTo(int id);

    /// <summary>What each seat put in at the deal: the bet, or nothing when the table gave it back.</summary>
    int Stake { get; }

    /// <summary>What this game changed the local balance by, the bet included.</summary>
    int BalanceChange { get; }

    int XpAwarded { get; }

    void Diagnostic(string line);
}
