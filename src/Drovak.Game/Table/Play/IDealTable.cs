using Drovak.Game.Table.Net;

namespace Drovak.Game.Table.Play;

/// <summary>What the master's deal asks of its table: the seats gathered, the table's size and chance, and the sends.</summary>
internal interface IDealTable
{
    IRoomClient? Room { get; }

    bool IsMaster { get; }

    /// <summary>Bots have been seated: the table's size stays the search size.</summary>
    bool BotsAdded { get; }

    /// <summary>The table's size.</summary>
    byte MaxPlayers { get; set; }

    /// <summary>The players gathered, in seat order.</summary>
    List<int> Players { get; }

    /// <summary>How many cards the deal hands out.</summary>
    int TotalCards { get; set; }

    Random Random { get; }

    /// <summary>Hands to deal instead of a shuffled deck, by seat; null shuffles.</summary>
    Func<int, List<int>[]>? PresetDeal { get; }

    /// <summary>The master's copy of each seat's dealt hand, seat by seat.</summary>
    List<int>[] DealtHands { get; }

    /// <summary>The start list's position of the first player.</summary>
    int FirstPlayer { get; set; }

    /// <summary>The search and waiting controls go: the game is about to start.</summary>
    void ClearForTheDeal();

    void CloseRoom();

    /// <summary>No more bots are seated, and the start button is not shown again.</summary>
    void StopSeatingBots();

    void SendDecision(byte code, object? content);

    void AnnounceTurn(int id);

    void LogFeedback(string line);
}
