using Drovak.Engine.Core;
using Drovak.Game.Duel;
using Drovak.Game.Menu;
using Drovak.Game.Services;
using Drovak.Game.Table;

namespace Drovak.Game.Scenes;

/// <summary>Every scene the game can load, by name.</summary>
public static class GameScenes
{
    public const string MENU = "menu";
    public const string CARDS = "cards";
    public const string OFFLINE = "offline";
    public const string MULTIPLAYER = "multiplayer";

    /// <summary>The name of every scene <see cref="RegisterAll"/> registers: a scene named on the command line is checked here, with nothing built.</summary>
    public static IReadOnlyList<string> Names { get; } = [MENU, .. MenuScene.PreviewPanels.Select(p => $"{MENU}:{p}"), CARDS, OFFLINE, MULTIPLAYER];

    /// <summary>
    /// The window's close button was pressed: true when the table or duel on show asks first (a game in play, or friends
    /// at a table on the room server this app runs, <paramref name="hostsServer"/>); with its question up, a second
    /// press closes.
    /// </summary>
    /// <param name="othersOnServer">Other apps are connected to the room server this app runs: away from a table, the menu
    /// asks before closing ends their game.</param>
    public static bool HoldClose(GameEngine engine, bool hostsServer, bool othersOnServer = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.FindObjectOfType<TableManager>() is { } table)
        {
            return table.HoldClose(hostsServer);
        }
        if (engine.FindObjectOfType<GameManager>() is { } duel && duel.HoldClose())
        {
            return true;
        }
        return othersOnServer && engine.FindObjectOfType<MenuManager>() is { } menu && menu.HoldCloseForFriends();
    }

    /// <summary>Registers every scene on <paramref name="engine"/>; the scenes that need the game's services get <paramref name="services"/>.</summary>
    public static void RegisterAll(GameEngine engine, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(services);
        engine.RegisterScene(MENU, e => MenuScene.Build(e, services));
        MenuScene.RegisterPreviews(engine, services);
        engine.RegisterScene(CARDS, CardFanScene.Build);
        engine.RegisterScene(OFFLINE, OfflineScene.Build);
        engine.RegisterScene(MULTIPLAYER, e => MultiplayerScene.Build(e, services));
    }
}
