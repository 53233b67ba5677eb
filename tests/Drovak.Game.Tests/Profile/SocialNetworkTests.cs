/*
 * Runs several SocialNetworkClient instances against a single SocialService kept in a temporary
 * folder, so what one player does can be seen by another. xUnit builds a new instance of the class
 * for each test, which gives each test its own folder, service and dialogs. App makes a client,
 * SignedIn logs it in, and Answer turns a callback call into a returned result. The Dialogs object
 * plays the person at the screen: a test sets its answers first and afterwards reads what it was
 * shown. Friends must be signed in before a request is made, because the picker offers only
 * players the service knows.
 */
using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Tests.Support;
using Drovak.Game.Tests.Support.Social;

namespace Drovak.Game.Tests.Profile;

/// <summary>The social network of one machine, as two of its players' apps see it.</summary>
public sealed class SocialNetworkTests : IDisposable
{
    private readonly TempFolder folder = new("social");
    /// <summary>
    /// Set in the constructor because a field initializer can't read another instance field, here
    /// the folder.
    /// </summary>
    private readonly SocialService service;

    public SocialNetworkTests() => service = new SocialService(folder.File(SocialService.FileName));

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Shared by the clients of a test, so the recorded values cover whichever player last opened a
    /// dialog.
    /// </summary>
    private readonly Dialogs dialogs = new();

    /// <summary>
    /// With background false the work is done before a call returns, which Answer depends on.
    /// Passing the same secrets to two clients makes the second one act as the first app restarted;
    /// without them a client starts with an empty store and no saved session.
    /// </summary>
    private SocialNetworkClient App(string name, ISecureStore? secrets = null) =>
        new(service, secrets ?? new MemorySecureStore(), new EngineLog { Sink = null }, name, background: false, dialogs: dialogs);

    /// <summary>The player's answers to the social network's dialogs, with what the dialogs were shown.</summary>
    private sealed class Dialogs : ISocialDialogs
    {
        /// <summary>
        /// Picks everyone offered unless a test replaces it. Returning null stands for closing the
        /// picker without a choice.
        /// </summary>
        public Func<IReadOnlyList<SocialFriend>, IReadOnlyList<string>?> pick = friends => [.. friends.Select(f => f.Id)];
        public bool post = true;
        /// <summary>
        /// Stays null until the picker opens, so a test can tell a picker that never appeared from
        /// one shown with no friends.
        /// </summary>
        public IReadOnlyList<SocialFriend>? offered;
        public int most;
        /// <summary>
        /// Counts the confirmations shown, whether the player agreed or not.
        /// </summary>
        public int posts;

        public void PickFriends(GameEngine? engine, IReadOnlyList<SocialFriend> friends, int most, string title, string message, Action<IReadOnlyList<string>?> done)
        {
            offered = friends;
            this.most = most;
            done(pick(friends));
        }

        public void ConfirmPost(GameEngine? engine, string title, string description, string link, Action<bool> done)
        {
            posts++;
            done(post);
        }
    }

    /// <summary>
    /// Works only when the callback runs before ask returns. With a background client the result
    /// would still be null here, and the null-forgiving operator would hide that until the caller
    /// used it.
    /// </summary>
    private static SocialResult Answer(Action<Action<SocialResult>> ask)
    {
        SocialResult? result = null;
        ask(r => result = r);
        return result!;
    }

    /// <summary>
    /// The assertion carries the service's error text, so a failed login explains itself instead of
    /// surfacing later as a wrong answer.
    /// </summary>
    private static SocialResult SignedIn(SocialNetworkClient app)
    {
        var result = Answer(app.LogInWithReadPermissions);
        Assert.True(app.IsLoggedIn, result.Error);
        return result;
    }

    [Fact]
    public void An_app_closing_right_after_post_and_send_still_gets_their_answers_from_the_pool()
    {
        using var engine = new GameEngine(new EngineServices { Log = new EngineLog { Sink = null } });
        var secrets = new MemorySecureStore();
        // A foreground client logs in first only to leave a session in secrets, which the
        // background client below then uses. Ann is signed in directly on the service so that the
        // picker has a friend to offer.
        App("Robin", secrets).LogInWithReadPermissions(_ => { });
        service.SignIn(null, "Ann");
        var app = new SocialNetworkClient(service, secrets, new EngineLog { Sink = null }, "Robin", background: true, queue: engine.MainThread, dialogs: dialogs);
        var answers = new List<SocialResult>();

        // The picker answers at once; the post's work is still on a pool thread when the app starts closing.
        app.AppRequest("Come", 2, "invite", "Invite", answers.Add);
        // Settling between the two calls fixes the order of the answers: the request's is in the
        // list before the post is started.
        Assert.True(engine.Settle(TimeSpan.FromSeconds(10)));
        app.ShareLink(new Uri("https://example.com/get"), "Drovak", "Now", null, answers.Add);
        Assert.True(engine.Settle(TimeSpan.FromSeconds(10)));

        // Each answer is reduced to one word. A request's has a "request" entry, giving "sent"; a
        // post's has none, so its "posted" value is used and the boolean true prints as "True".
        Assert.Equal(["sent", "True"], answers.Select(a => a.ResultDictionary.TryGetValue("request", out var r) ? r!.ToString() : a.ResultDictionary["posted"]!.ToString()));
    }

    [Fact]
    public void A_request_reaches_the_friend_opens_their_app_with_its_id_and_is_gone_once_handled()
    {
        var ann = App("Ann");
        var bob = App("Bob");
        SignedIn(bob);
        SignedIn(ann);

        // Two requests with different data let the test tell by the data alone which one opens the
        // app: 48213 is the newer, 17043 the older.
        var older = Answer(r => ann.AppRequest("Lets play drovak private match", 2, "17043", "Private Match", r));
        var sent = Answer(r => ann.AppRequest("Lets play drovak private match", 2, "48213", "Private Match", r));
        Assert.Equal(bob.UserId, sent.TextAt("to"));
        Assert.Equal(bob.UserId, older.TextAt("to"));

        // Asks again on each call, so the link reflects the requests still waiting at that moment.
        string Link() => Answer(bob.GetAppLink).TextAt("url")!;
        // Cuts out the text between the two markers: "request_ids=12&ref=x" gives "12". If "&ref="
        // is missing the end becomes -1 and the slice throws, which fails the test.
        string IdOf(string link) => link[(link.IndexOf("request_ids=", StringComparison.Ordinal) + "request_ids=".Length)..link.IndexOf("&ref=", StringComparison.Ordinal)];
        // The newest request opens the app: the friend's latest match is the one still open.
        var id = IdOf(Link());
        // A read names the request and its recipient joined by an underscore, while a delete below
        // uses the request id alone.
        var request = Answer(r => bob.API("/" + id + "_" + bob.UserId, GraphMethod.GET, r));
        Assert.Equal("48213", request.TextAt("data"));
        Assert.Equal(id, request.TextAt("id"));

        // Only its recipient reads or removes a request.
        Assert.True(Answer(r => ann.API("/" + id + "_" + bob.UserId, GraphMethod.GET, r)).Failed);
        // Ann sent the request and is still refused. Bob's delete succeeding on the next line
        // shows that her attempt removed nothing.
        Assert.True(Answer(r => ann.API("/" + id, GraphMethod.DELETE, r)).Failed);
        Assert.False(Answer(r => bob.API("/" + id, GraphMethod.DELETE, r)).Failed);
        // With the newest request gone, the link falls back to the older one; once that is deleted
        // too, the url is empty.
        var next = IdOf(Link());
        Assert.Equal("17043", Answer(r => bob.API("/" + next + "_" + bob.UserId, GraphMethod.GET, r)).TextAt("data"));
        Assert.False(Answer(r => bob.API("/" + next, GraphMethod.DELETE, r)).Failed);
        Assert.Equal("", Link());
    }

    /// <summary>
    /// BOB in a path is replaced at run time, since ids exist only after sign-in. A null key marks
    /// a row that must fail. The rows show that "me" needs a signed-in player, while a known
    /// player's picture is answered without one.
    /// </summary>
    [Theory]
    [InlineData("me?fields=first_name", true, "first_name", "Ann")]
    [InlineData("me/picture?type=square&width=200&height=200&redirect=false", true, "url", "drovak-social://picture/")]
    [InlineData("/BOB/picture?type=square&width=100&height=100&redirect=false", false, "url", "drovak-social://picture/")]
    [InlineData("me?fields=first_name", false, null, null)]
    [InlineData("/999/picture?type=square&width=100&height=100&redirect=false", true, null, null)]
    [InlineData("/nothing/here/at/all", true, null, null)]
    public void Graph_requests_answer_the_profile_and_pictures_and_an_error_for_what_they_cannot(string path, bool signedIn, string? key, string? starts)
    {
        var ann = App("Ann");
        var bob = App("Bob");
        SignedIn(bob);
        if (signedIn)
        {
            SignedIn(ann);
        }
        var result = Answer(r => ann.API(path.Replace("BOB", bob.UserId, StringComparison.Ordinal), GraphMethod.GET, r));
        if (key is null)
        {
            Assert.True(result.Failed);
            Assert.NotEmpty(result.Error);
            return;
        }
        Assert.Equal("", result.Error);
        // The picture address is nested under "data", whereas a profile field sits at the top
        // level of the answer.
        var value = key == "url" ? result.TextAt("data", "url") : result.TextAt(key);
        Assert.StartsWith(starts!, value);

        if (key == "url")
        {
            // The address must also lead to a picture when handed back to the client, not merely
            // start with the right scheme.
            Engine.Ui.Sprite? picture = null;
            ann.DownloadPicture(value!, (s, _) => picture = s);
            Assert.NotNull(picture);
        }
    }

    [Fact]
    public void Signing_in_survives_a_restart_until_sign_out_and_an_ended_session_counts_as_signed_out()
    {
        var secrets = new MemorySecureStore();
        var first = App("Ann", secrets);
        SignedIn(first);
        var id = first.UserId;

        var restarted = App("Ann", secrets);
        var ready = false;
        restarted.Init(() => ready = true);
        Assert.True(ready);
        Assert.True(restarted.IsLoggedIn);
        Assert.Equal(id, restarted.UserId);

        restarted.LogOut();
        Assert.False(restarted.IsLoggedIn);
        Assert.Equal("", restarted.UserId);
        var posted = Answer(r => restarted.ShareLink(new Uri("https://example.com/drovak"), "Drovak Master", "Download Now!", null, r));
        Assert.True(posted.Failed);

        // A session the service no longer knows (ended elsewhere) is dropped when the app starts.
        SignedIn(restarted);
        // Ends the session on the service only. The key stays in secrets, so the next app starts
        // with a session that is no longer valid.
        service.SignOut(secrets.Get(SocialNetworkClient.SESSION_KEY)!);
        var again = App("Ann", secrets);
        again.Init(() => { });
        Assert.False(again.IsLoggedIn);
        // Logging in again under the same name gives the same user id, so ended sessions don't
        // cost the player an identity.
        Assert.Equal(id, Answer(again.LogInWithReadPermissions).TextAt("user_id"));
    }

    [Fact]
    public void A_post_says_posted_only_once_made_and_a_request_without_friends_or_choice_is_as_if_cancelled()
    {
        var ann = App("Ann");
        SignedIn(ann);
        var posted = Answer(r => ann.ShareLink(new Uri("https://example.com/drovak"), "Drovak Master", "Download Now!", null, r));
        Assert.Equal(true, posted.ResultDictionary["posted"]);

        dialogs.post = false;
        var closed = Answer(r => ann.ShareLink(new Uri("https://example.com/drovak"), "Drovak Master", "Download Now!", null, r));
        Assert.True(closed.Cancelled);
        Assert.False(closed.ResultDictionary.ContainsKey("posted"));
        // Only a web address is posted, and it is refused before anything is shown.
        var odd = Answer(r => ann.ShareLink(new Uri("file:///etc/passwd"), "Drovak Master", "Download Now!", null, r));
        Assert.NotEmpty(odd.Error);
        // Two confirmations: the post that was made and the one declined. The file address added
        // none, which shows it was refused before the dialog.
        Assert.Equal(2, dialogs.posts);

        // Ann is the only player signed in, so the picker gets an empty list and the default pick
        // returns an empty choice.
        var alone = Answer(r => ann.AppRequest("Download Drovak Master", 2, "invite", "Invite & Get Coins", r));
        Assert.Empty(dialogs.offered!);
        Assert.True(alone.Cancelled);
        Assert.Equal("", alone.Error);
    }

    /// <summary>
    /// The limit is two: three picks are cut to 2, the same friend twice counts as 1, and an id
    /// that was not offered counts as 0. When nobody is left, the request ends as cancelled.
    /// </summary>
    [Theory]
    [InlineData("first two", 2)]
    [InlineData("all three", 2)]
    [InlineData("one twice", 1)]
    [InlineData("self and a stranger", 0)]
    [InlineData("none", 0)]
    public void A_request_goes_only_to_friends_the_picker_offered_each_once_and_at_most_two(string choice, int reached)
    {
        var ann = App("Ann");
        var friends = new[] { App("Bob"), App("Cleo"), App("Dan") };
        foreach (var friend in friends)
        {
            SignedIn(friend);
        }
        SignedIn(ann);
        dialogs.pick = offered => choice switch
        {
            "first two" => [offered[0].Id, offered[1].Id],
            "all three" => [.. offered.Select(f => f.Id)],
            "one twice" => [offered[0].Id, offered[0].Id],
            "self and a stranger" => [ann.UserId, "999999999999999"],
            _ => null,
        };

        var sent = Answer(r => ann.AppRequest("Lets play drovak private match", 2, "48213", "Private Match", r));

        Assert.Equal(2, dialogs.most);
        // Sorted because the order of the offer is not under test. Ann's absence shows that
        // players are not offered themselves.
        Assert.Equal(["Bob", "Cleo", "Dan"], dialogs.offered!.Select(f => f.FirstName).Order());
        // The text must be absent, not empty, when nobody is reached: splitting an empty string
        // gives one empty entry, so the length would be 1 instead of 0.
        var to = sent.TextAt("to")?.Split(',') ?? [];
        Assert.Equal(reached, to.Length);
        Assert.Equal(reached == 0, sent.Cancelled);
        // Checks the service itself, so the answer's list can't claim friends whose request was
        // never stored.
        Assert.Equal(reached, friends.Count(f => service.LatestRequest(f.UserId) is not null));
        Assert.Null(service.LatestRequest(ann.UserId));
    }

    [Fact]
    public void A_request_too_long_to_send_is_refused_before_the_picker()
    {
        var ann = App("Ann");
        SignedIn(App("Bob"));
        SignedIn(ann);
        // One character over the limit. Bob is signed in, so a friend was available and the picker
        // stayed closed because of the length.
        var sent = Answer(r => ann.AppRequest("Lets play drovak private match", 2, new string('9', SocialNetworkClient.MAX_REQUEST_TEXT + 1), "Private Match", r));
        Assert.NotEmpty(sent.Error);
        Assert.Null(dialogs.offered);
    }
}
