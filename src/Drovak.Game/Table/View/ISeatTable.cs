using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Game.Table.Net;

namespace Drovak.Game.Table.View;

/// <summary>What the seat views ask of their table: who sits where, who they are, and how many cards each holds.</summary>
internal interface ISeatTable
{
    GameEngine Engine { get; }

    LevelManager.GameMode Mode { get; }

    int MaxPlayers { get; }

    /// <summary>The player ids in seat order, as the table has seated them so far.</summary>
    IReadOnlyList<int> SeatOrder { get; }

    int LocalPlayerId { get; }

    /// <summary>True once the empty seats have been given to bots.</summary>
    bool BotsAdded { get; }

    /// <summary>Where the local player's played card rests.</summary>
    Node? OwnCardRest { get; }

    RoomPlayer? RoomPlayer(int id);

    RoomPlayer? Bot(int id);

    string PlayerName(int id);

    /// <summary>How many cards the table knows a player holds; null before the deal.</summary>
    int? CardsHeld(int id);

    /// <summary>While the hand is being dealt, how many cards each player has been dealt so far; null otherwise.</summary>
    int? DealtSoFar { get; }

    void Diagnostic(string line);

    void LogFeedback(string line);
}
