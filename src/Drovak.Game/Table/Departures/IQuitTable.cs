using Drovak.Game.Table.Net;
using Drovak.Rules;

namespace Drovak.Game.Table.Departures;

/// <summary>What the give-up bookkeeping asks of its table: whether a private game is on, who this client is, the room.</summary>
internal interface IQuitTable
{
    IRoomClient? Room { get; }

    bool IsPrivate { get; }

    /// <summary>A game has started on this table and is not over.</summary>
    bool IsGameOn { get; }

    int LocalPlayerId { get; }

    /// <summary>The game in play (a quit is said once per game and seat).</summary>
    TrickGame? Game { get; }

    /// <summary>Leaving on purpose: there is nothing to return to.</summary>
    void ForgetReturn();
}
