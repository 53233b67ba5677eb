/*
 * Checks how the camera, the background and the canvas adapt to the shape of the screen, and how
 * the background's gradient is shared and rebuilt. Build replaces the game with one of the
 * requested size, sets up the nodes and runs the frames in which the handlers apply their values,
 * and the tests then read the results from the returned Table. The gradient tests count Rebuilds
 * and compare sprite keys to tell a new picture from a reused one.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Ui;
using Drovak.Game.Services;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Services;

public sealed class ScreenAdaptationTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Build disposes this game and puts one with another screen size in its
    /// place. Dispose then releases whichever is current.
    /// </summary>
    private TestGame game = new();

    public void Dispose() => game.Dispose();

    private sealed record Table(Camera Camera, BackgroundColorHandler Background, SpriteRenderer Renderer, Canvas Canvas);

    /// <summary>
    /// With withCamera false, the Camera in the returned Table is null despite its type, so such a
    /// test must not touch it.
    /// </summary>
    private Table Build(int width, int height, GradientMaterial? material = null, bool withCamera = true)
    {
        game.Dispose();
        game = new TestGame(width, height);
        Camera? camera = null;
        if (withCamera)
        {
            var camNode = game.Engine.CreateNode("Main Camera");
            camNode.tag = "MainCamera";
            camera = camNode.AddComponent<Camera>();
            camNode.AddComponent<AspectRationHandler>();
        }
        var canvas = game.Engine.CreateNode(BackgroundColorHandler.CANVAS_NAME).AddComponent<Canvas>();
        var bg = game.Engine.CreateNode("Background");
        bg.size = Vector2.One;
        var renderer = bg.AddComponent<SpriteRenderer>();
        var handler = new BackgroundColorHandler();
        // Without a material argument the handler keeps the one it has by default.
        if (material is not null)
        {
            handler.material = material;
        }
        bg.AddComponent(handler);
        game.Frames();
        return new Table(camera!, handler, renderer, canvas);
    }

    /// <summary>
    /// The rows sit on both sides of each limit. A ratio of exactly 0.5 (500x1000, 540x1080) is a
    /// case of its own: 0.499 gets the values for narrower screens and 0.501 those for wider ones.
    /// At 0.74 only the background width and the canvas match change, as 739 and 740 show.
    /// </summary>
    public static TheoryData<int, int, float, float, Vector3, float> Shapes() => new()
    {
        // width, height -> orthographic size, field of view, background scale, canvas match
        { 450, 1000, 5.6f, 60f, new Vector3(10, 20, 1), 0f },
        { 499, 1000, 5.6f, 60f, new Vector3(10, 20, 1), 0f },
        { 500, 1000, 5.1f, 60f, new Vector3(9, 18, 1), 0f },
        { 540, 1080, 5.1f, 60f, new Vector3(9, 18, 1), 0f },
        { 501, 1000, 5f, 65f, new Vector3(10, 16, 1), 0f },
        { 600, 1000, 5f, 65f, new Vector3(10, 16, 1), 0f },
        { 739, 1000, 5f, 65f, new Vector3(10, 16, 1), 0f },
        { 740, 1000, 5f, 65f, new Vector3(12, 16, 1), 1f },
        { 768, 1024, 5f, 65f, new Vector3(12, 16, 1), 1f },
        { 1000, 1000, 5f, 65f, new Vector3(12, 16, 1), 1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_camera_and_the_background_follow_the_screen_shape(int width, int height, float orthographicSize, float fieldOfView, Vector3 scale, float match)
    {
        var t = Build(width, height);

        Assert.Equal(orthographicSize, t.Camera.orthographicSize);
        Assert.Equal(fieldOfView, t.Camera.fieldOfView);
        Assert.Equal(scale, t.Background.node.localScale);
        Assert.Equal(match, t.Canvas.matchWidthOrHeight);
        // The ratio is logged with a decimal point whatever the culture of the machine, so
        // 500x1000 gives "Aspect:0.5".
        Assert.True(game.Log.Contains("Aspect:" + ((float)width / height).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Without_a_camera_the_background_sizes_by_the_screen_and_nothing_fails()
    {
        var errors = 0;
        var t = Build(500, 1000, withCamera: false);
        game.Engine.ComponentError += (_, _) => errors++;
        game.Frames(2);

        // The same scale as the 500x1000 row gives with a camera, so the background does not
        // depend on one.
        Assert.Equal(new Vector3(9, 18, 1), t.Background.node.localScale);
        Assert.Equal(0, errors);
    }

    [Fact]
    public void The_background_shows_the_shared_gradient_of_the_delhi_colour_and_colour_b()
    {
        var material = new GradientMaterial("test");
        var t = Build(540, 1080, material);
        // A second renderer bound to the same material, to show that both get the same sprite
        // object and follow the same change.
        var other = game.Engine.CreateNode("Other").AddComponent<SpriteRenderer>();
        material.Bind(other);

        Assert.Equal(t.Background.colorADelhi, material.GetColor(GradientMaterial.COLOR_A));
        Assert.Equal(t.Background.colorB, material.GetColor(GradientMaterial.COLOR_B));
        Assert.Same(material.Sprite, t.Renderer.sprite);
        Assert.Same(material.Sprite, other.sprite);
        // Makes sure that setting colorA to white below is a real change; otherwise an unchanged
        // rebuild count would prove nothing.
        Assert.NotEqual(t.Background.colorA, Color.white);

        // colorA and the other cities are carried, not shown.
        t.Background.colorA = Color.white;
        t.Background.colorALondon = Color.red;
        var before = material.Rebuilds;
        game.Frames(5);
        Assert.Equal(before, material.Rebuilds);

        // The colours are set every frame: a change shows on the next one, once, on every user.
        var oldKey = t.Renderer.sprite!.key;
        t.Background.colorADelhi = Color.FromBytes(0x10, 0x50, 0x30);
        // Three frames set the new colour three times, but only the first differs from what the
        // material holds, so Rebuilds grows by one.
        game.Frames(3);
        Assert.Equal(before + 1, material.Rebuilds);
        Assert.NotEqual(oldKey, t.Renderer.sprite!.key);
        // The key carries the colour as hex digits: 0x10, 0x50, 0x30 and full opacity give
        // 105030FF.
        Assert.Contains("105030FF", t.Renderer.sprite.key, StringComparison.Ordinal);
        Assert.Same(t.Renderer.sprite, other.sprite);
    }

    [Fact]
    public void The_same_colours_give_the_same_picture_key_so_the_texture_is_reused()
    {
        var a = new GradientMaterial("m");
        var b = new GradientMaterial("m");
        // Two separate materials with equal name and colours must agree on the key, since it is
        // built from content and not from identity.
        foreach (var m in new[] { a, b })
        {
            m.SetColor(GradientMaterial.COLOR_A, Color.green);
            m.SetColor(GradientMaterial.COLOR_B, Color.black);
        }
        Assert.Equal(a.Sprite.key, b.Sprite.key);
        // A property name other than the two gradient colours is refused, not ignored.
        Assert.Throws<ArgumentException>(() => a.SetColor("_Color", Color.red));
    }
}
