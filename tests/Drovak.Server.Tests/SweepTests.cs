using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;

namespace Drovak.Server.Tests;

/// <summary>Private codes cannot be swept: failed joins by name are paced per player and per address.</summary>
public sealed class SweepTests
{
    private static Task<SteppedServer> Server(bool accounts = false) => SteppedServer.Start(s =>
    {
        s.Online.HubNeedsAccount = accounts;
        s.FailedJoinBurstPerPlayer = 5;
        s.FailedJoinsPerSecondPerPlayer = 0.2;
        s.FailedJoinBurstPerAddress = 20;
        s.FailedJoinsPerSecondPerAddress = 1;
    });

    [Fact]
    public async Task A_player_who_mistypes_a_few_times_gets_in_and_a_guesser_is_slowed_down()
    {
        await using var server = await Server();
        await using var owner = await RawClient.Connect(server.Url);
        await using var friend = await RawClient.Connect(server.Url);
        Assert.NotNull((await owner.Create("48213")).Grant);

        // These five failures use up the player's burst of 5 but only part of the address's 20, so
        // the refusal that follows comes from the player limit.
        foreach (var typo in new[] { "48231", "42813", "48123", "4821", "84213" })
            Assert.NotEqual(RoomErrorCode.RateLimited, (await friend.Join(typo)).Error?.Code);
        // Out of free tries: even the right code waits.
        Assert.Equal(RoomErrorCode.RateLimited, (await friend.Join("48213")).Error?.Code);
        // 5 seconds at 0.2 tries per second give back exactly one try, which the right code then
        // uses.
        server.Clock.Advance(5_000);
        Assert.NotNull((await friend.Join("48213")).Grant);
    }

    [Fact]
    public async Task Many_connections_of_one_address_share_its_pace_and_a_friend_with_the_right_code_still_gets_in()
    {
        await using var server = await Server();
        await using var owner = await RawClient.Connect(server.Url);
        Assert.NotNull((await owner.Create("70001")).Grant);
        var sweepers = new List<RawClient>();
        for (var i = 0; i < 6; i++)
            sweepers.Add(await RawClient.Connect(server.Url));
        await using var owned = new Owned([.. sweepers]);

        // All at once: no try may slip past the pace while others are on their way.
        var code = 70_001;
        async Task<List<RoomErrorCode?>> Sweep(int each)
        {
            var tries = sweepers.Select(async s =>
            {
                var codes = new List<RoomErrorCode?>();
                for (var i = 0; i < each; i++)
                    codes.Add((await s.Join(Interlocked.Increment(ref code).ToString(System.Globalization.CultureInfo.InvariantCulture))).Error?.Code);
                return codes;
            });
            return [.. (await Task.WhenAll(tries)).SelectMany(c => c)];
        }
        var first = await Sweep(5);
        Assert.InRange(first.Count(c => c == RoomErrorCode.RoomNotFound), 15, 20);
        Assert.All(first, c => Assert.True(c is RoomErrorCode.RoomNotFound or RoomErrorCode.RateLimited, $"{c}"));

        // What grows back fills the quiet players' part first: the sweepers, each past his own few tries, never
        // get below it, and in all they tried no more codes than the address's pace allows ...
        server.Clock.Advance(5_000);
        var second = await Sweep(2);
        Assert.InRange(first.Concat(second).Count(c => c == RoomErrorCode.RoomNotFound), 15, 20);
        // ... and a friend at the same address who has failed nothing gets in with the right code.
        await using var friend = await RawClient.Connect(server.Url);
        Assert.NotNull((await friend.Join("70001")).Grant);
    }

    [Fact]
    public async Task A_sweeper_opening_a_fresh_connection_of_his_account_for_every_code_is_paced_as_one_player()
    {
        await using var server = await Server(accounts: true);
        await using var owner = await RawClient.Connect(server.Url, token: await server.SignInAsync());
        Assert.NotNull((await owner.Create("70001")).Grant);
        var sweeper = await server.SignInAsync();

        // More codes than the address's whole pace, each from a connection that closes after its try.
        async Task<RoomErrorCode?> Try(int code)
        {
            await using var fresh = await RawClient.Connect(server.Url, token: sweeper);
            return (await fresh.Join(code.ToString(System.Globalization.CultureInfo.InvariantCulture))).Error?.Code;
        }
        var codes = new List<RoomErrorCode?>();
        for (var code = 70_002; code < 70_027; code++)
            codes.Add(await Try(code));
        // His own few tries, then nothing: a new connection starts where the last one left off.
        Assert.Equal([.. Enumerable.Repeat<RoomErrorCode?>(RoomErrorCode.RoomNotFound, 5), .. Enumerable.Repeat<RoomErrorCode?>(RoomErrorCode.RateLimited, 20)], codes);
        // The address's tries were hardly touched: a friend there gets in with the right code ...
        await using var friend = await RawClient.Connect(server.Url, token: await server.SignInAsync());
        Assert.NotNull((await friend.Join("70001")).Grant);
        // ... and the sweeper's grow back at one player's pace.
        server.Clock.Advance(5_000);
        Assert.Equal(RoomErrorCode.RoomNotFound, await Try(70_100));
        Assert.Equal(RoomErrorCode.RateLimited, await Try(70_101));
    }

    [Fact]
    public async Task A_refusal_tells_a_stranger_nothing_about_why()
    {
        await using var server = await Server();
        await using var owner = await RawClient.Connect(server.Url);
        await using var mate = await RawClient.Connect(server.Url);
        await using var stranger = await RawClient.Connect(server.Url);
        // With room for two, the owner and mate fill it, so the stranger's later refusal is due to
        // a full room.
        Assert.NotNull((await owner.Create("11111", maxPlayers: 2)).Grant);
        Assert.NotNull((await mate.Join("11111")).Grant);
        await using var closer = await RawClient.Connect(server.Url);
        Assert.NotNull((await closer.Create("22222")).Grant);
        // Closes the second room while its creator is still inside, giving a room that exists and
        // has space but takes nobody.
        Assert.Null(await closer.Invoke(RoomHubProtocol.SET_ROOM_FLAGS, new SetRoomFlagsRequest(IsOpen: false)));

        // Three failures stay below the burst of 5, so none of these answers is a rate limit in
        // disguise.
        var full = (await stranger.Join("11111")).Error;
        var closed = (await stranger.Join("22222")).Error;
        var missing = (await stranger.Join("33333")).Error;

        Assert.All([full, closed, missing], e => Assert.Equal(RoomErrorCode.RoomNotFound, e?.Code));
        // The message may repeat the code the stranger typed, so each code is replaced by X first.
        // What remains must be identical, or the wording would tell a full or closed room from a
        // missing one.
        Assert.Equal(full!.Message.Replace("11111", "X", StringComparison.Ordinal), missing!.Message.Replace("33333", "X", StringComparison.Ordinal));
        Assert.Equal(closed!.Message.Replace("22222", "X", StringComparison.Ordinal), missing.Message.Replace("33333", "X", StringComparison.Ordinal));
    }
}
