using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Rules;

namespace Drovak.Game.Table.Departures;

/// <summary>
/// Giving up a private game: who said "PlayerQuitRoom" (his departure, when it comes, is a give-up, not a drop-out),
/// and this client saying it once per game and seat, from the menu's question or on leaving a game in play on purpose.
/// </summary>
public sealed class Quits
{
    public const string PLAYER_QUIT_ROOM = "PlayerQuitRoom";

    private readonly IQuitTable table;

    // Players who announced that they quit. Keyed by the caller, so one player's open quit question never turns somebody
    // else's lost connection into a give-up.
    private readonly HashSet<int> quitting = [];

    // The game and seat this client last said it quits for: the menu's give-up says it before the question, and
    // leaving must not say it again while the first call is still on its way back.
    private (TrickGame? Game, int Id)? announced;

    internal Quits(IQuitTable table) => this.table = table;

    /// <summary>A "PlayerQuitRoom" call has arrived and its caller has not left yet.</summary>
    public bool Any => quitting.Count > 0;

    /// <summary>A private-match player has chosen to quit: his departure, when it comes, is a give-up.</summary>
    public void Heard(int sender)
    {
        if (table.IsPrivate && sender != 0)
        {
            quitting.Add(sender);
        }
    }

    /// <summary>The player has gone: true when he had said he quits.</summary>
    internal bool Left(int id) => quitting.Remove(id);

    /// <summary>Someone who said he quits has gone from the room: the master who leaves is one of them.</summary>
    internal bool OneHasGone() => table.IsPrivate && quitting.Any(id => table.Room?.FindPlayer(id) is null);

    /// <summary>This client says it quits, once per game and seat.</summary>
    internal void Announce(IRoomClient client)
    {
        if (table.Game is not null && announced == (table.Game, table.LocalPlayerId))
        {
            return;
        }
        announced = (table.Game, table.LocalPlayerId);
        client.Rpc(PLAYER_QUIT_ROOM, RpcTarget.All);
    }

    /// <summary>
    /// Leaving a private game in play on purpose (home, the window closed) is giving up: the others go on without this
    /// seat instead of keeping it for a return that will not come. Only a lost connection keeps it.
    /// </summary>
    internal void BeforeLeaving(IRoomClient client)
    {
        if (table.IsPrivate && table.IsGameOn && !quitting.Contains(table.LocalPlayerId))
        {
            Announce(client);
        }
        table.ForgetReturn();
    }
}
