/*
 * Checks what table bets do to account balances, from a whole game played over two hub connections
 * down to direct calls on the results service. A stake leaves the balance at the deal and the
 * payout arrives with the result, both keyed by a game id so that repeats can be recognised. Dealt
 * and Record are not awaited, so the tests call FlushResultsAsync before they read a balance. The
 * server and its clock are shared by the class, so each test makes new accounts and takes room
 * names beginning with a digit of its own.
 */
using System.Net.Http.Json;
using Drovak.Rooms.Contracts;
using Drovak.Rooms.Online;
using Drovak.Rules;
using Drovak.Rules.Referee;
using Drovak.Server.Grains;
using Drovak.Server.Tables;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests.Online;

/// <summary>
/// A table's bets in the ledger: taken from each signed-in seat at the deal the referee saw, paid back by its result,
/// refused when not offered or not covered, given back when the game is cut, and never twice.
/// </summary>
public sealed class BetTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    /// <summary>
    /// Plays a full game through the hub, so the stakes and payouts come from what the server saw
    /// in the events and not from calls made by the test.
    /// </summary>
    [Fact]
    public async Task A_refereed_game_between_two_signed_in_accounts_moves_each_ledger_by_its_bet_and_payout()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        await using var ann = await server.NewPlayerAsync("Ann" + tag);
        await using var bob = await server.NewPlayerAsync("Bob" + tag);
        var room = "8" + Random.Shared.Next(1000, 9999);
        var annHub = await ann.HubAsync();
        var bobHub = await bob.HubAsync();
        // The two seats bet different amounts on purpose: a payout worked out from the other
        // seat's bet would show up in the balances.
        var annSeat = await Player.EnterAsync(annHub, room, create: true, Betting(2500));
        var bobSeat = await Player.EnterAsync(bobHub, room, create: false, Betting(500));
        // Each step of the table names its sender, and SendAsync uses this map to raise the event
        // on that player's own connection.
        var hubs = new Dictionary<int, HubConnection> { [annSeat.PlayerId] = annHub, [bobSeat.PlayerId] = bobHub };

        var table = new HonestTable([annSeat.PlayerId, bobSeat.PlayerId], () => annSeat.PlayerId, _ => true);
        // A fixed seed gives the same deal on every run, so the outcome does not vary.
        await SendAsync(hubs, table.Deal(HonestTable.SeededDeal(2, new Random(7))));
        await server.FlushResultsAsync();
        // Checked before any card is played: the stakes are gone at the deal, not settled together
        // with the result.
        Assert.Equal((TableBets.StartCoins - 2500L, TableBets.StartCoins - 500L), (await CoinsAsync(ann), await CoinsAsync(bob)));
        while (!table.Over)
            await SendAsync(hubs, table.PlayOne());
        await server.FlushResultsAsync();

        var result = Assert.Single(server.Server.Services.GetRequiredService<MemoryTableResults>().Of("dev", room));
        // Payouts are counted in halves of the bet and include the stake. With 4 halves a bet of
        // 500 pays 4 * 500 / 2 = 1000, a net gain of 500. Multiplying before dividing keeps odd
        // halves: 3 halves of 500 give 750, where 3 / 2 first would give only 500.
        long Paid(int id, long bet) => result.SeatResults.Single(s => s.PlayerId == id).PayoutHalves * bet / 2;
        Assert.Equal(
            (TableBets.StartCoins - 2500 + Paid(annSeat.PlayerId, 2500), TableBets.StartCoins - 500 + Paid(bobSeat.PlayerId, 500)),
            (await CoinsAsync(ann), await CoinsAsync(bob)));
        // Somebody won something: the payouts are not all nothing.
        Assert.Contains(result.SeatResults, s => s.PayoutHalves > 0);
    }

    /// <summary>
    /// Each row holds the bet as text, whether the table is visible, and a part of the refusal that
    /// tells which rule applied. The 50000 row gets past the list of offered bets and fails on the
    /// balance, while the zero and empty bets fail because the table is open.
    /// </summary>
    public static TheoryData<string, bool, string> RefusedBets() => new()
    {
        { "300", false, "one of 250, 500" },
        { "-250", false, "one of 250, 500" },
        { "lots", false, "one of 250, 500" },
        { "0", true, "open to everyone" },
        { "", true, "open to everyone" },
        { "50000", false, "more than the 10000 coins" },
    };

    [Theory]
    [MemberData(nameof(RefusedBets))]
    public async Task A_bet_not_offered_or_above_the_balance_is_refused_and_changes_nothing(string bet, bool openTable, string why)
    {
        await using var ann = await server.NewPlayerAsync("Ann" + Guid.NewGuid().ToString("N")[..6]);
        var hub = await ann.HubAsync();
        var room = "6" + Random.Shared.Next(1000, 9999);
        var profile = new PlayerProfile("Ann", new Dictionary<string, string> { [TableBets.Property] = bet });
        var reply = await hub.InvokeAsync<JoinReply>("CreateRoom", new CreateRoomRequest(room, new RoomOptions { MaxPlayers = 2, IsVisible = openTable }, profile));
        Assert.Equal(RoomErrorCode.BetRefused, reply.Error?.Code);
        Assert.Contains(why, reply.Error!.Message, StringComparison.Ordinal);
        // A search can create a visible room too, so the same bet must be refused on that way in.
        if (openTable)
        {
            var search = await hub.InvokeAsync<JoinReply>("JoinRandomOrCreateRoom", new JoinRandomOrCreateRequest(2, profile));
            Assert.Equal(RoomErrorCode.BetRefused, search.Error?.Code);
        }
        // No room was made, and the ledger holds what it held.
        var friend = await (await server.NewPlayerAsync()).HubAsync();
        // Joining by name from another account shows that the refused request left no room behind.
        Assert.Equal(RoomErrorCode.RoomNotFound, (await friend.InvokeAsync<JoinReply>("JoinRoom", new JoinRoomRequest(room, new PlayerProfile("F")))).Error?.Code);
        Assert.Equal(TableBets.StartCoins, await CoinsAsync(ann));
    }

    [Fact]
    public async Task A_replayed_deal_or_result_counts_once_a_changed_bet_is_not_taken_and_a_guest_bets_nothing_from_the_ledger()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        await using var ann = await server.NewPlayerAsync("Ann" + tag);
        await using var guest = await server.NewPlayerAsync();
        var room = "5" + Random.Shared.Next(1000, 9999);
        var annHub = await ann.HubAsync();
        var annSeat = await Player.EnterAsync(annHub, room, create: true, Betting(500));
        var guestSeat = await Player.EnterAsync(await guest.HubAsync(), room, create: false, Betting(5000));
        // A bet raised after sitting down is not the one staked.
        Assert.Null(await annHub.InvokeAsync<RoomError?>("SetPlayerProperties", new SetPlayerPropertiesRequest(null, new Dictionary<string, string> { [TableBets.Property] = "10000" })));

        // The service is called directly because a replay cannot be produced by playing honestly:
        // the same game id has to arrive twice.
        var results = server.Server.Services.GetRequiredService<ITableResults>();
        var game = "replay-" + tag;
        var seats = new[] { annSeat.PlayerId, guestSeat.PlayerId };
        // Ann's seat gets 4 halves and 60 experience, the guest's 0 halves and 20. On a stake of
        // 500 Ann is paid 1000, so she ends 500 above the start.
        var result = new TableResult(room, 2, seats, seats,
            [new SeatResult(annSeat.PlayerId, false, 1, 4, 60, Departure.None), new SeatResult(guestSeat.PlayerId, false, 2, 0, 20, Departure.None)], Counted: true);
        for (var i = 0; i < 2; i++)
            results.Dealt("dev", room, game, seats);
        await server.FlushResultsAsync();
        // Only 500 is missing after two identical deals. A second stake would make it 1000, and
        // the raised bet would have taken 10000.
        Assert.Equal(TableBets.StartCoins - 500, await CoinsAsync(ann));
        for (var i = 0; i < 2; i++)
            results.Record("dev", game, result);
        await server.FlushResultsAsync();

        // A result counted twice would show 1500 coins above the start and 120 experience.
        Assert.Equal(new BalanceAnswer(TableBets.StartCoins + 500, 60), await BalanceAsync(ann));
        // A guest's coins are its device's: the ledger took and paid none, only the experience.
        Assert.Equal(new BalanceAnswer(0, 20), await BalanceAsync(guest));
    }

    [Fact]
    public async Task A_game_cut_before_its_result_gives_its_bets_back_once_and_a_late_result_pays_no_coins()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        await using var ann = await server.NewPlayerAsync("Ann" + tag);
        var room = "4" + Random.Shared.Next(1000, 9999);
        var annSeat = await Player.EnterAsync(await ann.HubAsync(), room, create: true, Betting(2500));
        // Resolved by its concrete class, whose refund pass the test runs by hand to choose when
        // it happens.
        var results = server.Server.Services.GetRequiredService<OnlineTableResults>();
        var game = "cut-" + tag;
        // Seat 99 never entered the room and has no account behind it, so Ann's is the only stake
        // to take and give back.
        results.Dealt("dev", room, game, [annSeat.PlayerId, 99]);
        await server.FlushResultsAsync();
        Assert.Equal(TableBets.StartCoins - 2500, await CoinsAsync(ann));

        // Its room went away with its node: nothing comes until the refund's time has passed, then once.
        await results.RefundCutGamesAsync();
        Assert.Equal(TableBets.StartCoins - 2500, await CoinsAsync(ann));
        server.Time.Advance(server.Settings.Online.StakeRefundAfter + TimeSpan.FromMinutes(1));
        // The clock jump may have outlived Ann's access token, and the balance reads below need a
        // valid one.
        ann.Use(await OnlineServer.Read<TokenAnswer>(await ann.Http.PostAsJsonAsync(OnlineRoutes.Refresh, new RefreshRequest(ann.Tokens.RefreshToken))));
        await results.RefundCutGamesAsync();
        await results.RefundCutGamesAsync();
        Assert.Equal(TableBets.StartCoins, await CoinsAsync(ann));

        // At 4 halves the bet of 2500 would pay 5000, but the stake has already gone back, so
        // paying would create coins. The experience does not depend on the stake and is still
        // granted.
        results.Record("dev", game, new TableResult(room, 2, [annSeat.PlayerId, 99], [annSeat.PlayerId, 99],
            [new SeatResult(annSeat.PlayerId, false, 1, 4, 60, Departure.None), new SeatResult(99, true, 2, 0, 0, Departure.None)], Counted: true));
        await server.FlushResultsAsync();
        Assert.Equal(new BalanceAnswer(TableBets.StartCoins, 60), await BalanceAsync(ann));
    }

    [Fact]
    public async Task A_clients_claim_of_table_coins_is_refused_and_changes_nothing()
    {
        await using var ann = await server.NewPlayerAsync("Ann" + Guid.NewGuid().ToString("N")[..6]);
        // The body claims the table kind and a bet, as if a game had been settled. It must be
        // refused outright, not accepted and ignored.
        var claim = await ann.Http.PostAsJsonAsync(OnlineRoutes.Ledger, new { coins = 1_000_000, kind = "table", bet = 50000 });
        Assert.Equal((System.Net.HttpStatusCode.Forbidden, OnlineErrors.Forbidden), await OnlineServer.Refusal(claim));
        Assert.Equal(TableBets.StartCoins, await CoinsAsync(ann));
    }

    /// <summary>
    /// The bet travels as a text property of the profile, written in the invariant culture so the
    /// machine's regional settings cannot change it.
    /// </summary>
    private static PlayerProfile Betting(int bet) => new("whoever", new Dictionary<string, string> { [TableBets.Property] = bet.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    /// <summary>
    /// Raises the steps one at a time and awaits each, since the referee must see them in the order
    /// they were played. A returned error fails the test at that event, before later steps can
    /// obscure the cause.
    /// </summary>
    private static async Task SendAsync(Dictionary<int, HubConnection> hubs, IEnumerable<TableStep> steps)
    {
        foreach (var step in steps)
        {
            var error = await hubs[step.Sender].InvokeAsync<RoomError?>("RaiseEvent", new RaiseEventRequest(step.Code, EventContent.OfValue(step.Content), EventReceivers.All));
            Assert.True(error is null, $"event {step.Code} refused: {error}");
        }
    }

    /// <summary>
    /// Asks the server afresh on each call and throws on a failed status, so a refused request
    /// cannot pass for a zero balance.
    /// </summary>
    private static Task<BalanceAnswer> BalanceAsync(Player player) => player.Http.GetFromJsonAsync<BalanceAnswer>(OnlineRoutes.Ledger)!;

    private static async Task<long> CoinsAsync(Player player) => (await BalanceAsync(player)).Coins;
}
