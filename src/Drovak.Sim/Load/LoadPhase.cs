/*
 * Runs one load measurement over whatever seats the makeSeat factory builds. RunAsync opens the
 * connections, seats the rooms, starts one Drive loop per room and stops them when the time is up,
 * then drains and closes everything. Each room has its own TrafficLog, while all of them share the
 * one LoadStats that the caller reads afterwards. Messages leave through Send, which enters them
 * in the room's log first. An instance serves for a single run, since its counters are not reset.
 */
using System.Diagnostics;
using Drovak.Rules;
using Drovak.Rules.Referee;

namespace Drovak.Sim.Load;

/// <summary>
/// One measured run: connect every seat, seat the rooms, play at the game's pace for the given time, wait
/// for what is still on its way, and count.
/// </summary>
internal sealed class LoadPhase(string name, LoadOptions options, Func<int, int, TrafficLog, LoadStats, LoadSeat> makeSeat)
{
    private const int SEATS = 4;

    public string Name { get; } = name;

    public LoadStats Stats { get; } = new();

    /// <summary>
    /// Stays 0 when a connection failed, because the run then ends before play.
    /// </summary>
    public double DeliveriesPerSecond { get; private set; }

    public async Task RunAsync(TextWriter output, CancellationToken cancellationToken)
    {
        // A fresh id keeps these rooms apart from those of an earlier run or of the other phase.
        var runId = Guid.NewGuid().ToString("N")[..8];
        var rooms = new List<(string Name, TrafficLog Log, LoadSeat[] Seats)>(options.Rooms);
        for (var r = 0; r < options.Rooms; r++)
        {
            var log = new TrafficLog(SEATS, Stats);
            var seats = new LoadSeat[SEATS];
            for (var s = 0; s < SEATS; s++)
                seats[s] = makeSeat(r, s, log, Stats);
            rooms.Add(($"load-{runId}-{r}", log, seats));
        }
        try
        {
            var clock = Stopwatch.StartNew();
            await ForEach(rooms.SelectMany(r => r.Seats), options.ConnectParallel, async seat =>
            {
                try
                {
                    await seat.ConnectAsync(cancellationToken);
                    Interlocked.Increment(ref Stats.Connected);
                }
                catch (Exception) when (!cancellationToken.IsCancellationRequested)
                {
                    // A failure is counted and the other seats go on connecting; cancellation is
                    // not caught here and ends the phase.
                    Interlocked.Increment(ref Stats.ConnectFailures);
                }
            });
            output.WriteLine($"{Name}: {Stats.Connected} clients connected in {clock.Elapsed.TotalSeconds:F1} s ({Stats.ConnectFailures} failed)");
            if (Stats.ConnectFailures > 0)
                return;

            clock.Restart();
            // A limit of 100 connections seats 25 rooms at a time. The floor of 1 is for limits
            // below 4, which would divide to 0 and leave the gate shut for good.
            await ForEach(rooms, Math.Max(1, options.ConnectParallel / SEATS), async room =>
            {
                // Seat 0 sits down before the others because Drive uses it as the room's master,
                // which deals and calls the rematch.
                await room.Seats[0].SitAsync(room.Name, cancellationToken);
                await Task.WhenAll(room.Seats.Skip(1).Select(s => s.SitAsync(room.Name, cancellationToken)));
            });
            output.WriteLine($"{Name}: {rooms.Count} rooms seated in {clock.Elapsed.TotalSeconds:F1} s; playing for {options.Seconds} s");

            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            stop.CancelAfter(TimeSpan.FromSeconds(options.Seconds));
            clock.Restart();
            var drivers = rooms.Select((room, i) => Drive(room.Log, room.Seats, new Random(options.Seed * 7919 + i), stop.Token)).ToList();
            await Task.WhenAll(drivers);
            var played = clock.Elapsed.TotalSeconds;
            // Taken before the drain and over the time actually played, so late deliveries count
            // in the total but not in the rate.
            DeliveriesPerSecond = Interlocked.Read(ref Stats.Received) / played;

            var drainUntil = Stopwatch.StartNew();
            // The delay ignores the token, so cancellation ends the loop through its condition and
            // not by an exception.
            while (Stats.Lost > 0 && drainUntil.Elapsed.TotalSeconds < options.DrainSeconds && !cancellationToken.IsCancellationRequested)
                await Task.Delay(20, CancellationToken.None);
        }
        finally
        {
            await ForEach(rooms.SelectMany(r => r.Seats), options.ConnectParallel, async seat => await seat.DisposeAsync());
        }
    }

    /// <summary>
    /// A room at play: real games of the table, as honest clients send them (the master deals, announces and decides,
    /// each player plays his own card), a card every interval; now and then someone chats; a finished game is followed
    /// by the master's rematch and a new deal, so the room plays on for the whole run.
    /// </summary>
    private async Task Drive(TrafficLog log, LoadSeat[] seats, Random random, CancellationToken stop)
    {
        // Read only after seating, which sets PlayerId. Ids and seats share their index, so a
        // step's sender can be turned back into its seat.
        var ids = seats.Select(s => s.PlayerId).ToArray();
        var table = new HonestTable(ids, () => ids[0], _ => true);
        var next = table.Deal(HonestTable.SeededDeal(ids.Length, random));
        var play = 0;
        // Rooms start spread over the first interval, not all at once.
        var wait = random.Next(0, options.PlayMaxMs);
        while (true)
        {
            try
            {
                // The stop token is watched only here, so a turn that has begun is sent whole.
                await Task.Delay(wait, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            foreach (var step in next)
            {
                await Send(log, seats, Array.IndexOf(ids, step.Sender), step.Content is int[] ints
                    ? new TableMessage(step.Code, 0, ints, null, ToAll: true)
                    : new TableMessage(step.Code, (int)step.Content!, null, null, ToAll: true));
            }
            if (table.Over)
            {
                // The rematch call completes before the new deal is made, and that deal goes out
                // after the next wait.
                await seats[0].CallAsync(TableReferee.REMATCH_CALL);
                next = table.Deal(HonestTable.SeededDeal(ids.Length, random));
            }
            else
            {
                next = table.PlayOne();
            }
            if (random.Next(options.ChatEvery) == 0)
            {
                var talker = random.Next(seats.Length);
                await Send(log, seats, talker, new TableMessage(TableEvents.SEND_MESSAGE, 0, null, $"gg {play}", ToAll: false));
            }
            play++;
            // Random.Next leaves out its upper bound; the 1 lets PlayMaxMs itself come up.
            wait = random.Next(options.PlayMinMs, options.PlayMaxMs + 1);
        }
    }

    private static async Task Send(TrafficLog log, LoadSeat[] seats, int seat, TableMessage message)
    {
        // Logged first, because a receiver can get the message before SendAsync returns. The
        // timestamp is therefore from before the sender's own call.
        log.Sent(new SentMessage(message.Code, message.Key, seat, message.ToAll, Stopwatch.GetTimestamp()));
        await seats[seat].SendAsync(message);
    }

    private static async Task ForEach<T>(IEnumerable<T> items, int parallel, Func<T, Task> action)
    {
        // An action that throws still gives its slot back and the rest run on; WhenAll rethrows at
        // the end, and keeps the gate from being disposed before the last release.
        using var gate = new SemaphoreSlim(parallel);
        var tasks = new List<Task>();
        foreach (var item in items)
        {
            await gate.WaitAsync();
            tasks.Add(Run(item));
        }
        await Task.WhenAll(tasks);

        async Task Run(T item)
        {
            try
            {
                await action(item);
            }
            finally
            {
                gate.Release();
            }
        }
    }
}
