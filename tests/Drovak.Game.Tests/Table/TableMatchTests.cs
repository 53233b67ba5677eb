/*
 * Adds several clients without letting time pass between them, so that all of them search for a
 * table at once, and checks that they end up in one room with one master.
 */
using Drovak.Engine.Scene;
using Drovak.Game.Table;

namespace Drovak.Game.Tests.Table;

/// <summary>Players who press PLAY ONLINE on the same frame sit at one table instead of each waiting in a room of its own.</summary>
public class TableMatchTests : IDisposable
{
    public TableMatchTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 2)]
    public void Tables_that_search_on_the_same_frame_meet_in_one_room(int seats, int humans)
    {
        using var rig = new TableRig(seats);
        // No RunFor stands in this loop; a pause here would let the first client open its room
        // before the others search, and the case would be lost.
        for (var h = 0; h < humans; h++)
            rig.AddHuman($"P{h + 1}").AutoPlay = false;

        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.RoomClient.InRoom && c.RoomClient.RoomPlayerCount == humans), 2),
            string.Join(", ", rig.Clients.Select(c => $"{c.RoomClient.RoomName}:{c.RoomClient.RoomPlayerCount}")));
        Assert.Equal(1, rig.Service.RoomCount);
        Assert.Single(rig.Clients.Select(c => c.RoomClient.RoomName).Distinct());
        Assert.Single(rig.Clients, c => c.RoomClient.IsMasterClient);
        // With 4 seats and 2 humans the table is not full, so only the meeting is checked there.
        if (seats == humans)
            Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 5), "the full table did not start");
    }
}
