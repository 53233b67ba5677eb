using System.Collections;
using Drovak.Engine.Core;
using Drovak.Rules;

namespace Drovak.Game.Table.Play;

/// <summary>What the master's bot play asks of its table: the hands, the trick, the suit memory, chance and the send.</summary>
internal interface IBotTable
{
    bool IsMaster { get; }

    bool IsGameOver { get; }

    /// <summary>A room client is attached: bots are played only through one.</summary>
    bool HasRoom { get; }

    /// <summary>Every hand still in play as the table shows it.</summary>
    IReadOnlyDictionary<int, List<int>> Hands { get; }

    /// <summary>The players still in the game, in seat order.</summary>
    List<int> Players { get; }

    /// <summary>What each player is known to lack or hold, by suit.</summary>
    Dictionary<int, Dictionary<Suit, bool>> Memory { get; }

    Random Random { get; }

    /// <summary>The trick's first card, or null while the trick is empty.</summary>
    int? TrickLead { get; }

    /// <summary>The player the table last heard named on turn.</summary>
    int LastAnnounced { get; }

    /// <summary>The model has this player on turn, with no trick end still owed.</summary>
    bool IsOnTurn(int id);

    /// <summary>A bot's seat, or one the master plays on.</summary>
    bool PlaysBot(int id);

    int PauseLow { get; }

    int PauseHigh { get; }

    /// <summary>A card to the whole table, sent again while <paramref name="wanted"/> holds.</summary>
    void SendCard(int[] content, Func<bool> wanted);

    Routine StartCoroutine(IEnumerator routine);
}
