/*
 * Covers the settings object that carries the player's choices between scenes and decides when to
 * ask for a rating. The first LevelManager becomes the static instance, persists, and outlasts the
 * copies that later scenes bring. The rating takes two steps: showRateUs raises a flag if the
 * stored preference allows it, and canShowRateUs then compares the day of the month with the
 * stored one and writes today's when it answers true. Time comes from the game's manual clock, so
 * days pass only when a test moves it.
 */
using Drovak.Engine.Core;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Tests.Support;
using static Drovak.Game.Core.LevelManager;

namespace Drovak.Game.Tests.Core;

public sealed class LevelManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the day-distance test replaces it with a game that starts on a chosen
    /// date.
    /// </summary>
    private TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Adds the object with any changed settings and runs the game's frames, so the caller gets it
    /// after start-up.
    /// </summary>
    private LevelManager Settings(Action<LevelManager>? configure = null)
    {
        var settings = game.Add("GameSettings", configure);
        game.Frames();
        return settings;
    }

    /// <summary>
    /// Scene builder that brings a LevelManager of its own on every load, which is what makes
    /// duplicates possible.
    /// </summary>
    private static void MenuWithSettings(GameEngine e) => e.CreateNode("GameSettings").AddComponent<LevelManager>();

    [Fact]
    public void A_new_object_starts_with_the_values_the_tables_expect()
    {
        // Must hold before anything is created; a static instance left by an earlier test would
        // fail here.
        Assert.Null(getInstance());
        var s = Settings();

        Assert.Same(s, getInstance());
        Assert.Equal((GameMode.MULTIPLAYER, 250, (string?)null, "dev"), (s.gameMode, s.gameBet, s.roomName, s.serviceVersion));
        Assert.Equal((60f, 10, 5, 5, 4), (s.turnTime, s.offlineGameStartTime, s.canBeInBackground, s.canBeInBackgroundPrivateMatch, s.maxPlayer));
        Assert.Equal((true, false, 0), (s.canShowRateUsPanel, s.showRateUsFlag, s.rateUsIntervals));
        Assert.True(s.node.IsPersistent);
    }

    [Theory]
    [InlineData(GameMode.MULTIPLAYER, false)]
    [InlineData(GameMode.JOIN_ROOM, true)]
    [InlineData(GameMode.CREATE_ROOM, true)]
    [InlineData(GameMode.HELP_MODE, false)]
    [InlineData(GameMode.OFFLINE_MODE, false)]
    public void Only_the_two_room_code_modes_are_private_matches(GameMode mode, bool isPrivate)
    {
        var s = Settings();
        s.setGameMode(mode);
        Assert.Equal(isPrivate, s.IsPrivateMatch);
    }

    [Fact]
    public void The_menus_choices_survive_a_table_and_the_return_to_a_menu_that_brings_its_own_copy()
    {
        game.Engine.RegisterScene("menu", MenuWithSettings);
        game.Engine.RegisterScene("multiplayer", MenuWithSettings);
        game.Engine.LoadScene("menu");
        game.Frames();
        var first = getInstance()!;
        // The three choices differ from the defaults of MULTIPLAYER, 250 and null, so a fresh copy
        // taking over would be noticed.
        first.setGameMode(GameMode.JOIN_ROOM);
        first.setGameBet((int)Bet.NO_BET);
        first.roomName = "48213";

        // The last two entries load the menu twice running, so reloading the current scene is
        // covered too.
        foreach (var scene in new[] { "multiplayer", "menu", "menu" })
        {
            game.Engine.LoadScene(scene);
            game.Frames();
            Assert.Same(first, getInstance());
            // The scene's own copy must be gone by now, leaving the first object as the single one
            // in the tree.
            Assert.Single(game.Engine.AllNodes(), n => n.GetComponent<LevelManager>() is not null);
            Assert.Equal((GameMode.JOIN_ROOM, 0, "48213"), (first.gameMode, first.gameBet, first.roomName));
        }
    }

    /// <summary>
    /// The stored value is the player's earlier answer. With none stored the prompt is wanted, just
    /// as with 1.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_prompt_is_wanted_only_while_the_player_has_not_chosen_to_rate(int? stored, bool wanted)
    {
        if (stored is { } v)
        {
            game.Prefs.SetInt(PrefKeys.CAN_SHOW_RATE_US_NEW, v);
        }
        var s = Settings();

        s.showRateUs();

        Assert.Equal(wanted, s.showRateUsFlag);
        // No day is stored in this game, so the distance check passes and the answer depends on
        // the flag alone.
        Assert.Equal(wanted, s.canShowRateUs());
    }

    /// <summary>
    /// The panel opens when |stored day - today| is greater than the interval. Stored 9 on the 15th
    /// gives 6 &gt; 5 and opens, stored 10 gives 5 and does not; with nothing stored, 100 - 15 = 85
    /// passes.
    /// </summary>
    public static TheoryData<int?, int, int, bool, bool> RateUsDays() => new()
    {
        // stored "last_day", today, interval, panel switch -> opens
        { null, 15, 0, true, true },   // first call ever: the stored 100 is far from any day
        { 15, 15, 0, true, false },    // interval 0 on the stored day is refused
        { 14, 15, 0, true, true },     // any other day passes interval 0
        { 16, 15, 0, true, true },     // the distance is absolute
        { 10, 15, 5, true, false },    // a distance equal to the interval is not enough
        { 9, 15, 5, true, true },
        { 31, 1, 29, true, true },     // days of the month, not dates: 30 days apart
        { 1, 31, 30, true, false },
        { 0, 15, 14, true, true },     // a stored 0 is just a day number
        { 0, 15, 15, true, false },
        { null, 15, 0, false, false }, // the master switch wins
    };

    [Theory]
    [MemberData(nameof(RateUsDays))]
    public void The_rate_us_panel_opens_by_distance_in_days_of_the_month(int? lastDay, int today, int interval, bool panel, bool opens)
    {
        // The game made for this test is disposed before the new one starts, since both would
        // share the static instance.
        game.Dispose();
        // January has 31 days, so every day used in the rows is a valid date.
        game = new TestGame(now: new DateTime(2026, 1, today, 9, 30, 0, DateTimeKind.Local));
        if (lastDay is { } d)
        {
            game.Prefs.SetInt(PrefKeys.LAST_DAY, d);
        }
        var s = Settings(m =>
        {
            m.rateUsIntervals = interval;
            m.canShowRateUsPanel = panel;
        });
        s.showRateUs();

        Assert.Equal(opens, s.canShowRateUs());
        // The day is written when the panel opens. After a refusal the old value stays as it was,
        // and a missing key stays missing.
        Assert.Equal(opens ? today : lastDay, game.Prefs.HasKey(PrefKeys.LAST_DAY) ? game.Prefs.GetInt(PrefKeys.LAST_DAY) : null);
    }

    [Fact]
    public void Without_the_wish_the_panel_never_opens_and_the_day_is_not_written()
    {
        // showRateUs is not called, so the flag is still down and the day check alone must not
        // open the panel.
        var s = Settings();
        Assert.False(s.canShowRateUs());
        Assert.False(game.Prefs.HasKey(PrefKeys.LAST_DAY));
    }

    [Fact]
    public void After_opening_the_prompt_waits_for_another_day_of_the_manual_clock()
    {
        var s = Settings();
        s.showRateUs();
        Assert.True(s.canShowRateUs());
        // The first call stored today, so the distance is 0, which is not greater than the
        // interval of 0.
        Assert.False(s.canShowRateUs());

        // An hour later it is still the same day, so the refusal stands.
        game.RunFor(3600);
        Assert.False(s.canShowRateUs());

        // One day on, the distance is 1 and the panel opens again. The flag from the first call is
        // still up, so showRateUs is not needed a second time.
        game.Clock.Advance(TimeSpan.FromDays(1).TotalSeconds);
        Assert.True(s.canShowRateUs());
        Assert.Equal(16, game.Prefs.GetInt(PrefKeys.LAST_DAY));
    }
}
