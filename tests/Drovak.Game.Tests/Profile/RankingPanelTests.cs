/*
 * Drives the menu's ranking panel through RankingTable, which brings together the game, the menu,
 * the board and a client that counts the requests it gets. A test first fills the service with
 * Player and Mine, then opens the panel and reads the texts, colours and nodes the board has
 * built. The client's Hold and Release decide when answers arrive and Fail makes them fail, so
 * late, reordered and failed answers can be played through. Input is only queued by the tests and
 * takes effect when frames are run.
 */
using Drovak.Engine.Input;
using Drovak.Engine.Ui;
using Drovak.Game.Profile;

namespace Drovak.Game.Tests.Profile;

public sealed class RankingPanelTests
{
    [Fact]
    public void The_ranking_loads_once_per_visit_to_the_menu_and_again_after_a_return_from_a_table()
    {
        using var t = new RankingTable();
        t.Player("Marta", 900);

        t.OpenPanel();
        t.ClosePanel();
        t.OpenPanel();
        Assert.Equal(1, t.Client.Lists);
        Assert.Single(t.Rows);
        // Closing hid the prompt with the panel; opening again brings it back without a reload.
        Assert.True(t.Board.fb!.activeInHierarchy);

        // Plays the return from a table: t.Board is now the new menu's board, whose unset
        // dataLoaded makes the next opening ask the service again.
        t.Open();
        Assert.False(t.Board.dataLoaded);
        // Past the double-click guard of the last tap.
        t.Game.RunFor(0.5);
        t.OpenPanel();
        Assert.Equal(2, t.Client.Lists);
        // The new menu's panel holds the rows; the old one went with its scene.
        Assert.False(t.Board.parentContainer!.IsDestroyed);
        Assert.Equal([("1", "Marta", "900")], t.Rows);
        Assert.Same(t.Board.titles[0], t.Board.selectedText);
    }

    [Fact]
    public void The_own_record_is_apart_with_its_rank_plus_one_while_the_rows_show_their_ranks_as_delivered()
    {
        using var t = new RankingTable(signedIn: true);
        t.Player("Marta", 500);
        t.Player("Olek", 300);
        t.Player("Priya", 100);
        t.Mine(300);

        t.OpenPanel();

        // Robin ties with Olek: both have one player above them.
        Assert.Equal([("1", "Marta", "500"), ("2", "Olek", "300"), ("4", "Priya", "100")], t.Rows);
        // Only Marta has more than 300 points, so the own rank is 1 + 1 = 2. The rows keep the
        // ranks they came with, which count Robin too: that is why Priya, in the third row, shows
        // 4.
        Assert.Equal(("2", "300", "Robin"), (t.Board.playerRank!.text, t.Board.playerPoint!.text, t.Board.playerName!.text));
        Assert.True(t.Board.playerItem!.activeInHierarchy);
        Assert.False(t.Board.fb!.activeInHierarchy);
        Assert.False(t.Board.loader!.activeInHierarchy);
        // The height is that of four ranked players, although Robin's record is taken out and only
        // three rows are shown.
        Assert.Equal(4 * LeaderBoardManager.ROW_HEIGHT, t.Board.parentContainer!.size.Y);
        // The columns' names head the own row and the ranking alike: above both, never between them.
        var columns = t.Board.playerItem.parent!.Find("Columns")!;
        // Y grows upwards here: the lower edge of the column names, their centre less half their
        // height, has to be at or above the upper edge of the own row.
        Assert.True(columns.localPosition.Y - columns.size.Y / 2 >= t.Board.playerItem.localPosition.Y + t.Board.playerItem.size.Y / 2,
            "the column names are drawn below the own row");
    }

    [Fact]
    public void A_guest_sees_the_sign_in_prompt_and_every_row_and_no_rank_is_asked_for()
    {
        using var t = new RankingTable();
        t.Player("Marta", 500);
        t.Player("Olek", 300);

        t.OpenPanel();

        Assert.True(t.Board.fb!.activeInHierarchy);
        Assert.False(t.Board.playerItem!.activeInHierarchy);
        Assert.Equal([("1", "Marta", "500"), ("2", "Olek", "300")], t.Rows);
        Assert.Equal(0, t.Client.Ranks);
        // The prompt's button is the sign-in of the first start.
        t.Tap("SignInButton");
        // The tap signs the player in and also closes the panel.
        Assert.True(t.Social.IsLoggedIn);
        Assert.False(t.Menu.leaderBoardPanel.activeSelf);
    }

    [Fact]
    public void A_tab_already_selected_does_nothing_and_another_tab_asks_for_its_own_ranking()
    {
        using var t = new RankingTable(signedIn: true);
        // The gain counts for the shorter periods and the first number for all time, so the order
        // turns: Marta leads all time by 500 to 200, Robin leads today by 60 to 40.
        t.Player("Marta", 500, gain: 40);
        t.Mine(200, gain: 60);
        t.OpenPanel();

        t.Tap("Tab 0");
        // One list and one rank request came from opening the panel; the tap on the selected tab
        // adds none.
        Assert.Equal((1, 1), (t.Client.Lists, t.Client.Ranks));

        t.Tap("Tab 1");
        Assert.Equal(["alltime", "today"], t.Client.Modes);
        Assert.Same(t.Board.titles[1], t.Board.selectedText);
        // The first colour in states is the selected tab's and the second is for the others.
        Assert.Equal(t.Board.states[0], t.Board.titles[1].color);
        Assert.Equal(t.Board.states[1], t.Board.titles[0].color);
        Assert.Equal([("2", "Marta", "40")], t.Rows);
        Assert.Equal(("1", "60"), (t.Board.playerRank!.text, t.Board.playerPoint!.text));

        t.Tap("Tab 1");
        t.Tap("Tab 2");
        Assert.Equal(["alltime", "today", "last7days"], t.Client.Modes);

        // A new sign-in resets the panel: the next opening is all time again, one tab lit.
        t.Board.ResetLoaderFlag();
        t.ClosePanel();
        t.OpenPanel();
        // Modes keeps the earlier requests as well, so only its last entry belongs to this
        // opening.
        Assert.Equal("alltime", t.Client.Modes[^1]);
        Assert.Equal([t.Board.states[0], t.Board.states[1], t.Board.states[1]], t.Board.titles.Select(title => title.color));
    }

    [Fact]
    public void A_failed_ranking_hides_the_loader_says_so_and_loads_again_when_the_panel_reopens()
    {
        using var t = new RankingTable(signedIn: true);
        t.Player("Marta", 500);
        t.Client.Fail = true;

        t.OpenPanel();
        // The flag has to stay unset after a failure, because a set flag makes the next opening
        // show the panel without asking again.
        Assert.False(t.Board.dataLoaded);
        Assert.False(t.Board.loader!.activeInHierarchy);
        Assert.Equal(("-", "-"), (t.Board.playerRank!.text, t.Board.playerPoint!.text));
        Assert.Equal(LeaderBoardManager.NOTE_FAILED, t.Board.listNote!.text);
        Assert.True(t.Game.Log.Contains("PlayerRankResponse fail"));

        t.Client.Fail = false;
        t.ClosePanel();
        t.OpenPanel();
        Assert.True(t.Board.dataLoaded);
        Assert.Equal([("1", "Marta", "500")], t.Rows);
        Assert.False(t.Board.listNote!.node.activeSelf);
    }

    [Fact]
    public void The_answers_of_a_tab_left_before_they_came_are_dropped()
    {
        using var t = new RankingTable(signedIn: true);
        t.Player("Marta", 500, gain: 40);
        t.Player("Olek", 300);
        t.Mine(100, gain: 100);
        // Set before the panel opens, so the requests of both tabs are still unanswered when the
        // second tab is chosen.
        t.Client.Hold = true;

        t.OpenPanel();
        t.Tap("Tab 1");
        t.Client.Release();
        t.Game.Frames(2);

        // Taking the all-time answers would show Marta with 500 and Olek with 300, and Robin's 100
        // points in third place. Today Olek has gained nothing and Robin's 100 beats Marta's 40,
        // so one row and rank 1 prove that only the second tab's answers were used.
        Assert.Equal([("2", "Marta", "40")], t.Rows);
        Assert.Equal(("1", "100"), (t.Board.playerRank!.text, t.Board.playerPoint!.text));
    }

    [Fact]
    public void The_loading_note_stays_until_the_rows_come_even_when_the_own_rank_comes_first()
    {
        using var t = new RankingTable(signedIn: true);
        t.Player("Marta", 500);
        t.Mine(100);
        t.Client.Hold = true;

        t.OpenPanel();
        // The own rank is asked for first, so on a slow service it answers first.
        t.Client.Release(1);
        t.Game.Frames(2);
        // The rank is already filled in, one player being above Robin's 100, while the list is
        // still on its way. Hiding the loader on the first answer would leave an empty list that
        // looks finished.
        Assert.Equal("2", t.Board.playerRank!.text);
        Assert.Empty(t.Rows);
        Assert.True(t.Board.loader!.activeInHierarchy);

        t.Client.Release();
        t.Game.Frames(2);
        Assert.False(t.Board.loader.activeInHierarchy);
        Assert.Equal([("1", "Marta", "500")], t.Rows);
    }

    [Theory]
    // the record's avatar field, then the picture its row shows
    [InlineData("3", "avatar:3")]
    [InlineData("-1", "social:")]
    [InlineData("abc", "avatar:0")]
    [InlineData(null, "avatar:0")]
    public void A_row_shows_the_avatar_of_its_record_and_a_bad_or_missing_value_leaves_the_built_in_picture(string? avatar, string picture)
    {
        using var t = new RankingTable();
        var id = t.Player("Marta", 500, avatar);

        t.OpenPanel();
        t.Game.Frames(2);

        // The player's id is known only at run time, so the social case carries just the prefix
        // and the id is added here. Only the start of the key is compared.
        Assert.StartsWith(picture == "social:" ? "social:" + id : picture, t.Picture(0).sprite!.key);
    }

    [Fact]
    public void The_own_picture_of_a_guest_without_an_avatar_is_built_in_avatar_0_and_a_signed_in_player_gets_theirs()
    {
        using (var guest = new RankingTable())
        {
            // The same -1 is set for both players: for a guest it falls back to the built-in
            // picture, for a signed-in player it selects the one from the social account.
            guest.Game.Prefs.SetInt("avatar", -1);
            guest.OpenPanel();
            Assert.Equal("avatar:0", guest.Board.playerImage!.sprite!.key);
        }
        using var t = new RankingTable(signedIn: true);
        t.Game.Prefs.SetInt("avatar", -1);
        t.Mine(100);
        t.OpenPanel();
        t.Game.Frames(2);
        Assert.StartsWith("social:" + t.Social.UserId, t.Board.playerImage!.sprite!.key);
    }

    [Fact]
    public void The_keys_ring_follows_a_click_on_a_tab_and_is_on_one_button_only()
    {
        using var t = new RankingTable();
        t.OpenPanel();
        t.Game.Frames(2);
        var today = t.Menu.leaderBoardPanel.GetComponentsInChildren<Button>().First(b => b.node.name == "Tab 1");
        t.Game.TapButton(today);
        t.Game.Frames(1);
        Assert.True(today.isHighlighted);
        // HighlightedIndex counts within KeyboardButtons, so both have to lead to the clicked tab,
        // or the next key press would start from another button.
        Assert.Same(today, t.Menu.KeyboardButtons()[t.Menu.HighlightedIndex]);
        Assert.Single(t.Menu.KeyboardButtons(), b => b.isHighlighted);
    }

    [Fact]
    public void Up_and_down_scroll_a_long_ranking_by_whole_rows_the_focus_stays_and_its_bottom_is_only_noted()
    {
        using var t = new RankingTable();
        for (var i = 0; i < 8; i++)
        {
            // The scores fall from 1000 to 930 in steps of 10, which fixes the order: child 0 is
            // P0 and child 7 is P7.
            t.Player("P" + i, 1000 - i * 10);
        }
        t.OpenPanel();
        var list = t.Board.rankingList!;
        var rows = t.Board.parentContainer!;
        Assert.Equal(5, rows.children.Count(r => r.activeSelf));
        var focus = t.Menu.HighlightedIndex;

        for (var i = 0; i < 5; i++)
        {
            Press(t, Key.Down);
        }

        // With eight rows and five visible, the first row can be at most 8 - 5 = 3, so the last
        // two of the five presses change nothing. Rows 3 to 7 are then shown, which is why child 2
        // is off and child 7 is on.
        Assert.Equal(3, list.firstRow);
        Assert.Equal(focus, t.Menu.HighlightedIndex);
        Assert.False(rows.GetChild(2).activeSelf);
        Assert.True(rows.GetChild(7).activeSelf);
        Assert.True(t.Game.Log.Contains("Load More: 0"));

        Press(t, Key.Home);
        Assert.Equal(0, list.firstRow);
        // The wheel over the list scrolls it too: away from the player is up, towards is down.
        var (min, max) = SwipeRow.ScreenRect(list.node);
        // The pointer is put in the middle of the list first, because the wheel scrolls the list
        // it is over.
        t.Engine.Input.SetPointer((min + max) / 2, false);
        t.Engine.Input.AddScroll(-2);
        t.Game.Frames(1);
        // Two notches towards the player move the list down by two rows, from 0 to 2.
        Assert.Equal(2, list.firstRow);

        // A drag down by a row's height brings the row above back.
        var row = (max.Y - min.Y) / list.VisibleRows;
        // The drag starts with a press in place, moves one row's height in quarter steps over four
        // frames and is released where it ended. Screen Y grows downwards, so adding to it drags
        // down, and the first row goes from 2 back to 1.
        var at = (min + max) / 2;
        t.Engine.Input.SetPointer(at, true);
        t.Game.Frames(1);
        for (var step = 1; step <= 4; step++)
        {
            t.Engine.Input.SetPointer(at + new System.Numerics.Vector2(0, row * step / 4), true);
            t.Game.Frames(1);
        }
        t.Engine.Input.SetPointer(at + new System.Numerics.Vector2(0, row), false);
        t.Game.Frames(1);
        Assert.Equal(1, list.firstRow);
    }

    [Fact]
    public void Clear_resets_the_record_on_the_service_only()
    {
        using var t = new RankingTable(signedIn: true);
        // The gain gives Robin a place in today's ranking too, so the null rank below shows that
        // the clearing reaches the shorter periods.
        t.Mine(4200, gain: 200);
        t.Game.Prefs.SetInt("xp", 4200);
        t.Game.Prefs.SetInt("coins", 15000);

        t.Menu.ClearLeadeboard();

        // Reads the service directly, not through the board, to see what was stored. Points, coins
        // and avatar go to zero, but levels goes to 1.
        var record = t.Service.ListScores("highscores", "drovak-king", t.Social.UserId, 1, 1, "alltime").Records.Single();
        Assert.Equal((0L, "0", "0", "1"), (record.points, record.fields["coins"], record.fields["avatar"], record.fields["levels"]));
        Assert.Null(t.Service.PlayerRank("highscores", "drovak-king", t.Social.UserId, "today"));
        // The player's progress on the device has to survive: only the published record is
        // cleared.
        Assert.Equal((4200, 15000), (t.Game.Prefs.GetInt("xp"), t.Game.Prefs.GetInt("coins")));
    }

    /// <summary>
    /// The key goes down in one frame and up in the next, so repeated calls are separate presses
    /// and not one held key.
    /// </summary>
    private static void Press(RankingTable t, Key key)
    {
        t.Engine.Input.QueueKey(key, true);
        t.Game.Frames(1);
        t.Engine.Input.QueueKey(key, false);
        t.Game.Frames(1);
    }
}
