/*
 * Runs the game's social client, leaderboard, push and computer sign-in against the fixture's
 * server. SignedIn builds a player whose social client and leaderboard share one session and one
 * queue; answers reach the test through Device.Answer, which drains that queue, so a call has to
 * be awaited on the device its client was built with. Friends and requests pass between two such
 * players through the server alone. The test of the guest's experience needs no server: it hands
 * ready answers straight to LeaderBoardManager.
 */
using Drovak.Engine.Core;
using Drovak.Game.Profile;
using Drovak.Game.Profile.Online;
using Drovak.Game.Services;
using Drovak.Game.Tests.Support;
using Drovak.Rooms.Online;

namespace Drovak.Game.Tests.Profile.Online;

/// <summary>The game's social and leaderboard seams over a real server: two players on two computers.</summary>
public sealed class OnlineSocialTests(OnlineServerFixture server) : IClassFixture<OnlineServerFixture>
{
    /// <summary>
    /// Answers each dialog inside the call, so the tests need no interface and can pass a null
    /// engine. It picks every friend offered and doesn't apply the limit in most; with nobody
    /// offered it returns an empty list, which AppRequest reports as cancelled.
    /// </summary>
    private sealed class PickAll : ISocialDialogs
    {
        /// <summary>
        /// Holds the friends of the latest PickFriends call, so a test can check who was offered as
        /// well as who was picked.
        /// </summary>
        public IReadOnlyList<SocialFriend> offered = [];

        public void PickFriends(GameEngine? engine, IReadOnlyList<SocialFriend> friends, int most, string title, string message, Action<IReadOnlyList<string>?> done)
        {
            offered = friends;
            done([.. friends.Select(f => f.Id)]);
        }

        public void ConfirmPost(GameEngine? engine, string title, string description, string link, Action<bool> done) => done(true);
    }

    /// <summary>
    /// Social and Board are built on the same Device, so signing in through Social also signs in
    /// Board.
    /// </summary>
    private sealed record Player(OnlineServerFixture.Device Device, OnlineSocialClient Social, OnlineLeaderboard Board, PickAll Dialogs);

    /// <summary>
    /// Every call takes a new device with an empty store and so opens a new account, even for a
    /// name already used. It returns only after the sign-in has been answered, so callers can use
    /// UserId at once.
    /// </summary>
    private Player SignedIn(string name)
    {
        var device = server.NewDevice();
        var dialogs = new PickAll();
        var social = new OnlineSocialClient(device.Session, device.Log, name, device.Queue, dialogs);
        var signedIn = device.Answer<SocialResult>(social.LogInWithReadPermissions);
        Assert.False(signedIn.Failed, signedIn.Error);
        Assert.True(social.IsLoggedIn);
        return new Player(device, social, new OnlineLeaderboard(device.Session, device.Queue), dialogs);
    }

    [Fact]
    public void Signing_in_names_the_account_and_signing_in_again_after_a_sign_out_returns_to_it()
    {
        var ann = SignedIn("Ann");
        var account = ann.Social.UserId;
        Assert.Equal("Ann", ann.Device.Answer<SocialResult>(r => ann.Social.API("me?fields=first_name", GraphMethod.GET, r)).TextAt("first_name"));

        ann.Social.LogOut();
        // LogOut takes no callback, so the test polls for up to ten seconds. The loop doesn't
        // drain the queue: the sign-out has to finish without it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (ann.Social.IsLoggedIn && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }
        Assert.False(ann.Social.IsLoggedIn);
        Assert.Equal("", ann.Social.UserId);

        // The device is still known after LogOut, unlike after SignOutAsync with forgetDevice:
        // true, where the next connection is a new guest.
        var again = ann.Device.Answer<SocialResult>(ann.Social.LogInWithReadPermissions);
        Assert.False(again.Failed, again.Error);
        Assert.Equal(account, ann.Social.UserId);
    }

    [Fact]
    public async Task Friends_made_by_name_get_a_private_rooms_code_pushed_to_the_running_app_that_opens_once_and_is_gone_once_read()
    {
        var ann = SignedIn("Annika");
        var bob = SignedIn("Bobby");

        // A picker before any friendship offers nobody.
        Assert.True(ann.Device.Answer<SocialResult>(r => ann.Social.AppRequest("play", 2, "12345", "Private Match", r)).Cancelled);

        // Answer waits for a single value, so the callback's state and error are packed into a
        // tuple. The friendship stays Requested, with an empty error, until Bob accepts it below.
        Assert.Equal((FriendStates.Requested, ""), ann.Device.Answer<(string, string)>(r => ann.Social.AddFriend(null, "Bobby", (s, e) => r((s, e)))));
        var (friends, _) = bob.Device.Answer<(FriendsAnswer?, string)>(r => bob.Social.Friends((f, e) => r((f, e))));
        Assert.Equal([ann.Social.UserId], friends!.Incoming.Select(p => p.AccountId));
        Assert.Equal((FriendStates.Friends, ""), bob.Device.Answer<(string, string)>(r => bob.Social.AcceptFriend(ann.Social.UserId, (s, e) => r((s, e)))));

        // Bob's app runs: the request comes over his own hub connection as it is stored.
        await using var push = new OnlinePush(bob.Device.Session, bob.Device.Log);
        // The message arrives on the hub connection's side. Continuing asynchronously keeps the
        // rest of the test from running inside the push handler, and TrySetResult lets a further
        // message pass without an exception.
        var pushed = new TaskCompletionSource<Drovak.Game.Services.PushMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        push.MessageReceived += m => pushed.TrySetResult(m);
        // Nothing else here starts the push, so this has to be awaited before Ann sends her
        // request.
        Assert.Equal(0, await push.CheckDependenciesAsync());

        var sent = ann.Device.Answer<SocialResult>(r => ann.Social.AppRequest("Lets play drovak private match", 2, "12345", "Private Match", r));
        var message = await pushed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(("Annika", OnlinePush.KIND_REQUEST), (message.from, message.data[OnlinePush.KIND]));
        Assert.False(sent.Failed, sent.Error);
        Assert.Equal([("Bobby", bob.Social.UserId)], ann.Dialogs.offered.Select(f => (f.FirstName, f.Id)));
        Assert.Equal(bob.Social.UserId, sent.TextAt("to"));

        // What the menu does on start: the app link's request, fetched, then deleted.
        var link = bob.Device.Answer<SocialResult>(bob.Social.GetAppLink).TextAt("url");
        // The number is cut out of the link's url. Reading then uses the number joined to Bob's id
        // by an underscore, while deleting uses the number alone.
        var number = FacebookLogin.RequestIdOf(link);
        Assert.NotNull(number);
        var request = bob.Device.Answer<SocialResult>(r => bob.Social.API("/" + number + "_" + bob.Social.UserId, GraphMethod.GET, r));
        Assert.Equal("12345", request.TextAt("data"));
        Assert.False(bob.Device.Answer<SocialResult>(r => bob.Social.API("/" + number, GraphMethod.DELETE, r)).Failed);
        // An empty url means that no request is waiting any more.
        Assert.Equal("", bob.Device.Answer<SocialResult>(bob.Social.GetAppLink).TextAt("url"));
    }

    [Fact]
    public void The_leaderboard_takes_no_points_from_a_client_and_ranks_only_what_the_server_granted()
    {
        var eve = SignedIn("Eve");
        var forged = new ScoreRecord(LeaderBoardManager.TABLE, LeaderBoardManager.DROVAK_MASTER, eve.Social.UserId, "Eve", 5_000_000,
            new Dictionary<string, object> { [LeaderBoardManager.KEY_COINS] = "9999999", [LeaderBoardManager.KEY_XP_DELTA] = 5_000_000 });
        // The save reports success although none of its values count, so success alone proves
        // nothing; the reads below show that the points and coins were dropped.
        Assert.True(eve.Device.Answer<LeaderboardResponse>(r => eve.Board.Save(forged, r)).success);

        foreach (var mode in RankingModes.All)
        {
            var options = new Dictionary<string, object> { ["mode"] = mode, ["playerid"] = eve.Social.UserId };
            var (record, response) = eve.Device.Answer<(ScoreRecord?, LeaderboardResponse)>(r => eve.Board.GetPlayerRank(options, (s, x) => r((s, x))));
            // With no points granted by the server the player has no place in any mode, which
            // comes back as a null record with its own error code.
            Assert.Null(record);
            Assert.Equal(OnlineLeaderboard.NOT_RANKED, response.errorCode);
        }
        // The own record is the ledger's, marked so the device shows it as it is.
        var (own, _, _) = eve.Device.Answer<(IReadOnlyList<ScoreRecord>, int, LeaderboardResponse)>(r =>
            eve.Board.List(new Dictionary<string, object> { ["playerid"] = eve.Social.UserId }, (s, n, x) => r((s, n, x))));
        // Asking by player id returns the record even of an unranked player: 0 points and the
        // starting coins. Coins travel as text, hence the culture-independent formatting.
        Assert.Equal((0L, TableBets.StartCoins.ToString(System.Globalization.CultureInfo.InvariantCulture)), (own[0].points, own[0].fields[LeaderBoardManager.KEY_COINS]));
        Assert.True(own[0].fields.ContainsKey(OnlineLeaderboard.KEY_LEDGER));

        // An unknown ranking is refused here, without asking the server.
        using var offline = new OnlineSession(OnlineServer.At(new Uri("http://127.0.0.1:9/")), new Drovak.Engine.Storage.MemorySecureStore(), eve.Device.Log);
        // The answer is set inside the List call, with no queue and nothing listening at the
        // address, so reading it right afterwards works only because the mode is checked first.
        LeaderboardResponse? refused = null;
        new OnlineLeaderboard(offline).List(new Dictionary<string, object> { ["mode"] = "weekly" }, (_, _, r) => refused = r);
        Assert.Equal(OnlineLeaderboard.BAD_REQUEST, refused!.errorCode);
    }

    [Fact]
    public void A_watched_video_is_paid_by_the_server_once_for_the_ticket_issued_as_it_started()
    {
        var vic = SignedIn("Vic");
        // Asks for the ticket that VideoWatched spends, so it has to come first. The fixture sets
        // the minimum viewing time to zero, so both calls can follow each other at once.
        vic.Board.VideoStarted();
        var (grant, why) = vic.Device.Answer<(GrantAnswer?, string)>(r => vic.Board.VideoWatched((g, w) => r((g, w))));
        Assert.True(grant is { Coins: > 0 }, why);
        Assert.Equal(TableBets.StartCoins + grant!.Coins, grant.Balance.Coins);

        // Without a ticket of its own, a second "watched" gets nothing.
        var (again, reason) = vic.Device.Answer<(GrantAnswer?, string)>(r => vic.Board.VideoWatched((g, w) => r((g, w))));
        Assert.Null(again);
        Assert.Contains("no ticket", reason, StringComparison.Ordinal);
        // Reads the balance again from the server to show that the refused call added nothing. A
        // missing or non-text coins field becomes -1, which fails the comparison instead of a
        // cast.
        Assert.Equal(grant.Balance.Coins, vic.Device.Answer<(IReadOnlyList<ScoreRecord>, int, LeaderboardResponse)>(r =>
            vic.Board.List(new Dictionary<string, object> { ["playerid"] = vic.Social.UserId }, (s, n, x) => r((s, n, x)))).Item1[0].fields[LeaderBoardManager.KEY_COINS] is string c ? long.Parse(c, System.Globalization.CultureInfo.InvariantCulture) : -1);
    }

    [Fact]
    public void A_signed_in_player_sees_the_ledgers_experience_and_the_guests_own_comes_back_on_sign_out()
    {
        using var game = new TestGame();
        game.Prefs.SetInt(PrefKeys.XP, 5000);
        var board = game.Add<LeaderBoardManager>("Board");
        game.Frames(2);
        // The ledger field marks the record as the server's own, whose points replace the
        // experience on the device.
        var ledger = new ScoreRecord(LeaderBoardManager.TABLE, LeaderBoardManager.DROVAK_MASTER, "a1", "Ann", 200,
            new Dictionary<string, object> { [OnlineLeaderboard.KEY_LEDGER] = "1" });

        // The first answer puts the guest's 5000 aside and sets the experience to 200; the second
        // only raises it to 300. Putting it aside again would overwrite the 5000 with 200 and lose
        // the guest's progress.
        board.GetUserDataCallback([ledger], 1, new LeaderboardResponse(true));
        board.GetUserDataCallback([ledger with { points = 300 }], 1, new LeaderboardResponse(true));
        Assert.Equal((300, 5000), (game.Prefs.GetInt(PrefKeys.XP), game.Prefs.GetInt(PrefKeys.GUEST_XP)));

        board.SignedOut();
        // The default of -1 tells a removed key from a stored 0, so this also checks that the
        // saved value is cleared after being restored.
        Assert.Equal((5000, -1), (game.Prefs.GetInt(PrefKeys.XP), game.Prefs.GetInt(PrefKeys.GUEST_XP, -1)));
    }

    [Fact]
    public void The_computer_account_signs_in_as_one_account_named_after_it_and_another_profile_is_told_to_move_it()
    {
        var computer = new ComputerAccountSignIn("jane", "desk-" + Guid.NewGuid().ToString("N"));
        using var device = server.NewDevice();
        var signIn = new OnlineAccountSignIn(computer, device.Session, device.Queue);
        // Turns a sign-in with two callbacks into one awaited answer: success goes to Answer, an
        // error to Assert.Fail with its text.
        AccountSignInArgs Once() => device.Answer<AccountSignInArgs>(r => signIn.SignIn(r, e => Assert.Fail(e)));

        var first = Once();
        Assert.Equal((first.UserId, "Jane"), (device.Session.AccountId, device.Session.Account!.Name));
        Assert.True(device.Session.IsSignedIn);
        Assert.Equal(first.UserId, Once().UserId);

        // Another profile of the same computer has a store of its own, so not the account's secret.
        using var other = server.NewDevice();
        // The callbacks swap roles here: the error is the awaited answer and a success is the
        // failure.
        var refused = other.Answer<string>(r => new OnlineAccountSignIn(computer, other.Session, other.Queue).SignIn(_ => Assert.Fail("signed in"), r));
        Assert.Contains("move it with a code", refused, StringComparison.Ordinal);
    }
}
