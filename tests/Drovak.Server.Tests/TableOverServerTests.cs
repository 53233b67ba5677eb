/*
 * Plays whole games between headless tables that share one refereed server, and checks that both
 * ends tell the same story. Each test opens its tables through ServerTables, ticks them in short
 * slices on the wall clock until a condition or a deadline is met, and only then asserts. The
 * engines run on the test's own thread, so nothing moves at a table unless RunFor is called.
 * LongLived is reset before the tables open and again after the engines are disposed, which keeps
 * one run's state out of the next.
 */
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Game.Table;
using Drovak.Rooms.Contracts;
using Drovak.Server.Hosting;
using Drovak.Server.Tables;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests;

/// <summary>
/// The multiplayer table end to end: two human tables and two bots over the real server on loopback, its rooms
/// refereed as on a real server, so an honest table that gets refused fails here.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class TableOverServerTests(RefereedServerFixture fixture) : IClassFixture<RefereedServerFixture>
{
    [Fact]
    public void Two_humans_and_two_bots_play_a_public_game_to_its_end_over_the_server()
    {
        LongLived.Reset();
        var tables = new List<(GameEngine Engine, TableManager Table)>();
        try
        {
            // The first table runs alone for a second before the second one opens, giving it time
            // to connect and search first; the seeds 40 and 41 differ, so the two do not share a
            // random sequence.
            for (var h = 0; h < 2; h++)
            {
                tables.Add(Open("dev", 4, 40 + h));
                RunFor(tables, 1.0);
            }

            // The deadline only ends the loop. The assertion after it reports which client never
            // saw the end.
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!tables.TrueForAll(t => t.Table.GameOverShown) && DateTime.UtcNow < deadline)
            {
                ServerTables.RunFor(tables, 0.01, play: true);
            }

            Assert.All(tables, t => Assert.True(t.Table.GameOverShown, $"client {t.Table.joinedPlayerId} did not see the game end"));
            var (a, b) = (tables[0].Table, tables[1].Table);
            Assert.Equal(4, a.gameTemp.Count);
            // Bots have negative ids, so the four seats must be two humans and two bots.
            Assert.Equal(2, a.gameTemp.Count(id => id < 0));
            Assert.Equal(a.gameTemp, b.gameTemp);
            // Sorted by player, since the two tables may list the same ranks in a different order.
            Assert.Equal(a.Ranks().OrderBy(r => r.Key), b.Ranks().OrderBy(r => r.Key));
            Assert.Equal([1, 2, 3, 4], a.Ranks().Values.Order());
            // The referee let every honest request through and saw the same game end.
            var refusals = fixture.Server.Services.GetRequiredService<ServerMetrics>().RefusalCount(nameof(RoomErrorCode.Refused));
            Assert.True(refusals == 0, $"{refusals} refused: " + string.Join(" | ", fixture.Log.All.Where(l => l.Text.StartsWith("Refused (Refused)", StringComparison.Ordinal)).Select(l => l.Text)));
            // Results are kept by version and room name, and Single also fails if the game was
            // recorded twice. The name comes from the live client, so this must run before the
            // engines are disposed.
            var result = Assert.Single(fixture.Server.Services.GetRequiredService<MemoryTableResults>().Of("dev", a.roomClient!.RoomName!));
            Assert.Equal(a.gameTemp.Order(), result.Seats.Order());
            Assert.True(result.Counted);
            // Equal counts come first, because the loop below uses a's count to index both event
            // lists.
            Assert.Equal(a.eventIndex, b.eventIndex);
            for (var i = 0; i < a.eventIndex; i++)
            {
                Assert.Equal(a.gameEvents[i].eventcode, b.gameEvents[i].eventcode);
                Assert.Equal(Text(a.gameEvents[i].content), Text(b.gameEvents[i].content));
            }
        }
        finally
        {
            foreach (var (engine, _) in tables)
            {
                engine.Dispose();
            }
            LongLived.Reset();
        }
    }

    [Fact]
    public void Two_tables_that_search_on_the_same_frame_sit_at_one_table()
    {
        for (var round = 0; round < 3; round++)
        {
            LongLived.Reset();
            // The server outlives the round, so a fresh version for each round keeps these
            // searches away from rooms an earlier round left behind.
            var version = "meet-" + Guid.NewGuid().ToString("N")[..10];
            var tables = new List<(GameEngine Engine, TableManager Table)>();
            try
            {
                // Both scenes start, connect and search in the same frames: neither finds the other's room yet.
                tables.Add(Open(version, 2, 60 + round));
                tables.Add(Open(version, 2, 70 + round));
                // Both tables may first land in rooms of their own; ten seconds is the time they
                // have to end up together.
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (!tables.TrueForAll(t => t.Table.roomClient is { InRoom: true, RoomPlayerCount: 2 }) && DateTime.UtcNow < deadline)
                    RunFor(tables, 0.01);

                var (a, b) = (tables[0].Table.roomClient!, tables[1].Table.roomClient!);
                // Separates a table that never got into a room from two tables that sit in
                // different ones, which the next assertion catches.
                Assert.True(a.InRoom && b.InRoom, "a table never got into a room");
                Assert.Equal(a.RoomName, b.RoomName);
                Assert.Equal((2, 2), (a.RoomPlayerCount, b.RoomPlayerCount));
            }
            finally
            {
                foreach (var (engine, _) in tables)
                    engine.Dispose();
                LongLived.Reset();
            }
        }
    }

    private (GameEngine Engine, TableManager Table) Open(string version, int maxPlayers, int seed) => ServerTables.Open(fixture.Url, version, maxPlayers, seed);

    /// <summary>
    /// Leaves play off, so tables are ticked but take no automatic moves.
    /// </summary>
    private static void RunFor(List<(GameEngine Engine, TableManager Table)> tables, double seconds) => ServerTables.RunFor(tables, seconds);

    /// <summary>
    /// Turns event contents into text so arrays compare by their elements: the numbers 1 and 2
    /// become "1,2", and a missing content becomes "null".
    /// </summary>
    private static string Text(object? content) => content switch
    {
        int[] ints => string.Join(",", ints),
        string[] texts => string.Join("|", texts),
        null => "null",
        _ => content.ToString() ?? "",
    };
}
