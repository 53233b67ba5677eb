/*
 * Checks the small parts beneath the room client on their own: the ordering of deliveries, the
 * wire form of a GamePlayer, the registry of custom types and the turn timer. Most tests build the
 * part directly and feed it chosen numbers. Two go through RoomClientFixture, to show that the
 * codec works between real clients and that a client kept over several tables can be registered
 * again.
 */
using Drovak.Engine.Core;
using Drovak.Game.Core;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;

namespace Drovak.Game.Tests.Table.Net;

public class RoomNetHelpersTests
{
    /// <summary>
    /// PrevSeq names the delivery this member got before, not simply Seq - 1, so a gap left by
    /// deliveries to others is not mistaken for a loss.
    /// </summary>
    private static Delivery D(long seq, long prev) => new() { Seq = seq, PrevSeq = prev, Kind = DeliveryKind.Event };

    [Fact]
    public void The_sequencer_releases_deliveries_in_room_order_whatever_order_they_arrive_in()
    {
        var s = new DeliverySequencer();
        s.Reset(10);
        // This member's chain: 10 -> 12 -> 13 -> 17 (the gaps went to others).
        Assert.Empty(s.Accept(D(17, 13)));
        Assert.Empty(s.Accept(D(13, 12)));
        // 12 follows the starting point 10 and so frees 13 and then 17, which were waiting. The
        // repeated 13 and the old 9 below are dropped, not kept, so Waiting ends at 0.
        Assert.Equal([12L, 13, 17], s.Accept(D(12, 10)).Select(d => d.Seq));
        Assert.Empty(s.Accept(D(13, 12)));
        Assert.Empty(s.Accept(D(9, 5)));
        Assert.Equal(0, s.Waiting);
    }

    [Fact]
    public void Deliveries_that_overtake_the_join_answer_wait_for_it()
    {
        var s = new DeliverySequencer();
        // Without a starting point nothing can be released, so 21 is held until Reset(20) supplies
        // its predecessor and returns it.
        Assert.Empty(s.Accept(D(21, 20)));
        Assert.Equal([21L], s.Reset(20).Select(d => d.Seq));
    }

    [Fact]
    public void Custom_type_90_is_the_player_id_in_four_little_endian_bytes()
    {
        // -1022 is 0xFFFFFC02 in two's complement; with the lowest byte first that gives 02 FC FF
        // FF.
        Assert.Equal(new byte[] { 0x02, 0xFC, 0xFF, 0xFF }, GamePlayerCodec.Serialize(new GamePlayer(-1022)));
        Assert.Equal(7, ((GamePlayer)GamePlayerCodec.Deserialize([7, 0, 0, 0])).ID);
        Assert.Throws<ArgumentException>(() => GamePlayerCodec.Deserialize([1, 2, 3]));
    }

    [Fact]
    public void A_game_player_travels_as_an_event_between_clients()
    {
        var f = new RoomClientFixture();
        var a = f.Connect("A");
        var b = f.Connect("B");
        Assert.True(GamePlayerCodec.Register(a));
        Assert.True(GamePlayerCodec.Register(b));
        // False here means the type was already there, not that sending it will fail; the event
        // below still arrives.
        Assert.False(GamePlayerCodec.Register(b));
        a.CreateRoom("1", new RoomOptions());
        f.Run();
        b.JoinRoom("1");
        f.Run();

        a.RaiseEvent(100, new GamePlayer(42), true);
        f.Run();
        Assert.Contains("event 100 GamePlayer(42) from 1", f.Of("B"));
    }

    [Fact]
    public void Registering_the_same_type_again_on_a_kept_client_is_quiet_and_a_clash_is_an_error()
    {
        // The app keeps one room client over every table it opens, and each table registers its type.
        var log = new EngineLog { Sink = null };
        var f = new RoomClientFixture();
        var client = new InProcessRoomClient(f.Service, f.Queue, log);
        Assert.True(GamePlayerCodec.Register(client));
        Assert.False(GamePlayerCodec.Register(client));
        Assert.DoesNotContain(log.Recent, l => l.Level == LogLevel.Error);

        // The same type under another code, 91 instead of 90, is a clash: the result is false as
        // before, but this time an error is logged.
        Assert.False(client.RegisterType(typeof(GamePlayer), 91, GamePlayerCodec.Serialize, GamePlayerCodec.Deserialize));
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("already registered", StringComparison.Ordinal));
    }

    [Fact]
    public void Content_of_an_unregistered_or_broken_custom_type_is_dropped_with_an_error()
    {
        var registry = new CustomTypeRegistry();
        Assert.Null(registry.FromWire(EventContent.OfCustom(90, [1, 0, 0, 0]), out var unregistered));
        Assert.Contains("not registered", unregistered);

        registry.Register(typeof(GamePlayer), 90, GamePlayerCodec.Serialize, GamePlayerCodec.Deserialize);
        // One byte is too short for the codec, which throws; the registry turns that into null and
        // an error text, so a bad event cannot break the delivery of others.
        Assert.Null(registry.FromWire(EventContent.OfCustom(90, [1]), out var broken));
        Assert.Contains("4 bytes", broken);
        Assert.Null(registry.ToWire(new object(), out var unknown));
        Assert.Contains("cannot be sent", unknown);
    }

    [Fact]
    public void The_turn_tracker_reads_the_room_clock_through_the_offset_and_ends_each_turn_once()
    {
        var t = new TurnTimerTracker();
        // The room clock runs 5 s ahead of this client's.
        t.Sync(serverTimeMs: 105_000, localNowMs: 100_000);
        Assert.True(t.Begin(new TurnInfo(1, 105_000, 10_000)));
        Assert.False(t.Begin(new TurnInfo(1, 105_000, 10_000)));
        // Local 106,000 is 111,000 on the room clock. The turn runs there from 105,000 to 115,000,
        // so 4 s remain.
        Assert.Equal(4.0, t.RemainingSeconds(106_000), 3);

        Assert.False(t.TryEnd(109_999));
        // The room's notice names turn 0 while turn 1 is running, so it ends nothing, even though
        // the time is up. The matching notice then ends the turn, and later calls find it already
        // ended.
        Assert.False(t.TryEnd(110_000, roomSaysEnded: true, turnNumber: 0));
        Assert.True(t.TryEnd(110_000, roomSaysEnded: true, turnNumber: 1));
        Assert.False(t.TryEnd(120_000));
    }
}
