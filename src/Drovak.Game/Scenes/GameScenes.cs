using Drovak.Engine.Core;

namespace Drovak.Game.Scenes;

/// <summary>Every scene the game can load, by name.</summary>
public static class GameScenes
{
    public const string MENU = "menu";
    public const string CARDS = "cards";
    public const string OFFLINE = "offline";
    public const string MULTIPLAYER = "multiplayer";

    /// <summary>
    /// The room server the online tables connect to: the app's own embedded one, or the shared one
    /// named on the command line. Null until known (the embedded server starts in the background).
    /// </summary>
    public static Uri? RoomServerUrl { get; set; }

    public static void RegisterAll(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.RegisterScene(MENU, MenuScene.Build);
        MenuScene.RegisterPreviews(engine);
        engine.RegisterScene(CARDS, CardFanScene.Build);
        engine.RegisterScene(OFFLINE, OfflineScene.Build);
    }
}
