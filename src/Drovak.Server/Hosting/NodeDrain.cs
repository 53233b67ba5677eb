using System.Diagnostics;
using Drovak.Server.Hubs;

namespace Drovak.Server.Hosting;

/// <summary>
/// A node told to stop gracefully: from then on it takes no new rooms or searches and says it is not ready, lets the
/// tables it holds or serves finish, up to <see cref="ServerSettings.DrainTimeout"/>, then cuts what is left (its
/// members hear that their room is lost) and stops the server.
/// </summary>
internal sealed class NodeDrain(
    ServerSettings settings,
    RoomCensus census,
    ConnectionRegistry registry,
    RoomLoss loss,
    IHostApplicationLifetime lifetime,
    TimeProvider time,
    ILogger<NodeDrain> logger)
{
    /// <summary>How often a draining node looks whether its tables have finished.</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(250);

    private readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int draining;

    public bool IsDraining => Volatile.Read(ref draining) != 0;

    /// <summary>Done once the drain has let every table finish or cut the rest, just before the server stops.</summary>
    public Task Finished => finished.Task;

    /// <summary>What a drain waits for: rooms held on this node with anyone seated, and this node's players seated in rooms anywhere.</summary>
    public (int Rooms, int Players) Busy => (census.Occupied, registry.All.Count(c => c.Value.InRoom));

    private bool IsBusy => Busy is not (0, 0);

    /// <summary>Starts draining; false when it already was.</summary>
    public bool Begin(string why)
    {
        if (Interlocked.Exchange(ref draining, 1) != 0)
            return false;
        var (rooms, players) = Busy;
        logger.LogWarning("Draining ({Why}): no new tables; waiting up to {Timeout} s for {Rooms} rooms held here and {Players} players seated from here",
            why, settings.DrainTimeout.TotalSeconds, rooms, players);
        _ = Task.Run(RunAsync);
        return true;
    }

    private async Task RunAsync()
    {
        try
        {
            var until = time.GetUtcNow() + settings.DrainTimeout;
            while (IsBusy && time.GetUtcNow() < until)
                await Task.Delay(Poll, time);
            if (IsBusy)
                await CutAsync();
            else
                logger.LogWarning("Drained: every table finished; stopping");
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "Draining failed; stopping all the same");
        }
        finished.TrySetResult();
        lifetime.StopApplication();
    }

    /// <summary>
    /// The drain's time is up: this node's players leave their rooms and hear that the room is lost. Members elsewhere
    /// of the rooms held here hear it from their own nodes once this one leaves the cluster.
    /// </summary>
    private async Task CutAsync()
    {
        var (rooms, players) = Busy;
        logger.LogWarning("Drain time is up: cutting {Rooms} rooms held here and {Players} players seated from here, then stopping", rooms, players);
        var cut = new List<string>();
        foreach (var (connectionId, session) in registry.All)
        {
            if (session is not { Room: { } room, RoomName: { } name, PlayerId: var playerId })
                continue;
            // Told first: a client that heard its own departure first would take the notice for a stale one.
            await loss.LoseAsync(connectionId, session, room, name);
            cut.Add(connectionId);
            try
            {
                // A room elsewhere plays on without this seat.
                await room.Leave(playerId, connectionId).WaitAsync(HangUpGrace);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                logger.LogDebug(ex, "Room {Room} did not answer a cut seat", name);
            }
        }
        // A told client hangs up to find a table elsewhere; stopping at once could close its connection before the
        // notice went out. Moments of the wall clock here, whatever clock the drain runs on: they are about the network.
        var grace = Stopwatch.StartNew();
        while (cut.Any(registry.Contains) && grace.Elapsed < HangUpGrace)
            await Task.Delay(20, CancellationToken.None);
    }

    /// <summary>How long a cut waits for a room to answer, and for the told clients to hang up before the node stops.</summary>
    public static readonly TimeSpan HangUpGrace = TimeSpan.FromSeconds(2);
}
