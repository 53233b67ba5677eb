using Drovak.Engine.Core;
using Drovak.Game.Core;
using Drovak.Game.Table.Net;

namespace Drovak.Game.Table.Chat;

/// <summary>What the chat asks of its table: the room to send through, the seats to show bubbles at, and the table's state.</summary>
internal interface IChatTable
{
    GameEngine Engine { get; }

    IRoomClient? Room { get; }

    int LocalPlayerId { get; }

    /// <summary>The seats by player id, each with its bubble.</summary>
    IReadOnlyDictionary<int, GamePlayerInfo> Seats { get; }

    bool GameStarted { get; }

    /// <summary>Whether a typed line may be sent here; open matchmaking offers the quick messages only.</summary>
    bool TypingAllowed { get; }

    /// <summary>A panel of the table's own is up, which takes the keys before the chat.</summary>
    bool KeysBlocked { get; }

    string NameOf(int id);

    void Play(string sound);

    void Diagnostic(string line);
}
