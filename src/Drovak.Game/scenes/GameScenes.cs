/*
 * Holds the scene names as constants and hands the engine a builder for the menu and the card fan.
 * Neither scene is built here; the engine calls the builder.
 */
using Drovak.Engine;

namespace Drovak.Game.Scenes;

/// <summary>Every scene the game can load, by name.</summary>
public static class GameScenes
{
    public const string MENU = "menu";
    public const string CARDS = "cards";
    public const string OFFLINE = "offline";
    public const string MULTIPLAYER = "multiplayer";

    public static void RegisterAll(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.RegisterScene(MENU, MenuScene.Build);
        engine.RegisterScene(CARDS, CardFanScene.Build);
    }
}
