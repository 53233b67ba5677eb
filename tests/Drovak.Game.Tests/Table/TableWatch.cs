using Drovak.Game.Table;
using Drovak.Rules;

namespace Drovak.Game.Tests.Table;

/// <summary>
/// Watches every client of a rig: after every event a client handles, every card it knows of is in exactly one
/// place (a hand, the trick, or out of the game) and its own hand matches what the table knows of it; after every
/// frame in which all clients have seen the same events, they agree on hands, turn index and places.
/// </summary>
internal sealed class TableWatch
{
    private readonly TableRig rig;
    private readonly IReadOnlyList<TableRig.Client> among;

    /// <summary>Watches <paramref name="among"/> (every client of the rig when null), e.g. only those still at the table.</summary>
    public TableWatch(TableRig rig, IReadOnlyList<TableRig.Client>? among = null)
    {
        this.rig = rig;
        this.among = among ?? rig.Clients;
        foreach (var client in this.among)
        {
            Hook(client);
        }
    }

    public int EventsChecked { get; private set; }

    public int AgreementsChecked { get; private set; }

    public List<string> Failures { get; } = [];

    /// <summary>The clients that play one game together; one that goes on in a room of its own is left out.</summary>
    public Func<TableRig.Client, bool> Among { get; set; } = _ => true;

    public void Hook(TableRig.Client client) => client.Table.EventHandled += (_, _, _) => CheckPlaces(client.Table);

    /// <summary>Runs the rig frame by frame until every client shows the game over, checking agreement after each frame.</summary>
    public bool PlayToEnd(double seconds, double dt = 1.0 / 60)
    {
        var end = rig.Now + seconds;
        while (!among.Where(Among).All(c => c.Table.GameOverShown))
        {
            if (rig.Now >= end || Failures.Count > 0)
            {
                return false;
            }
            rig.Step(dt);
            CheckAgreement();
        }
        return Failures.Count == 0;
    }

    public void CheckPlaces(TableManager t)
    {
        EventsChecked++;
        if (!t.IsGameStarted || t.GameOverShown)
        {
            return;
        }
        var seen = new Dictionary<int, string>();
        void Place(int card, string where)
        {
            if (seen.TryGetValue(card, out var before))
            {
                Failures.Add($"client {t.joinedPlayerId}, event {t.eventIndex}: {Deck.Name(card)} is in {before} and in {where}");
            }
            seen[card] = where;
        }
        foreach (var (card, owner) in t.KnownCards())
        {
            Place(card, $"the hand of {owner}");
        }
        // A hit trick belongs to its picker from the hit on, though it flies to him until the trick ends.
        foreach (var info in t.isHitPlayer ? [] : t.thrownCards)
        {
            Place(TableManager.DeckIndexOf(info.card), "the trick");
        }
        foreach (var card in t.discardedCards)
        {
            Place(card, "the discard");
        }
        if (t.gamePlayersCards.TryGetValue(t.joinedPlayerId, out var mine) && !mine.SequenceEqual(t.playerCards))
        {
            Failures.Add($"client {t.joinedPlayerId}, event {t.eventIndex}: own hand [{string.Join(",", t.playerCards)}] differs from the table's [{string.Join(",", mine)}]");
        }
    }

    public void CheckAgreement()
    {
        var tables = among.Where(Among).Select(c => c.Table).ToList();
        if (tables.Count < 2 || !tables.TrueForAll(t => t.IsGameStarted && !t.IsGameOver) || tables.Select(t => t.eventIndex).Distinct().Count() != 1)
        {
            return;
        }
        if (among.Where(Among).Any(c => c.Engine.MainThread.Count > 0))
        {
            return;
        }
        AgreementsChecked++;
        var first = tables[0];
        foreach (var t in tables.Skip(1))
        {
            if (State(t) != State(first))
            {
                Failures.Add($"clients {first.joinedPlayerId} and {t.joinedPlayerId} disagree at event {t.eventIndex}:\n  {State(first)}\n  {State(t)}");
            }
        }
    }

    private static string State(TableManager t) =>
        $"players [{string.Join(",", t.gamePlayers)}] index {t.gamePlayerIndex} hands "
        + string.Join(" ", t.gamePlayersCards.OrderBy(p => p.Key).Select(p => $"{p.Key}:[{string.Join(",", p.Value)}]"))
        + " ranks " + string.Join(" ", t.Ranks().OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"));
}
