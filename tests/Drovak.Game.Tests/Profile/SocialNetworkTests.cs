using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Game.Profile;
using Drovak.Game.Services;

namespace Drovak.Game.Tests.Profile;

/// <summary>The social network of one machine, as two of its players' apps see it.</summary>
public sealed class SocialNetworkTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "drovak-social-" + Guid.NewGuid().ToString("N"));
    private readonly SocialService service;

    public SocialNetworkTests() => service = new SocialService(Path.Combine(folder, SocialService.FileName));

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private SocialNetworkClient App(string name, ISecureStore? secrets = null) =>
        new(service, secrets ?? new MemorySecureStore(), new EngineLog { Sink = null }, name, background: false);

    private static SocialResult Answer(Action<Action<SocialResult>> ask)
    {
        SocialResult? result = null;
        ask(r => result = r);
        return result!;
    }

    private static SocialResult SignedIn(SocialNetworkClient app)
    {
        var result = Answer(app.LogInWithReadPermissions);
        Assert.True(app.IsLoggedIn, result.Error);
        return result;
    }

    [Fact]
    public void A_request_reaches_the_friend_opens_their_app_with_its_id_and_is_gone_once_handled()
    {
        var ann = App("Ann");
        var bob = App("Bob");
        SignedIn(bob);
        SignedIn(ann);

        var sent = Answer(r => ann.AppRequest("Lets play drovak private match", 2, "48213", "Private Match", r));
        Assert.Equal(bob.UserId, sent.TextAt("to"));

        var link = Answer(bob.GetAppLink).TextAt("url")!;
        var id = link[(link.IndexOf("request_ids=", StringComparison.Ordinal) + "request_ids=".Length)..link.IndexOf("&ref=", StringComparison.Ordinal)];
        var request = Answer(r => bob.API("/" + id + "_" + bob.UserId, GraphMethod.GET, r));
        Assert.Equal("48213", request.TextAt("data"));
        Assert.Equal(id, request.TextAt("id"));

        // Only its recipient reads or removes a request.
        Assert.True(Answer(r => ann.API("/" + id + "_" + bob.UserId, GraphMethod.GET, r)).Failed);
        Assert.True(Answer(r => ann.API("/" + id, GraphMethod.DELETE, r)).Failed);
        Assert.False(Answer(r => bob.API("/" + id, GraphMethod.DELETE, r)).Failed);
        Assert.Equal("", Answer(bob.GetAppLink).TextAt("url"));
    }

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
        var value = key == "url" ? result.TextAt("data", "url") : result.TextAt(key);
        Assert.StartsWith(starts!, value);

        if (key == "url")
        {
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
        service.SignOut(secrets.Get(SocialNetworkClient.SESSION_KEY)!);
        var again = App("Ann", secrets);
        again.Init(() => { });
        Assert.False(again.IsLoggedIn);
        Assert.Equal(id, Answer(again.LogInWithReadPermissions).TextAt("user_id"));
    }

    [Fact]
    public void A_post_is_made_for_a_signed_in_player_and_a_request_without_friends_is_as_if_cancelled()
    {
        var ann = App("Ann");
        SignedIn(ann);
        var posted = Answer(r => ann.ShareLink(new Uri("https://example.com/drovak"), "Drovak Master", "Download Now!", null, r));
        Assert.Equal(true, posted.ResultDictionary["posted"]);

        var alone = Answer(r => ann.AppRequest("Download Drovak Master", 2, "invite", "Invite & Get Coins", r));
        Assert.True(alone.Cancelled);
        Assert.Equal("", alone.Error);
    }
}
