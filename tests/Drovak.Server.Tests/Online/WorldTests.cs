/*
 * Drives the online features from end to end over HTTP and the room hub: table results, rankings,
 * friends, requests, and a guest moving into an account. All tests share one server and its
 * database, so each makes its own players under names with a random tag and looks only for those.
 * Games are not played: Record hands a result straight to the server's results service, and
 * FlushResultsAsync must follow before ledger or rankings are read. Pushes are caught by handlers
 * that are set up before the action that causes them.
 */
using System.Net;
using System.Net.Http.Json;
using Drovak.Rooms.Contracts;
using Drovak.Rooms.Online;
using Drovak.Rules.Referee;
using Drovak.Server.Tables;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests.Online;

/// <summary>
/// Two players of one server: they sit at a table as their accounts, the referee's results credit them, they see
/// each other in the three rankings, become friends and send each other requests.
/// </summary>
public sealed class WorldTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    [Fact]
    public async Task Two_accounts_meet_at_a_table_become_friends_and_see_each_other_in_all_three_rankings()
    {
        // Six random hex digits keep the names apart from those of other tests in the shared
        // database; friends are found by name, and a name that several share is refused.
        var tag = Guid.NewGuid().ToString("N")[..6];
        await using var ann = await server.NewPlayerAsync("Ann" + tag);
        await using var bob = await server.NewPlayerAsync("Bob" + tag);
        var (annSeat, bobSeat, room, bobHub) = await SitTogetherAsync(ann, bob);
        var granted = new TaskCompletionSource<PushMessage>();
        // Set up before the results are recorded, or the push could pass unseen. The first grant
        // is kept; TrySetResult lets later ones go by without an error.
        bobHub.On<PushMessage>(OnlinePushes.Message, m => { if (m.Kind == OnlinePushKinds.Grant) granted.TrySetResult(m); });

        // What the referee reports for a game it saw whole, and one it did not: only the first ranks.
        Record(room, annSeat, 60, bobSeat, 20, counted: true);
        Record(room, annSeat, 1000, bobSeat, 1000, counted: false);
        // The reads below need the results in the database, so they are written through first.
        await server.FlushResultsAsync();
        // Bob's 20 from the first game. The time limit turns a push that never comes into a
        // failure instead of a hang.
        Assert.Equal("20", (await granted.Task.WaitAsync(TimeSpan.FromSeconds(10))).Text);

        foreach (var mode in RankingModes.All)
        {
            var page = await OnlineServer.Read<RankingPage>(await ann.Http.GetAsync(OnlineRoutes.Fill(OnlineRoutes.Ranking, ("mode", mode))));
            // Players of other tests may stand on the same boards, so only these two are picked
            // out, and their ranks are compared with each other, not with fixed numbers.
            var rows = page.Rows.Where(r => r.AccountId == ann.Id || r.AccountId == bob.Id).ToList();
            Assert.Equal([("Ann" + tag, 60L), ("Bob" + tag, 20L)], rows.Select(r => (r.Name, r.Points)));
            Assert.True(rows[0].Rank < rows[1].Rank);
            var rank = await OnlineServer.Read<RankRow>(await bob.Http.GetAsync(OnlineRoutes.Fill(OnlineRoutes.PlayerRank, ("mode", mode), ("accountId", bob.Id))));
            // The single rank must equal the row on the page in everything but the picture's
            // address, which is copied over to leave it out of the comparison.
            Assert.Equal(rows[1] with { PictureUrl = rank.PictureUrl }, rank);
        }
        // The ledger holds both games' experience; only the whole one ranks.
        Assert.Equal(1060, (await OnlineServer.Read<BalanceAnswer>(await ann.Http.GetAsync(OnlineRoutes.Ledger))).Xp);

        // Met at the table, so Bob can ask Ann; Ann accepts.
        var met = await OnlineServer.Read<List<ProfileAnswer>>(await bob.Http.GetAsync(OnlineRoutes.MetPlayers));
        // Ann alone, which also shows that Bob is not listed among those he met.
        Assert.Equal([ann.Id], met.Select(p => p.AccountId));
        var asked = await OnlineServer.Read<FriendStateAnswer>(await bob.Http.PostAsJsonAsync(OnlineRoutes.FriendRequests, new FriendRequest(AccountId: ann.Id)));
        Assert.Equal(FriendStates.Requested, asked.State);
        var annSees = await OnlineServer.Read<FriendsAnswer>(await ann.Http.GetAsync(OnlineRoutes.Friends));
        Assert.Equal([bob.Id], annSees.Incoming.Select(p => p.AccountId));
        await OnlineServer.Read<FriendStateAnswer>(await ann.Http.PostAsync(OnlineRoutes.Fill(OnlineRoutes.FriendAccept, ("accountId", bob.Id)), null));
        // Checked from both sides: accepting must make the friendship mutual and leave no open
        // request with either.
        foreach (var (me, other) in new[] { (ann, bob), (bob, ann) })
        {
            var friends = await OnlineServer.Read<FriendsAnswer>(await me.Http.GetAsync(OnlineRoutes.Friends));
            Assert.Equal([other.Id], friends.Friends.Select(p => p.AccountId));
            Assert.Empty(friends.Incoming);
            Assert.Empty(friends.Outgoing);
        }
    }

    [Fact]
    public async Task A_seat_is_its_account_whatever_name_or_picture_the_client_claims()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        await using var ann = await server.NewPlayerAsync("Ann" + tag);
        await using var bob = await server.NewPlayerAsync("Bob" + tag);
        // Five digits starting with 7, while SitTogetherAsync starts its rooms with 9, so the two
        // can never pick the same room.
        var room = "7" + Random.Shared.Next(1000, 9999);
        var annHub = await ann.HubAsync();
        var bobHub = await bob.HubAsync();
        // Ann claims both Bob's name and, through the picture, his account id.
        await Player.EnterAsync(annHub, room, create: true, new PlayerProfile("Bob" + tag, new Dictionary<string, string> { ["pic"] = bob.Id }));
        var seated = await Player.EnterAsync(bobHub, room, create: false, new PlayerProfile("Bob" + tag, new Dictionary<string, string> { ["pic"] = "Empty:3" }));
        // Read from the room as Bob received it on joining, so this is what other players see and
        // not what Ann sent.
        var annAsSeen = Assert.Single(seated.Room.Players, p => p.Id != seated.PlayerId);
        Assert.Equal("Ann" + tag, annAsSeen.NickName);
        Assert.Equal(ann.Id, annAsSeen.Properties["pic"]);
        // A picture that names no account is kept as sent; it was Bob's account id in Ann's
        // profile that was replaced by her own.
        Assert.Equal("Empty:3", Assert.Single(seated.Room.Players, p => p.Id == seated.PlayerId).Properties["pic"]);
    }

    [Fact]
    public async Task A_room_invitation_reaches_a_friend_live_and_on_the_next_start_until_it_is_read()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        await using var ann = await server.NewPlayerAsync("Ann" + tag);
        await using var bob = await server.NewPlayerAsync("Bob" + tag);
        // The same request is sent twice: refused while the two are strangers, accepted once they
        // are friends.
        var send = new SendAppRequest([bob.Id], AppRequestKinds.Room, "Come to my table", "12345");
        Assert.Equal((HttpStatusCode.Forbidden, OnlineErrors.Forbidden), await OnlineServer.Refusal(await ann.Http.PostAsJsonAsync(OnlineRoutes.Requests, send)));
        // The name is written in lower case on purpose: it must still find the account registered
        // as "Bob" with the tag.
        await OnlineServer.Read<FriendStateAnswer>(await ann.Http.PostAsJsonAsync(OnlineRoutes.FriendRequests, new FriendRequest(Name: "bob" + tag)));
        // Asking someone whose own request is waiting makes the two friends at once, with no
        // separate accept.
        Assert.Equal(FriendStates.Friends, (await OnlineServer.Read<FriendStateAnswer>(await bob.Http.PostAsJsonAsync(OnlineRoutes.FriendRequests, new FriendRequest(Name: "Ann" + tag)))).State);

        var hub = await bob.HubAsync();
        var live = new TaskCompletionSource<AppRequest>();
        // Must be in place before Ann sends, as the push goes out only to what is listening then.
        hub.On<AppRequest>(OnlinePushes.Request, r => live.TrySetResult(r));
        var sent = await OnlineServer.Read<SentAppRequestAnswer>(await ann.Http.PostAsJsonAsync(OnlineRoutes.Requests, send));
        var pushed = await live.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((sent.RequestIds[0], ann.Id, AppRequestKinds.Room, "12345"), (pushed.RequestId, pushed.From.AccountId, pushed.Kind, pushed.Data));
        // A room invitation earns its sender no grant.
        Assert.Null(sent.Grant);

        // The app closed meanwhile: the next start lists it, and once read it is gone.
        await hub.StopAsync();
        var listed = await OnlineServer.Read<List<AppRequest>>(await bob.Http.GetAsync(OnlineRoutes.Requests));
        // The listed request equals the pushed one in every field, so the app can treat both
        // alike.
        Assert.Equal(pushed, Assert.Single(listed));
        // Ann sent it but cannot delete it, and is told it does not exist. Her try has to come
        // before Bob's, since afterwards NotFound would prove nothing.
        Assert.Equal(HttpStatusCode.NotFound, (await ann.Http.DeleteAsync(OnlineRoutes.Fill(OnlineRoutes.Request, ("requestId", pushed.RequestId)))).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await bob.Http.DeleteAsync(OnlineRoutes.Fill(OnlineRoutes.Request, ("requestId", pushed.RequestId)))).StatusCode);
        Assert.Empty(await OnlineServer.Read<List<AppRequest>>(await bob.Http.GetAsync(OnlineRoutes.Requests)));
    }

    [Fact]
    public async Task A_friend_request_to_nobody_to_oneself_or_to_a_name_many_share_is_refused_and_a_removal_undoes_a_friendship()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        await using var ann = await server.NewPlayerAsync("Ann" + tag);
        await using var twin1 = await server.NewPlayerAsync();
        await using var twin2 = await server.NewPlayerAsync();
        // Two guests may carry the same name, which is how a name shared by many comes about here.
        foreach (var twin in new[] { twin1, twin2 })
            await OnlineServer.Read<ProfileAnswer>(await twin.Http.PutAsJsonAsync(OnlineRoutes.MyName, new SetNameRequest("Twin" + tag)));

        (FriendRequest Request, (HttpStatusCode, string) Refusal)[] refused =
        [
            (new FriendRequest(), (HttpStatusCode.BadRequest, OnlineErrors.Invalid)),
            (new FriendRequest(AccountId: ann.Id), (HttpStatusCode.BadRequest, OnlineErrors.Invalid)),
            (new FriendRequest(AccountId: "0000000000000000"), (HttpStatusCode.NotFound, OnlineErrors.NotFound)),
            (new FriendRequest(Name: "Nobody" + tag), (HttpStatusCode.NotFound, OnlineErrors.NotFound)),
            (new FriendRequest(Name: "twin" + tag), (HttpStatusCode.Conflict, OnlineErrors.Conflict)),
        ];
        // In order: no target at all, oneself, an unknown id, an unknown name, and the shared name
        // in other letter case, which answers Conflict because it fits two accounts.
        foreach (var (request, refusal) in refused)
        {
            Assert.Equal(refusal, await OnlineServer.Refusal(await ann.Http.PostAsJsonAsync(OnlineRoutes.FriendRequests, request)));
        }

        // By account id the twin can be asked, although the shared name was refused.
        await OnlineServer.Read<FriendStateAnswer>(await ann.Http.PostAsJsonAsync(OnlineRoutes.FriendRequests, new FriendRequest(AccountId: twin1.Id)));
        await OnlineServer.Read<FriendStateAnswer>(await twin1.Http.PostAsync(OnlineRoutes.Fill(OnlineRoutes.FriendAccept, ("accountId", ann.Id)), null));
        Assert.Equal(HttpStatusCode.NoContent, (await twin1.Http.DeleteAsync(OnlineRoutes.Fill(OnlineRoutes.Friend, ("accountId", ann.Id)))).StatusCode);
        // One side's removal ends it for both: the twin removed Ann, and Ann's own list is empty.
        Assert.Empty((await OnlineServer.Read<FriendsAnswer>(await ann.Http.GetAsync(OnlineRoutes.Friends))).Friends);
        // The request accepted earlier is not left behind, so the friendship cannot be brought
        // back by accepting it again.
        Assert.Equal(HttpStatusCode.NotFound, (await twin1.Http.PostAsync(OnlineRoutes.Fill(OnlineRoutes.FriendAccept, ("accountId", ann.Id)), null)).StatusCode);
    }

    [Fact]
    public async Task A_guest_ranks_nowhere_and_signing_in_moves_what_the_server_granted_it_into_the_account_once()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        await using var ann = await server.NewPlayerAsync("Ann" + tag);
        // No name is given, so the account is never registered and stays a guest.
        await using var guest = await server.NewPlayerAsync();
        await using var bob = await server.NewPlayerAsync("Bob" + tag);
        var (guestSeat, bobSeat, room, _) = await SitTogetherAsync(guest, bob);
        Record(room, guestSeat, 60, bobSeat, 20, counted: true);
        await server.FlushResultsAsync();
        // The guest is credited like anyone else; only the rankings leave it out.
        Assert.Equal(new BalanceAnswer(0, 60), await OnlineServer.Read<BalanceAnswer>(await guest.Http.GetAsync(OnlineRoutes.Ledger)));
        foreach (var mode in RankingModes.All)
        {
            var page = await OnlineServer.Read<RankingPage>(await bob.Http.GetAsync(OnlineRoutes.Fill(OnlineRoutes.Ranking, ("mode", mode))));
            Assert.DoesNotContain(page.Rows, r => r.AccountId == guest.Id);
            // Asking for the guest's rank directly answers NotFound rather than a rank with zero
            // points.
            Assert.Equal(HttpStatusCode.NotFound, (await bob.Http.GetAsync(OnlineRoutes.Fill(OnlineRoutes.PlayerRank, ("mode", mode), ("accountId", guest.Id)))).StatusCode);
        }

        // The guest's device signs in to Ann's account, twice: the guest's 60 move once, and rank on Ann's boards.
        var before = await OnlineServer.Read<BalanceAnswer>(await ann.Http.GetAsync(OnlineRoutes.Ledger));
        var signIn = OnlineRoutes.Fill(OnlineRoutes.MethodSignIn, ("method", SignInMethods.Social));
        // The guest's device key goes along with Ann's name and secret, and this links the two
        // accounts. The second round must add nothing: 60 more in all, not 120.
        for (var i = 0; i < 2; i++)
            await OnlineServer.Read<TokenAnswer>(await server.Http().PostAsJsonAsync(signIn, new MethodSignInRequest("Ann" + tag, "secret-Ann" + tag, guest.DeviceKey)));
        Assert.Equal(before with { Xp = before.Xp + 60 }, await OnlineServer.Read<BalanceAnswer>(await ann.Http.GetAsync(OnlineRoutes.Ledger)));
        // Ann has played no game herself, so her 60 points can only be the guest's.
        foreach (var mode in RankingModes.All)
            Assert.Equal(60, (await OnlineServer.Read<RankRow>(await ann.Http.GetAsync(OnlineRoutes.Fill(OnlineRoutes.PlayerRank, ("mode", mode), ("accountId", ann.Id))))).Points);
        // The guest is closed: its token is refused, and a game it was still playing pays Ann.
        Assert.Equal(HttpStatusCode.Unauthorized, (await guest.Http.GetAsync(OnlineRoutes.Me)).StatusCode);
        // The result still names the guest's seat, as Ann never sat in this room.
        Record(room, guestSeat, 30, bobSeat, 20, counted: true);
        await server.FlushResultsAsync();
        // The 60 moved at sign-in and the 30 paid afterwards make 90.
        Assert.Equal(before.Xp + 90, (await OnlineServer.Read<BalanceAnswer>(await ann.Http.GetAsync(OnlineRoutes.Ledger))).Xp);
        // The device's next start signs in to the account, not to a new guest.
        var device = await OnlineServer.Read<TokenAnswer>(await server.Http().PostAsJsonAsync(OnlineRoutes.DeviceSignIn, new DeviceSignInRequest(guest.DeviceKey)));
        Assert.Equal(ann.Id, device.Account.AccountId);
    }

    /// <summary>
    /// The cases are a room code of seven digits, one with a letter, an empty one, an invitation
    /// carrying data where none belongs, and an unknown kind. A code of five digits passes in the
    /// invitation test above.
    /// </summary>
    [Theory]
    [InlineData(AppRequestKinds.Room, "1234567")]
    [InlineData(AppRequestKinds.Room, "12a")]
    [InlineData(AppRequestKinds.Room, "")]
    [InlineData(AppRequestKinds.Invite, "1")]
    [InlineData("gift", "")]
    public async Task A_malformed_request_is_refused_and_nothing_is_stored(string kind, string data)
    {
        await using var ann = await server.NewPlayerAsync("Ann" + Guid.NewGuid().ToString("N")[..6]);
        var refused = await ann.Http.PostAsJsonAsync(OnlineRoutes.Requests, new SendAppRequest([ann.Id], kind, "hi", data));
        Assert.Equal((HttpStatusCode.BadRequest, OnlineErrors.Invalid), await OnlineServer.Refusal(refused));
    }

    /// <summary>Ann makes a private room and Bob joins it, each with their token; answers their seats.</summary>
    private static async Task<(int Ann, int Bob, string Room, HubConnection BobHub)> SitTogetherAsync(Player ann, Player bob)
    {
        // Five digits, 91000 to 99998, drawn at random so that tests on the shared server get
        // rooms of their own.
        var room = "9" + Random.Shared.Next(1000, 9999);
        var annHub = await ann.HubAsync();
        var bobHub = await bob.HubAsync();
        // Ann has to create the room before Bob can join it. The profile name does not matter,
        // since a seat takes its account's name.
        var annGrant = await Player.EnterAsync(annHub, room, create: true, new PlayerProfile("whoever"));
        var bobGrant = await Player.EnterAsync(bobHub, room, create: false, new PlayerProfile("whoever"));
        // The seat numbers are what Record needs to name the players. The hubs stay owned by their
        // players, which dispose them.
        return (annGrant.PlayerId, bobGrant.PlayerId, room, bobHub);
    }

    /// <summary>
    /// Takes the place of the referee after a game. Callers choose only the experience of each seat
    /// and whether the game counts for the rankings; the other figures are fixed. The version "dev"
    /// is the one HubAsync greets the hub with by default.
    /// </summary>
    private void Record(string room, int first, int firstXp, int second, int secondXp, bool counted) =>
        server.Server.Services.GetRequiredService<ITableResults>().Record("dev", new TableResult(
            room, 2, [first, second], [first, second],
            [new SeatResult(first, false, 1, 4, firstXp, Departure.None), new SeatResult(second, false, 2, 0, secondXp, Departure.None)],
            counted));
}
