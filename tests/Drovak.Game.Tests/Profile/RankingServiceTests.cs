/*
 * Checks that one service ranks players three ways: "alltime" by total points, "today" and
 * "last7days" by the sum of gains saved in that period. The tests move a manual clock, save scores
 * at chosen moments, and compare the ranking flattened into one line of text. The service reads
 * the clock through a callback, so a later change of time applies to a service that already
 * exists. xUnit builds a new instance per test case, which gives each case its own folder and
 * clock.
 */
using Drovak.Game.Services;
using Drovak.Game.Tests.Support;
using Drovak.Game.Tests.Support.Social;

namespace Drovak.Game.Tests.Profile;

/// <summary>The service's rankings on a manual clock: all time by points, today and the last seven days by the experience gained in them.</summary>
public sealed class RankingServiceTests : IDisposable
{
    private readonly TempFolder folder = new("rankings");
    private readonly TestGame clockOwner = new(now: new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc));

    public void Dispose()
    {
        clockOwner.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The clock's time is turned into UTC first, because DateTimeOffset throws when a local time
    /// is paired with a zero offset that doesn't match it.
    /// </summary>
    private DateTimeOffset Now => new(clockOwner.Clock.Now.ToUniversalTime(), TimeSpan.Zero);

    /// <summary>
    /// A new file name per call keeps one service's records out of another's rankings.
    /// </summary>
    private SocialService Service(TimeZoneInfo zone) => new(folder.File(Guid.NewGuid().ToString("N") + ".db"), () => Now, zone);

    private void At(int day, int hour, int minute = 0) => clockOwner.Clock.Now = new DateTime(2026, 3, day, hour, minute, 0, DateTimeKind.Utc);

    /// <summary>
    /// The total is what "alltime" ranks by. The gain travels apart from it as pointsDelta, and the
    /// service adds it to the day of the save.
    /// </summary>
    private static void Gain(SocialService service, SocialService.Session who, string name, long total, long gain) =>
        Assert.True(service.SaveScore(who.Token, new ScoreRecord("highscores", "drovak-king", who.UserId, name, total,
            new Dictionary<string, object> { ["coins"] = "10000", ["pointsDelta"] = gain })).success);

    private static string Ranking(SocialService service, string mode) =>
        string.Join(" ", service.ListScores("highscores", "drovak-king", null, 1, 100, mode).Records.Select(r => $"{r.rank}:{r.playerName}={r.points}"));

    /// <summary>
    /// At offset -13, noon UTC is 23:00 on 8 March, a day that began at 13:00 UTC on the 8th, so
    /// both of Bea's gains count: 50 + 70 = 120. At +13 it is already 01:00 on 10 March, and only
    /// Cid's gain at 11:30 UTC (00:30 local) falls after midnight.
    /// </summary>
    [Theory]
    // the time zone's offset in hours, then the rankings of today and of the last seven days at noon UTC on 9 March
    [InlineData(0, "1:Bea=70 2:Cid=5", "1:Bea=120 2:Ann=100 3:Cid=5")]
    [InlineData(-13, "1:Bea=120 2:Cid=5", "1:Bea=120 2:Ann=100 3:Cid=5")]
    [InlineData(13, "1:Cid=5", "1:Bea=120 2:Cid=5")]
    public void Today_and_the_last_seven_days_add_up_the_gains_since_midnight_of_the_services_day(int offsetHours, string today, string week)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test");
        var service = Service(zone);
        var ann = service.SignIn(null, "Ann");
        var bea = service.SignIn(null, "Bea");
        var cid = service.SignIn(null, "Cid");
        // Ann's gain sits on the edge of the week. At offsets 0 and -13 it lands on the first of
        // the seven days, while at +13 the week starts on 4 March and leaves her out.
        At(3, 0, 30);
        Gain(service, ann, "Ann", 5000, 100);
        At(8, 23, 59);
        Gain(service, bea, "Bea", 300, 50);
        At(9, 0, 1);
        Gain(service, bea, "Bea", 370, 70);
        At(9, 11, 30);
        Gain(service, cid, "Cid", 20, 5);
        At(9, 12);

        Assert.Equal("1:Ann=5000 2:Bea=370 3:Cid=20", Ranking(service, "alltime"));
        Assert.Equal(today, Ranking(service, "today"));
        Assert.Equal(week, Ranking(service, "last7days"));
    }

    [Fact]
    public void A_players_rank_counts_the_players_above_from_0_sharing_ties_and_none_without_points_in_the_ranking()
    {
        var service = Service(TimeZoneInfo.Utc);
        var ann = service.SignIn(null, "Ann");
        var bea = service.SignIn(null, "Bea");
        var cid = service.SignIn(null, "Cid");
        Gain(service, ann, "Ann", 500, 0);
        Gain(service, bea, "Bea", 300, 30);
        Gain(service, cid, "Cid", 300, 30);

        Assert.Equal(0, service.PlayerRank("highscores", "drovak-king", ann.UserId, "alltime")!.rank);
        // PlayerRank counts from 0 and the list from 1: only Ann is above Cid, so he is 1 here and
        // 2 in the list, level with Bea.
        Assert.Equal((1, 300L), (service.PlayerRank("highscores", "drovak-king", cid.UserId, "alltime")!.rank, service.PlayerRank("highscores", "drovak-king", cid.UserId, "alltime")!.points));
        // The order of tied players is left open, so either one may come first.
        Assert.Matches("^1:Ann=500 (2:Bea=300 2:Cid=300|2:Cid=300 2:Bea=300)$", Ranking(service, "alltime"));
        // Ann's gain was 0, so she has no place in today's ranking despite leading the all-time
        // one.
        Assert.Null(service.PlayerRank("highscores", "drovak-king", ann.UserId, "today"));
        Assert.Equal(0, service.PlayerRank("highscores", "drovak-king", cid.UserId, "today")!.rank);

        // A save without a whole-number gain adds nothing to the day; a reset to 0 points takes the gains away.
        Assert.True(service.SaveScore(ann.Token, new ScoreRecord("highscores", "drovak-king", ann.UserId, "Ann", 600,
            new Dictionary<string, object> { ["pointsDelta"] = "lots" })).success);
        Gain(service, bea, "Bea", 0, 0);
        Assert.Equal("1:Cid=30", Ranking(service, "today"));
    }

    [Fact]
    public void The_client_refuses_a_ranking_the_service_does_not_keep_and_a_rank_of_nobody()
    {
        var social = new SocialNetworkClient(Service(TimeZoneInfo.Utc), clockOwner.Secrets, clockOwner.Log, "Robin", background: false);
        var client = new LocalLeaderboard(social, background: false);
        LeaderboardResponse? listed = null;
        LeaderboardResponse? ranked = null;

        client.List(new Dictionary<string, object> { ["mode"] = "yesterday" }, (_, _, r) => listed = r);
        // The mode is a valid one here; what the request lacks is a player, as nobody has signed
        // in and no id is given.
        client.GetPlayerRank(new Dictionary<string, object> { ["mode"] = "today" }, (_, r) => ranked = r);

        Assert.Equal((false, LocalLeaderboard.BAD_REQUEST), (listed!.success, listed.errorCode));
        Assert.Equal((false, LocalLeaderboard.BAD_REQUEST), (ranked!.success, ranked.errorCode));
    }
}
