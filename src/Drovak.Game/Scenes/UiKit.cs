using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Services;

namespace Drovak.Game.Scenes;

/// <summary>
/// The building blocks every scene lays its screens out with, so they share one look: the palette,
/// the font sizes, and small factories for canvases, panels, texts, buttons and pictures. Sizes and
/// positions are canvas units of the 1080x1920 portrait reference.
/// </summary>
public static class UiKit
{
    public enum ButtonStyle
    {
        /// <summary>Gold, for the main action of a screen.</summary>
        Primary,

        /// <summary>Deep green with a gold rim, for the other choices.</summary>
        Secondary,

        /// <summary>Dark and quiet: close, back, cancel.</summary>
        Quiet,

        /// <summary>Red: leave the table, give up.</summary>
        Danger,
    }

    /// <summary>What <see cref="MakeButton"/> builds, so a scene keeps the parts it wants to change later.</summary>
    /// <param name="Rim">The outer picture, which also takes the pointer.</param>
    /// <param name="Face">The fill inside the rim.</param>
    public sealed record ButtonParts(Button Button, Text Label, Image Rim, Image Face)
    {
        public Node node => Button.node;
    }

    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    // Palette ------------------------------------------------------------------------------------

    public static readonly Color TableGreenLight = Color.FromBytes(38, 128, 80);
    public static readonly Color TableGreen = Color.FromBytes(22, 96, 60);
    public static readonly Color TableGreenDark = Color.FromBytes(8, 50, 32);
    public static readonly Color Gold = Color.FromBytes(242, 196, 78);
    public static readonly Color GoldDark = Color.FromBytes(176, 124, 28);
    public static readonly Color GoldLight = Color.FromBytes(255, 226, 140);
    public static readonly Color PanelDark = Color.FromBytes(12, 28, 22, 235);
    public static readonly Color PanelLine = Color.FromBytes(242, 196, 78, 90);
    public static readonly Color TextLight = Color.FromBytes(246, 244, 236);
    public static readonly Color TextMuted = Color.FromBytes(182, 204, 190);
    public static readonly Color TextDark = Color.FromBytes(34, 26, 10);
    public static readonly Color DangerRed = Color.FromBytes(190, 44, 52);
    public static readonly Color Shadow = Color.FromBytes(0, 0, 0, 90);

    // Font sizes ---------------------------------------------------------------------------------

    public const float TITLE_SIZE = 150;
    public const float HEADING_SIZE = 72;
    public const float BUTTON_SIZE = 54;
    public const float BODY_SIZE = 46;
    public const float SMALL_SIZE = 36;

    public const float BUTTON_RADIUS = 40;

    // Factories ----------------------------------------------------------------------------------

    /// <summary>A screen canvas on the portrait reference that always fits the whole layout inside the window.</summary>
    public static Canvas MakeCanvas(GameEngine engine, string name, int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var node = engine.CreateNode(name);
        var canvas = node.AddComponent<Canvas>();
        canvas.referenceResolution = ReferenceResolution;
        canvas.sortingOrder = sortingOrder;
        node.AddComponent<FitInside>().Apply();
        return canvas;
    }

    public static Image MakePanel(Node parent, string name, Vector2 size, Color color, float radius = 0, Vector2 position = default)
    {
        var node = Child(parent, name, size, position);
        var image = node.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    /// <summary>A text box; with no <paramref name="size"/> it takes its parent's rectangle.</summary>
    public static Text MakeText(Node parent, string name, string text, float fontSize, Color color, Vector2? size = null,
        Vector2 position = default, TextAlign alignment = TextAlign.Center, bool bold = false, Color? outline = null)
    {
        var node = Child(parent, name, size ?? parent.size, position);
        var label = node.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.bold = bold;
        label.outline = outline;
        return label;
    }

    /// <summary>
    /// A text field: a rounded box holding what is typed (shown as typed, never as markup) and a faint
    /// placeholder while it is empty, taking at most <paramref name="characterLimit"/> characters.
    /// </summary>
    public static InputField MakeTextField(Node parent, string name, Vector2 size, Color fill, Vector2 position, string placeholder,
        int characterLimit, float fontSize, Color color, float placeholderSize, TextAlign alignment = TextAlign.Center, bool bold = false)
    {
        var box = MakePanel(parent, name, size, fill, 30, position);
        var inner = size - new Vector2(40, 10);
        var typed = MakeText(box.node, "Text", "", fontSize, color, inner, alignment: alignment, bold: bold);
        typed.raycastTarget = false;
        typed.supportRichText = false;
        var hint = MakeText(box.node, "Placeholder", placeholder, placeholderSize, TextMuted.WithAlpha(0.6f), inner, alignment: alignment);
        hint.raycastTarget = false;
        var field = box.node.AddComponent<InputField>();
        field.textComponent = typed;
        field.placeholder = hint;
        field.characterLimit = characterLimit;
        return field;
    }

    /// <summary>
    /// A rounded button with a centred label. Every press plays the click effect before
    /// <paramref name="onClick"/> runs.
    /// </summary>
    public static ButtonParts MakeButton(Node parent, string name, string label, Vector2 size, Action? onClick,
        ButtonStyle style = ButtonStyle.Primary, Vector2 position = default, bool clickSound = true)
    {
        var (fill, rim, ink) = StyleColors(style);
        var node = Child(parent, name, size, position);
        var shadow = node.CreateChild("Shadow");
        shadow.size = size;
        shadow.localPosition = new Vector3(0, -8, 0);
        var shadowImage = shadow.AddComponent<Image>();
        shadowImage.color = Shadow;
        shadowImage.cornerRadius = BUTTON_RADIUS;
        shadowImage.raycastTarget = false;

        var body = node.AddComponent<Image>();
        body.color = rim;
        body.cornerRadius = BUTTON_RADIUS;
        var face = node.CreateChild("Face");
        face.size = size - new Vector2(10, 10);
        var faceImage = face.AddComponent<Image>();
        faceImage.color = fill;
        faceImage.cornerRadius = BUTTON_RADIUS - 5;
        faceImage.raycastTarget = false;
        var sheen = face.CreateChild("Sheen");
        sheen.size = new Vector2(size.X - 40, size.Y * 0.4f);
        sheen.localPosition = new Vector3(0, size.Y * 0.22f, 0);
        var sheenImage = sheen.AddComponent<Image>();
        sheenImage.color = Color.white.WithAlpha(0.13f);
        sheenImage.cornerRadius = size.Y * 0.2f;
        sheenImage.raycastTarget = false;

        var text = MakeText(node, "Label", label, BUTTON_SIZE, ink, size, bold: true);
        var button = node.AddComponent<Button>();
        if (clickSound)
        {
            button.AddListener(() => AudioManager.getInstance()?.PlaySound(AudioManager.PLAY_CLICK));
        }
        if (onClick is not null)
        {
            button.AddListener(onClick);
        }
        return new ButtonParts(button, text, body, faceImage);
    }

    /// <summary>A kit button whose only listener is a controller's operation, which plays the click itself.</summary>
    public static ButtonParts MakeOperationButton(Node parent, string name, string label, Vector2 size, Action? onClick,
        ButtonStyle style = ButtonStyle.Primary, Vector2 position = default) =>
        MakeButton(parent, name, label, size, onClick, style, position, clickSound: false);

    public static Image MakeImage(Node parent, string name, Sprite? sprite, Vector2 size, Vector2 position = default, bool preserveAspect = true)
    {
        var node = Child(parent, name, size, position);
        var image = node.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = preserveAspect;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The full-window table-green gradient behind a screen; it follows the canvas when the window is resized.</summary>
    public static Image MakeBackground(Canvas canvas)
    {
        var image = MakeImage(canvas.node, "Background", TableGradient, canvas.node.size, preserveAspect: false);
        image.raycastTarget = false;
        image.node.AddComponent<StretchToParent>();
        return image;
    }

    /// <summary>Puts a node at a canvas position (x right, y up, from its parent's centre).</summary>
    public static T At<T>(this T component, float x, float y) where T : Component
    {
        component.node.localPosition = new Vector3(x, y, 0);
        return component;
    }

    // Pictures -----------------------------------------------------------------------------------

    /// <summary>The felt: a vertical green gradient with a soft light in the middle.</summary>
    public static Sprite TableGradient { get; } = Sprite.Procedural("ui:table-gradient", 270, 480, p =>
    {
        p.VerticalGradient(0, 0, p.Width, p.Height, TableGreen, TableGreenDark);
        p.RadialGradient(p.Width / 2f, p.Height * 0.42f, p.Width * 0.85f, TableGreenLight.WithAlpha(0.85f), TableGreen.WithAlpha(0));
    }, smooth: true);

    /// <summary>A gold coin with a rim and a star.</summary>
    public static Sprite Coin { get; } = Sprite.Procedural("ui:coin", 96, 96, p =>
    {
        var c = p.Width / 2f;
        p.FillCircle(c, c, c - 1, GoldDark);
        p.FillCircle(c, c - 2, c - 6, Gold);
        p.RadialGradient(c - 8, c - 12, c - 10, GoldLight, Gold.WithAlpha(0));
        p.StrokeCircle(c, c - 2, c - 16, 3, GoldDark);
        Star(p, c, c - 2, c - 26, GoldDark);
    });

    /// <summary>Draws a five-pointed star (ratings, badges, the coin).</summary>
    public static void Star(IPainter p, float cx, float cy, float radius, Color color)
    {
        var inner = radius * 0.42f;
        var centre = new Vector2(cx, cy);
        for (var i = 0; i < 5; i++)
        {
            var a0 = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var tip = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
            var left = centre + new Vector2(MathF.Cos(a0 - MathF.PI / 5), MathF.Sin(a0 - MathF.PI / 5)) * inner;
            var right = centre + new Vector2(MathF.Cos(a0 + MathF.PI / 5), MathF.Sin(a0 + MathF.PI / 5)) * inner;
            p.FillTriangle(tip, left, right, color);
            p.FillTriangle(centre, left, right, color);
        }
    }

    private static (Color Fill, Color Rim, Color Ink) StyleColors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Gold, GoldDark, TextDark),
        ButtonStyle.Secondary => (Color.FromBytes(30, 112, 72), Gold, TextLight),
        ButtonStyle.Danger => (DangerRed, Color.FromBytes(110, 20, 26), TextLight),
        _ => (Color.FromBytes(24, 46, 36), Color.FromBytes(70, 100, 84), TextLight),
    };

    private static Node Child(Node parent, string name, Vector2 size, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild(name);
        node.size = size;
        node.localPosition = new Vector3(position, 0);
        return node;
    }

    /// <summary>Matches width on tall windows and height on wide ones, so the portrait layout is never cut off.</summary>
    public sealed class FitInside : Component
    {
        public void Apply()
        {
            if (node.GetComponent<Canvas>() is { } canvas)
            {
                var referenceAspect = canvas.referenceResolution.X / canvas.referenceResolution.Y;
                canvas.matchWidthOrHeight = engine.Screen.aspect > referenceAspect ? 1 : 0;
                canvas.Fit();
            }
        }

        protected override void Update() => Apply();
    }

    /// <summary>Keeps a node the size of its parent (backgrounds on a resizable canvas).</summary>
    public sealed class StretchToParent : Component
    {
        protected override void LateUpdate()
        {
            if (node.parent is { } p)
            {
                node.size = p.size;
            }
        }

        protected override void Start() => LateUpdate();
    }
}
