/*
 * Checks how experience becomes a level, what a gain stores and what is sent to the leaderboard.
 * LevelFor is tested alone with the default thresholds; the other rules run on a
 * LeaderBoardManager that Board sets up in a small game without a menu. UpdatePlayerPoints stores
 * the new total, level and level-up flag, and also uploads a record if a client is present and
 * signed in.
 */
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Profile;

public class LevelTests
{
    private static readonly int[] Thresholds = [.. LeaderBoardManager.DEFAULT_LEVELS.Split(':').Select(int.Parse)];

    /// <summary>
    /// Reaching a threshold exactly is enough: 199 gives level 1 and 200 gives level 2. At 85000
    /// nineteen thresholds are reached, which makes 20, and from there the level no longer rises.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(199, 1)]
    [InlineData(200, 2)]
    [InlineData(499, 2)]
    [InlineData(500, 3)]
    [InlineData(84999, 19)]
    [InlineData(85000, 20)]
    [InlineData(100000, 20)]
    [InlineData(int.MaxValue, 20)]
    public void Experience_gives_one_level_more_than_the_thresholds_reached_and_at_most_twenty(int xp, int level) =>
        Assert.Equal(level, LeaderBoardManager.LevelFor(xp, Thresholds));

    /// <summary>
    /// The preferences are written before the component is added, so it starts with them in place.
    /// The caller owns the returned game and must dispose it.
    /// </summary>
    private static (TestGame Game, LeaderBoardManager Board) Board(int xp = 0, int level = 1)
    {
        var game = new TestGame();
        game.Prefs.SetInt("xp", xp);
        game.Prefs.SetInt("level", level);
        var board = game.Add<LeaderBoardManager>("LeaderBoardManager");
        return (game, board);
    }

    /// <summary>
    /// One gain may cross several thresholds: 150 + 400 = 550 passes 200 and 500 and gives level 3,
    /// yet the flag is just 1. At 100000 the last threshold is crossed, so the flag is set although
    /// the level stays at 20.
    /// </summary>
    [Theory]
    // stored xp and level, the gain, then the stored total, level and level-up flag
    [InlineData(0, 1, 199, 199, 1, 0)]
    [InlineData(0, 1, 200, 200, 2, 1)]
    [InlineData(150, 1, 400, 550, 3, 1)]
    [InlineData(84900, 19, 100, 85000, 20, 1)]
    [InlineData(99950, 20, 50, 100000, 20, 1)]
    [InlineData(100000, 20, 100, 100100, 20, 0)]
    [InlineData(300, 2, 0, 300, 2, 0)]
    public void A_gain_stores_the_total_and_the_level_and_a_crossed_threshold_leaves_a_level_up(int xp, int level, int gain, int total, int newLevel, int levelUp)
    {
        var (game, board) = Board(xp, level);
        using var _ = game;

        Assert.Equal(total, board.UpdatePlayerPoints(gain));

        Assert.Equal(total, game.Prefs.GetInt("xp"));
        Assert.Equal(newLevel, game.Prefs.GetInt("level"));
        Assert.Equal(levelUp, game.Prefs.GetInt("level_up", 0));
    }

    [Fact]
    public void A_stored_next_xp_replaces_the_threshold_in_the_level_up_test()
    {
        var (game, board) = Board(100, 1);
        using var _ = game;
        // 100 + 60 = 160 passes the stored 150 and sets the flag. The level still comes from the
        // thresholds, where 160 is below 200, so it stays at 1.
        game.Prefs.SetInt("next_xp", 150);

        board.UpdatePlayerPoints(60);

        Assert.Equal(1, game.Prefs.GetInt("level_up"));
        Assert.Equal(1, game.Prefs.GetInt("level"));
    }

    [Fact]
    public void Experience_earned_at_once_after_the_start_is_stored_and_thresholds_without_a_colon_leave_the_parsed_ones()
    {
        var (game, board) = Board();
        using var _ = game;

        // No frame has run since the component was added, so the thresholds must already be there
        // for this gain to count.
        Assert.Equal(100, board.UpdatePlayerPoints(100));

        board.LEVELS = "500";
        board.fillLevels();
        Assert.Equal(20, board.levels!.Length);
        using var fresh = new TestGame();
        // Here the text lacks a colon before the first parse, so there are no earlier thresholds
        // to keep. The gain is turned down with -1 and nothing is stored.
        var unparsed = fresh.Add<LeaderBoardManager>("LeaderBoardManager", b => b.LEVELS = "500");
        Assert.Equal(-1, unparsed.UpdatePlayerPoints(100));
        Assert.False(fresh.Prefs.HasKey("xp"));
    }

    [Fact]
    public void The_level_texts_show_the_level_and_the_experience_against_the_next_threshold_with_a_yellow_slash()
    {
        Assert.Equal("450<color=#ffff00ff>/</color>500", LeaderBoardManager.LevelText(450, 500));
        Assert.Equal("0<color=#ffff00ff>/</color>200", LeaderBoardManager.LevelText(0, 200));
    }

    [Fact]
    public void Nothing_is_uploaded_while_nobody_is_signed_in_and_a_signed_in_player_gets_the_record()
    {
        var (game, board) = Board(0, 1);
        using var _ = game;
        var client = new RecordingClient();
        // This gain comes before there is a client. It counts in the total of 250 sent later, but
        // the record's pointsDelta holds only the second gain of 150.
        board.UpdatePlayerPoints(100);
        board.client = client;
        client.signedIn = true;
        game.Prefs.SetString("name", "Ana");

        board.UpdatePlayerPoints(150);
        board.UpdatePlayerCoins(12000);

        Assert.Equal(2, client.saved.Count);
        var xp = client.saved[0];
        Assert.Equal(("highscores", "drovak-king", "fb-1", "Ana", 250L), (xp.table, xp.source, xp.playerId, xp.playerName, xp.points));
        Assert.Equal(["coins", "avatar", "levels", "pointsDelta"], xp.fields.Keys);
        Assert.Equal(("10000", "0", "2", 150), (xp.fields["coins"], xp.fields["avatar"], xp.fields["levels"], xp.fields["pointsDelta"]));
        Assert.Equal("12000", client.saved[1].fields["coins"]);
        Assert.Equal(250, client.saved[1].points);
    }

    private sealed class RecordingClient : ILeaderboardClient
    {
        public bool signedIn;
        public readonly List<ScoreRecord> saved = [];

        public bool IsSignedIn => signedIn;

        public string PlayerId => "fb-1";

        public void Save(ScoreRecord record, Action<LeaderboardResponse> completion)
        {
            saved.Add(record);
            // Answers before Save returns, so the test needs no frames between an update and its
            // checks.
            completion(new LeaderboardResponse(true));
        }
    }
}
