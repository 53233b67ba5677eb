/*
 * Checks how the game's services reach the engine and how a RoomClientFactory decides whether a
 * table gets a room client. The factories differ in when Create returns a client: never for None,
 * after ServerStarted for Embedded, and at once for Remote and InProcess. The last test joins two
 * separate games through one shared in-process service and steps their frames by hand to show when
 * callbacks arrive.
 */
using Drovak.Game.Services;
using Drovak.Game.Table.Net;
using Drovak.Game.Tests.Support;
using Drovak.Rooms;
using Drovak.Rooms.Contracts;

namespace Drovak.Game.Tests.Services;

public sealed class GameServicesTests
{
    [Fact]
    public void An_engine_made_from_the_services_runs_on_them()
    {
        using var game = new TestGame(width: 800, height: 600);
        var s = game.Services;

        Assert.Same(s.Clock, game.Engine.Clock);
        Assert.Same(s.Prefs, game.Engine.Prefs);
        Assert.Same(s.Secrets, game.Engine.Secrets);
        Assert.Same(s.Audio, game.Engine.Audio);
        Assert.Same(s.Device, game.Engine.Device);
        Assert.Same(s.Log, game.Engine.Log);
        Assert.Equal((800, 600), (game.Engine.Screen.width, game.Engine.Screen.height));
        Assert.Null(s.Leaderboard);
        Assert.Null(s.SignIn);
    }

    [Fact]
    public void Without_a_room_service_a_table_gets_no_client_and_the_embedded_server_counts_once_it_listens()
    {
        using var game = new TestGame();
        var none = RoomClientFactory.None();
        var embedded = RoomClientFactory.Embedded();

        Assert.Null(none.Create(game.Engine));
        Assert.Null(embedded.Create(game.Engine));
        Assert.False(embedded.IsAvailable);
        // Only a factory that waits for an embedded server accepts the announcement; None throws
        // instead of ignoring it.
        Assert.Throws<InvalidOperationException>(() => none.ServerStarted(new Uri("http://127.0.0.1:5080/")));

        embedded.ServerStarted(new Uri("http://127.0.0.1:5080/"));

        Assert.True(embedded.IsAvailable);
        Assert.IsType<SignalRRoomClient>(embedded.Create(game.Engine));
        Assert.IsType<SignalRRoomClient>(RoomClientFactory.Remote(new Uri("http://example.org:5080/")).Create(game.Engine));
    }

    [Fact]
    public void Two_runs_on_one_in_process_service_meet_in_a_room_and_their_callbacks_come_through_their_own_frames()
    {
        // Both factories wrap this one service, which is what lets the two games see the same
        // room.
        var shared = new InProcessRoomService(new ManualRoomClock(10_000));
        using var a = new TestGame(rooms: RoomClientFactory.InProcess(shared));
        using var b = new TestGame(rooms: RoomClientFactory.InProcess(shared));
        var hostClient = a.Services.Rooms.Create(a.Engine)!;
        var guestClient = b.Services.Rooms.Create(b.Engine)!;
        var joined = new List<string>();
        hostClient.JoinedRoom += () => joined.Add("host");
        guestClient.JoinedRoom += () => joined.Add("guest");

        Assert.True(hostClient.Connect("dev"));
        Assert.True(guestClient.Connect("dev"));
        a.Frames();
        b.Frames();
        Assert.True(hostClient.CreateRoom("12345", new RoomOptions { MaxPlayers = 2 }));
        // CreateRoom returning true only means that the request was accepted. JoinedRoom is raised
        // while the client's own game runs its frames, so the host must step before the guest's
        // turn and the list ends up in a fixed order.
        Assert.Empty(joined);
        a.Frames();
        Assert.True(guestClient.JoinRoom("12345"));
        b.Frames();

        Assert.Equal(["host", "guest"], joined);
        Assert.Equal(1, shared.RoomCount);
    }
}
