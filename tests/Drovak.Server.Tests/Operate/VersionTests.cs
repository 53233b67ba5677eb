/*
 * Runs servers that serve versions 1.1 and 1.2 and connects games of those versions and of 1.0 to
 * them. The first test checks matching and the refusal with plain clients, and the second follows
 * the refusal through the game's own scenes to the menu. The last two need no server: they check
 * how served versions are read out of a refusal message and how the menu words them.
 */
using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Game.Menu;
using Drovak.Game.Scenes;
using Drovak.Game.Table.Net;
using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Drovak.Server.Hosting;

namespace Drovak.Server.Tests.Operate;

/// <summary>
/// During an upgrade a server serves the old version and the new one, each matched only with its own; a game whose
/// version is no longer served is told which are, and its menu asks for the update naming them.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class VersionTests
{
    /// <summary>
    /// Leaves 1.0 out, which is the version both refusal tests connect with.
    /// </summary>
    private static ServerSettings Upgrading()
    {
        var settings = ServerFixture.Settings();
        settings.Versions = ["1.1", "1.2"];
        return settings;
    }

    [Fact]
    public async Task Both_served_versions_play_each_only_with_its_own_and_an_older_one_hears_which_are_served()
    {
        await using var server = await DrovakServer.StartAsync(Upgrading());
        await using var old1 = await Net.Connected(server.Url, "old 1", "1.1");
        await using var new1 = await Net.Connected(server.Url, "new 1", "1.2");
        await using var old2 = await Net.Connected(server.Url, "old 2", "1.1");
        await using var new2 = await Net.Connected(server.Url, "new 2", "1.2");
        // Seated one at a time, alternating versions. When old 2 searches, a table of each version
        // has a free seat, so only its version can lead it to the right one.
        foreach (var c in (TestClient[])[old1, new1, old2, new2])
        {
            Assert.True(c.Room.JoinRandomOrCreateRoom(2));
            await Net.Until(() => c.Room.InRoom, $"{c.Name} to sit down", c);
        }
        await Net.Seated(2, old1, new1, old2, new2);
        Assert.Equal(old1.Room.RoomName, old2.Room.RoomName);
        Assert.Equal(new1.Room.RoomName, new2.Room.RoomName);
        Assert.NotEqual(old1.Room.RoomName, new1.Room.RoomName);

        await using var stale = new TestClient(server.Url, "stale");
        // True says only that the attempt began; the refusal comes later as a disconnect cause.
        Assert.True(stale.Room.Connect("1.0"));
        await Net.Until(() => stale.Causes.Count > 0, "the old version to be refused", stale);
        Assert.Equal(RoomDisconnectCause.InvalidConnect, stale.Causes[0]);
        Assert.Equal(["1.1", "1.2"], stale.Room.ServedVersions!);
    }

    [Fact]
    public async Task A_table_of_a_version_no_longer_served_goes_to_the_menu_and_asks_for_the_new_one()
    {
        await using var server = await DrovakServer.StartAsync(Upgrading());
        LongLived.Reset();
        var services = ServerTables.Services(server.Url);
        var engine = services.CreateEngine();
        try
        {
            GameScenes.RegisterAll(engine, services);
            // Put in place before the scene loads, so that the table starts with the version 1.0
            // that the server refuses.
            engine.CreateNode(LevelManager.NODE_NAME).AddComponent(new LevelManager { serviceVersion = "1.0", maxPlayer = 4 });
            engine.LoadScene(GameScenes.MULTIPLAYER);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            MenuManager? menu = null;
            // The pattern also matches null, so the loop runs until a menu exists and its panel is
            // showing, or 20 seconds pass.
            while (menu is not { forceUpdatePanel.activeSelf: true } && DateTime.UtcNow < deadline)
            {
                // Nothing in the game moves without a tick, and the short delay gives the network
                // time to answer between ticks.
                engine.Tick();
                await Task.Delay(5);
                menu = engine.ActiveScene == GameScenes.MENU ? engine.FindObjectOfType<MenuManager>() : null;
            }

            Assert.NotNull(menu);
            Assert.True(menu.forceUpdatePanel.activeSelf, "the menu did not ask for the update");
            Assert.EndsWith("Online play needs version 1.1 or 1.2.", menu.forceUpdateText.text, StringComparison.Ordinal);
        }
        finally
        {
            engine.Dispose();
            LongLived.Reset();
        }
    }

    /// <summary>
    /// The refused 1.0 is quoted in the message too but must not be returned. With no list, or with
    /// no well-formed version in it, the result is null and not an empty array.
    /// </summary>
    [Theory]
    [InlineData("HubException: InvalidRequest: version \"1.0\" is not served here; this server serves \"1.1\", \"1.2\"", new[] { "1.1", "1.2" })]
    [InlineData("version \"1.0\" is not served here; this server serves \"2.0\"", new[] { "2.0" })]
    [InlineData("InvalidRequest: version \"1.0\" is not served here", null)]
    [InlineData("this server serves \"\", \"a name far too long to be any version of this game at all\"", null)]
    [InlineData(null, null)]
    public void A_refusal_names_the_served_versions_and_only_well_formed_ones_are_read(string? message, string[]? served) =>
        Assert.Equal(served, VersionRefusal.Served(message, RoomLimits.Default));

    /// <summary>
    /// Versions keep the order given and are joined by "or"; a lead text, if there is one, goes on
    /// a line of its own above.
    /// </summary>
    [Fact]
    public void The_update_text_names_the_newest_version_last() =>
        Assert.Equal(["Online play needs version 1.2.", "Please update\nOnline play needs version 1.1 or 1.2."],
            [MenuManager.UpdateMessage("", ["1.2"]), MenuManager.UpdateMessage("Please update", ["1.1", "1.2"])]);
}
