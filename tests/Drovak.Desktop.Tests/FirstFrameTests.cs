/*
 * Walks one real window through the multiplayer scene, the menu and the multiplayer scene again,
 * and checks LastFrameComplete on the first frame drawn after each load. DrawOne runs the host
 * until its frame count moves. The host is opened and the engine attached before the first load.
 */
using Drovak.Engine.Raylib;
using Drovak.Engine.Storage;
using Drovak.Game.Scenes;
using Drovak.Game.Services;

namespace Drovak.Desktop.Tests;

/// <summary>A scene's first drawn frame shows its pictures (seat rings, avatars, the felt), never a frame that fills them in later.</summary>
public sealed class FirstFrameTests
{
    [SkippableFact]
    public void The_first_frame_of_the_window_and_of_a_later_scene_has_every_picture()
    {
        AppProcess.SkipWithoutDisplay();
        var services = GameServices.Headless(prefs: new MemoryPreferenceStore());
        using var engine = services.CreateEngine(800, 600);
        GameScenes.RegisterAll(engine, services);
        using var host = new RaylibHost(new HostOptions { Width = 800, Height = 600, SettingsPath = null, DrawOnChange = true }, engine.Log);
        host.Open();
        host.Attach(engine);
        try
        {
            engine.LoadScene(GameScenes.MULTIPLAYER);
            DrawOne(host);
            Assert.True(host.LastFrameComplete, "the window's first frame of the table lacks pictures");

            engine.LoadScene(GameScenes.MENU);
            DrawOne(host);
            Assert.True(host.LastFrameComplete, "the menu's first frame lacks pictures");
            engine.LoadScene(GameScenes.MULTIPLAYER);
            DrawOne(host);
            Assert.True(host.LastFrameComplete, "the table's first frame after the menu lacks pictures");
        }
        finally
        {
            host.Close();
        }
    }

    private static void DrawOne(RaylibHost host)
    {
        var drawn = host.FrameCount;
        // RunFrame can return without drawing, so the loop ends on a change of FrameCount, not
        // after one call. From a count of 3 it stops at 4; after 100 calls without a frame it
        // gives up.
        for (var i = 0; i < 100 && host.FrameCount == drawn; i++)
        {
            host.RunFrame();
        }
    }
}
