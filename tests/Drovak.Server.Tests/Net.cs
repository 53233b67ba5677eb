/*
 * Moves real clients forward while a test waits for the server. Until is the core: each round runs
 * a frame on every client passed in, tests the condition and gives up after Timeout. Connected,
 * Create and Join start a request and then wait through Until, so they return once the client has
 * arrived. Pass every client whose state the condition reads, since the others get no frames.
 */
using Drovak.Rooms.Contracts;

namespace Drovak.Server.Tests;

/// <summary>Waiting for the network: frames are run on every client until a condition holds or time is up.</summary>
internal static class Net
{
    /// <summary>
    /// Applies to each wait separately, not to a whole test; the polling in RawClient and
    /// LeftoverTests uses it too.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public static async Task Until(Func<bool> condition, string what, params TestClient[] clients)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (true)
        {
            foreach (var c in clients)
                c.Frame();
            if (condition())
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"timed out waiting for {what}; seen: " + string.Join(" | ", clients.Select(c => $"{c.Name}: {string.Join(", ", c.Seen)} {string.Join("; ", c.Errors.Select(e => e.Message))}")));
            await Task.Delay(2);
        }
    }

    public static async Task<TestClient> Connected(Uri server, string name, string version = "1.0", Func<long>? clock = null)
    {
        var client = new TestClient(server, name, clock);
        Assert.True(client.Room.Connect(version));
        await Until(() => client.Room.IsConnectedAndReady, $"{name} to connect", client);
        return client;
    }

    public static async Task Create(TestClient client, string? name, int maxPlayers = 4, bool visible = true)
    {
        Assert.True(client.Room.CreateRoom(name, new RoomOptions { MaxPlayers = maxPlayers, IsVisible = visible }));
        await Until(() => client.Room.InRoom, $"{client.Name} to create {name}", client);
    }

    /// <summary>
    /// The others only get frames here. The wait ends when the joiner is in, so use Seated when the
    /// others must have noticed it.
    /// </summary>
    public static async Task Join(TestClient client, string name, params TestClient[] others)
    {
        Assert.True(client.Room.JoinRoom(name));
        await Until(() => client.Room.InRoom, $"{client.Name} to join {name}", [client, .. others]);
    }

    /// <summary>Every client sees <paramref name="count"/> players.</summary>
    public static Task Seated(int count, params TestClient[] clients) =>
        Until(() => clients.All(c => c.Room.RoomPlayerCount == count), $"{count} players seated", clients);
}
