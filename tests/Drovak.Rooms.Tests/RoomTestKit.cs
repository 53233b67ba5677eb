/*
 * Shared helpers for the room tests: NewRoom builds a room with a given number of members, and
 * Recipients and Single take apart the deliveries of a result.
 */
using Drovak.Rooms.Contracts;

namespace Drovak.Rooms.Tests;

internal static class RoomTestKit
{
    public const string V = "v1";
    public const string Secret = "creator-secret-0123456789";

    public static PlayerProfile Player(string name = "p") => new(name, new Dictionary<string, string> { ["pic"] = "Empty:0" });

    /// <summary>A room with <paramref name="players"/> members (ids 1..n), created by the first with <see cref="Secret"/>.</summary>
    public static Room NewRoom(ManualRoomClock clock, int players = 1, RoomOptions? options = null, RoomLimits? limits = null, string name = "12345")
    {
        var created = Room.Create(V, new CreateRoomRequest(name, options ?? new RoomOptions(), Player("p1"), Secret), clock, limits);
        Assert.True(created.Ok, created.Error?.Message);
        var room = created.Value!.Room;
        // The creator already holds id 1, so joining starts at 2. Each join must succeed,
        // otherwise the ids a test relies on would not exist.
        for (var i = 2; i <= players; i++)
            Assert.True(room.Join(V, Player($"p{i}")).Ok);
        return room;
    }

    public static int[] Recipients(RoomResult result) => [.. result.Deliveries.Select(d => d.RecipientId)];

    /// <summary>
    /// Fails when the member got no delivery or more than one.
    /// </summary>
    public static Delivery Single(RoomResult result, int recipient) =>
        Assert.Single(result.Deliveries, d => d.RecipientId == recipient).Delivery;
}
