using System.Collections;
using Drovak.Engine.Core;
using Drovak.Game.Table.Bots;

namespace Drovak.Game.Table.Play;

/// <summary>
/// The master plays the bots' seats (and those of public players who left): once a bot is named on turn it waits a
/// bot's pause, then plays what <see cref="BotStrategy"/> picks from its hand as the model holds it then.
/// </summary>
public sealed class BotPlay
{
    private readonly IBotTable table;
    private readonly HashSet<int> running = [];

    internal BotPlay(IBotTable table) => this.table = table;

    /// <summary>This client is in a bot's pause before its card.</summary>
    public bool Running => running.Count > 0;

    /// <summary>This bot's move is under way.</summary>
    public bool IsRunning(int id) => running.Contains(id);

    /// <summary>
    /// The master starts the bot's move routine; its turn began with its announcement. Only a seat the model has on turn
    /// moves: one that has played already (a master who left right after his card) waits for its next turn.
    /// </summary>
    public void Start(int id)
    {
        if (!table.HasRoom || !table.IsOnTurn(id) || !table.Hands.TryGetValue(id, out var hand) || hand.Count == 0)
        {
            return;
        }
        running.Add(id);
        table.StartCoroutine(table.TrickLead is not null ? FollowingMove(hand, id) : LeadingMove(hand, id));
    }

    /// <summary>The table is cleared: no bot's move is under way.</summary>
    internal void Clear() => running.Clear();

    private float Pause() => table.Random.Next(table.PauseLow, table.PauseHigh);

    public IEnumerator LeadingMove(List<int> hand, int id)
    {
        yield return new WaitForSeconds(Pause());
        // A lead, unless a trick began during the pause: then it is answered.
        Send(hand, id, now => table.TrickLead is { } lead
            ? BotStrategy.getSpecificCardOnline(now, id, lead, table.Players, table.Memory)
            : BotStrategy.getRandomCardOnline(now, id, table.Players, table.Hands, table.Memory, table.Random));
    }

    public IEnumerator FollowingMove(List<int> hand, int id)
    {
        yield return new WaitForSeconds(Pause());
        Send(hand, id, now => table.TrickLead is not { } lead
            ? BotStrategy.getRandomCardOnline(now, id, table.Players, table.Hands, table.Memory, table.Random)
            : BotStrategy.getSpecificCardOnline(now, id, lead, table.Players, table.Memory));
    }

    // The bot plays from its hand as the model holds it when the pause ends.
    private void Send(List<int> hand, int id, Func<List<int>, int> choose)
    {
        running.Remove(id);
        var now = table.Hands.TryGetValue(id, out var current) ? current : hand;
        // The seat may have changed hands or the game ended during the pause.
        if (table.IsGameOver || !table.IsMaster || now.Count == 0 || table.LastAnnounced != id || !table.PlaysBot(id) || !table.IsOnTurn(id))
        {
            return;
        }
        var card = choose(now);
        // Sent again if lost, while this client still plays the seat and the bot is still on turn.
        table.SendCard([card, id], () => table.IsMaster && table.LastAnnounced == id && table.PlaysBot(id)
            && table.Hands.TryGetValue(id, out var still) && still.Contains(card));
        // The card leaves the hand when its event comes back, on every client alike.
    }
}
