/*
 * These tests cover the time between opening the multiplayer scene and getting a game, including
 * the ways in which no game comes. Most go through Open, which registers the scenes, loads the
 * table's scene and hands back its TableManager; they then advance time, read the panels and leave
 * by a tap or a key. The first test uses a TableRig instead, since it needs a second client in the
 * same room service, and the last starts from the menu to follow a mistyped code to the table and
 * back.
 */
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Table;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Table;

/// <summary>The search as the player sees it, and a server that cannot be reached.</summary>
public class TableSearchTests
{
    private static TableManager Open(TestGame game)
    {
        // The scenes must be registered before one is loaded by name, and the table is looked up
        // only after two frames have run.
        GameScenes.RegisterAll(game.Engine, game.Services);
        game.Engine.LoadScene(GameScenes.MULTIPLAYER);
        game.Frames(2);
        return game.Engine.FindObjectOfType<TableManager>()!;
    }

    [Fact]
    public void A_table_caught_in_a_room_whose_master_never_deals_searches_again_and_gets_its_game()
    {
        using var rig = new TableRig(seats: 2, seed: 5);
        var queue = new Drovak.Engine.Core.MainThreadQueue();
        // A bare room client with no table behind it: it takes a seat and becomes master of the
        // room it opens, but has nothing that could deal. Its callbacks wait in the queue, so
        // Drain must follow each request before the next one relies on its outcome.
        var silent = new Drovak.Game.Table.Net.InProcessRoomClient(rig.Service, queue);
        Assert.True(silent.Connect("dev"));
        queue.Drain();
        Assert.True(silent.JoinRandomOrCreateRoom(2));
        queue.Drain();
        var trap = silent.RoomName!;

        var human = rig.AddHuman("Player 1");
        // The count of 2 includes the silent client, so the table looks full and the human really
        // is waiting for a deal.
        Assert.True(rig.RunUntil(() => human.RoomClient.RoomName == trap && human.Table.gamePlayers.Count == 2, 5), "the search did not find the silent room");
        Assert.True(rig.RunUntil(() => human.Table.IsGameStarted, 60), "the table never got a game");

        Assert.NotEqual(trap, human.RoomClient.RoomName);
        // The abandoned room is gone from the service although the silent client never asked to
        // leave it.
        Assert.False(rig.Service.HasRoom("dev", trap));
        // Alone at a table of its own, with a bot for the seat the silent master held.
        Assert.Equal([human.Table.joinedPlayerId], human.Table.gamePlayers.Where(id => !human.Table.isOfflinePlayer(id)));
        Assert.Equal(2, human.Table.gamePlayers.Count);
    }

    [Fact]
    public void An_app_server_that_never_comes_up_gives_a_clear_message_and_a_way_back_to_the_menu()
    {
        using var game = new TestGame(rooms: RoomClientFactory.Embedded());
        var table = Open(game);
        Assert.True(table.Panels.searchingPanel!.activeSelf);
        Assert.StartsWith("Connecting", table.Panels.searchDetail!.text, StringComparison.Ordinal);

        // Half a second past the table's own limit, so the test follows CONNECT_TIMEOUT if that
        // value changes.
        game.RunFor(table.CONNECT_TIMEOUT + 0.5);
        Assert.True(table.Panels.noInternetPanel!.activeSelf);
        Assert.Equal(TableManager.UNREACHABLE_TEXT, table.Panels.noInternetText!.text);
        Assert.False(table.Panels.searchingPanel.activeSelf);

        game.TapUi(table.Panels.noInternetPanel.Find("Card/Button0")!);
        game.Frames(2);
        Assert.Equal(GameScenes.MENU, game.Engine.ActiveScene);
    }

    [Fact]
    public void A_run_without_a_room_service_says_so_at_once()
    {
        using var game = new TestGame(rooms: RoomClientFactory.None());
        var table = Open(game);
        // No time is run beyond the two frames in Open, which is what "at once" means here: the
        // message does not wait for the connection limit.
        Assert.True(table.Panels.noInternetPanel!.activeSelf);
        // The quiet period is run out first, so that the Escape that follows is taken as a key
        // press of its own.
        game.RunFor(KeyboardFocus.QUIET_SECONDS);
        game.Engine.Input.SetKey(Engine.Input.Key.Escape, true);
        game.Frames(1);
        game.Engine.Input.SetKey(Engine.Input.Key.Escape, false);
        game.Frames(2);
        Assert.Equal(GameScenes.MENU, game.Engine.ActiveScene);
    }

    [Fact]
    public void While_searching_the_player_sees_the_seats_taken_and_the_time_waited()
    {
        using var game = new TestGame();
        var table = Open(game);
        game.RunFor(7.2);
        Assert.Equal("1 of 4 seats taken   ·   waiting 0:07", table.Panels.searchDetail!.text);
        // Now 16.2 seconds into the search, the second seat is taken by player -998 with no other
        // client present. Only the start of the text is compared, as the time waited keeps
        // changing.
        game.RunFor(9);
        Assert.Equal(2, table.gamePlayers.Count);
        Assert.StartsWith("2 of 4 seats taken", table.Panels.searchDetail.text, StringComparison.Ordinal);
        Assert.True(table.playerViews[1].pic!.node.activeSelf);
        Assert.Equal(table.getPlayerName(-998), table.playerViews[1].name!.text);
    }

    [Fact]
    public void A_code_typed_at_once_that_joins_nothing_closes_back_to_the_code_entry_with_the_code_to_mend()
    {
        using var game = new TestGame();
        Menu.MenuTable.ChooseIdentity(game.Prefs);
        GameScenes.RegisterAll(game.Engine, game.Services);
        game.Engine.LoadScene(GameScenes.MENU);
        game.Frames(2);
        var menu = game.Engine.FindObjectOfType<Game.Menu.MenuManager>()!;
        menu.OnPlayWithFriendsClicked();
        menu.OnJoinRoomClicked();
        // The code entry has the keys as it opens: no click on the box first.
        game.Engine.Input.AddText("48213");
        game.Frames(1);
        Assert.Equal("48213", menu.roomCodeField.text);
        menu.OnJoinUserEnteredRoom();
        game.Frames(2);
        var table = game.Engine.FindObjectOfType<TableManager>()!;
        // Three seconds leave time to connect and to have the code turned down.
        game.RunFor(3);
        Assert.True(table.Panels.roomJoinFailedPanel!.activeSelf);

        game.TapUi(table.Panels.roomJoinFailedPanel.Find("Card/Button1")!);
        game.Frames(2);
        Assert.Equal(GameScenes.MENU, game.Engine.ActiveScene);
        // Looked up again because loading the menu scene builds a new MenuManager; the earlier
        // reference belongs to the scene that was left.
        menu = game.Engine.FindObjectOfType<Game.Menu.MenuManager>()!;
        Assert.True(menu.enterJoinPanel.activeInHierarchy);
        Assert.Equal("48213", menu.roomCodeField.text);
        // The box must also have the keyboard, so the code can be corrected without a click.
        Assert.True(game.Engine.EventSystem.IsTyping);
    }
}
