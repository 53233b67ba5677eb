/*
 * Drives canvas widgets through simulated pointer, key and text input and checks which of them
 * react. The nested Ui fixture owns an engine with one canvas and builds panels and buttons in
 * canvas units, while its Screen method turns those units into the pixels that the input calls
 * expect. Input set directly on the engine's Input takes effect in the next Step, so such tests
 * step a frame before they assert. Stacking matters throughout: on one canvas, a sibling made
 * later lies over an earlier one.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Engine.Tests.Ui;

public sealed class UiTests
{
    // 540x960 screen, 1080x1920 reference: half a pixel per canvas unit, origin at the screen centre.
    private sealed class Ui : IDisposable
    {
        public Ui()
        {
            Canvas = Engine.CreateNode("canvas").AddComponent<Canvas>();
        }

        /// <summary>
        /// Property initialisers run before the constructor body, so the engine already exists when
        /// the constructor creates the canvas in it.
        /// </summary>
        public GameEngine Engine { get; } = Engines.Quiet();

        public Canvas Canvas { get; }

        /// <summary>
        /// Position and size are in canvas units, measured from the parent's centre while the
        /// anchor is left at its default. With raycast off, the image lets presses through to
        /// whatever lies beneath.
        /// </summary>
        public Node Panel(string name, Vector2 at, Vector2 size, Node? parent = null, bool raycast = true)
        {
            var n = (parent ?? Canvas.node).CreateChild(name);
            n.localPosition = new Vector3(at, 0);
            n.size = size;
            n.AddComponent<Image>().raycastTarget = raycast;
            return n;
        }

        /// <summary>
        /// A click adds the button's name to the list. Passing one list to several buttons records
        /// which were clicked and in what order; without one the button gets a new list of its own.
        /// </summary>
        public (Button Button, List<string> Clicks) Button(string name, Vector2 at, List<string>? clicks = null)
        {
            clicks ??= [];
            var button = Panel(name, at, new Vector2(200, 100)).AddComponent<Button>();
            button.AddListener(() => clicks.Add(name));
            return (button, clicks);
        }

        /// <summary>
        /// For example, canvas point (90, 40) becomes pixel (270 + 45, 480 - 20) = (315, 460).
        /// </summary>
        public Vector2 Screen(Vector2 canvasPoint) => Canvas.CanvasToScreen(new Vector3(canvasPoint, 0));

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_over_the_same_button()
    {
        using var ui = new Ui();
        var clicks = new List<string>();
        ui.Button("ok", Vector2.Zero, clicks);
        ui.Button("cancel", new Vector2(0, 300), clicks);

        // The button is 200 by 100 around the centre, so (90, 40) is just inside its corner at
        // (100, 50).
        ui.Engine.Tap(ui.Screen(new Vector2(90, 40)));
        // Pressed on one button and released on the other, so neither is clicked.
        ui.Engine.Drag(ui.Screen(Vector2.Zero), ui.Screen(new Vector2(0, 300)));
        // The press lands on empty canvas above both buttons; the release over "ok" is not enough.
        ui.Engine.Drag(ui.Screen(new Vector2(0, 600)), ui.Screen(Vector2.Zero));
        // The pointer moves, but both ends are inside "ok", so this is the second click in the
        // expected list.
        ui.Engine.Drag(ui.Screen(Vector2.Zero), ui.Screen(new Vector2(30, 10)));

        Assert.Equal(["ok", "ok"], clicks);
    }

    [Fact]
    public void A_held_button_shows_pressed_and_the_world_hears_the_pointer_is_over_ui()
    {
        using var ui = new Ui();
        var (button, _) = ui.Button("ok", Vector2.Zero);
        ui.Engine.Input.SetPointer(ui.Screen(Vector2.Zero), true);
        // The pointer state is acted on in a frame, so the button shows as pressed only after this
        // step.
        ui.Engine.Step(Engines.Frame);
        Assert.True(button.isPressed);
        Assert.True(ui.Engine.Input.pointerOverUI);
        ui.Engine.Input.SetPointer(ui.Screen(Vector2.Zero), false);
        ui.Engine.Step(Engines.Frame);
        Assert.False(button.isPressed);

        // This point is inside the canvas but away from the button; bare canvas does not count as
        // UI, which leaves the press to the world.
        ui.Engine.Input.SetPointer(ui.Screen(new Vector2(400, 800)), true);
        ui.Engine.Step(Engines.Frame);
        Assert.False(ui.Engine.Input.pointerOverUI);
    }

    /// <summary>
    /// The second value tells whether the tap in the middle must go without any click. In the "not
    /// interactable" case that includes the enclosing row: the disabled button has to swallow the
    /// press and not hand it up.
    /// </summary>
    [Theory]
    [InlineData("panel above", true)]
    [InlineData("see-through panel above", false)]
    [InlineData("panel on a higher canvas made first", true)]
    [InlineData("button not interactable", true)]
    [InlineData("panel below", false)]
    public void Panels_and_disabled_buttons_block_what_lies_beneath(string setup, bool blocked)
    {
        using var ui = new Ui();
        var clicks = new List<string>();
        if (setup == "panel on a higher canvas made first")
        {
            // This case needs two canvases with an order of their own, so the fixture's canvas is
            // removed first.
            ui.Engine.DestroyImmediate(ui.Canvas.node);
            var top = ui.Engine.CreateNode("top").AddComponent<Canvas>();
            // The covering canvas is made first, so tree order alone would put the other one on
            // top; the sorting order has to win.
            top.sortingOrder = 5;
            top.node.CreateChild("cover").AddComponent<Image>().node.size = new Vector2(1080, 1920);
            var bottom = ui.Engine.CreateNode("bottom").AddComponent<Canvas>();
            var b = bottom.node.CreateChild("ok");
            b.size = new Vector2(200, 100);
            b.AddComponent<Image>();
            b.AddComponent<Button>().AddListener(() => clicks.Add("ok"));
            ui.Engine.Tap(bottom.CanvasToScreen(Vector3.Zero));
            Assert.Equal(blocked, clicks.Count == 0);
            return;
        }
        // The backdrop must be made before the button, or it would lie over it and block the tap.
        if (setup == "panel below")
        {
            ui.Panel("backdrop", Vector2.Zero, new Vector2(1080, 1920));
        }
        var (button, _) = ui.Button("ok", Vector2.Zero, clicks);
        // A child picture on the button passes its press up to the button.
        ui.Panel("icon", Vector2.Zero, new Vector2(50, 50), parent: button.node);
        switch (setup)
        {
            case "panel above":
                ui.Panel("dialog", Vector2.Zero, new Vector2(600, 600));
                break;
            case "see-through panel above":
                ui.Panel("frame", Vector2.Zero, new Vector2(600, 600), raycast: false);
                break;
            case "button not interactable":
                // The row also has a listener. If the press passed from the disabled button to its
                // parent, "row" would be logged and the list would not be empty.
                var outer = ui.Panel("row", Vector2.Zero, new Vector2(400, 200));
                outer.AddComponent<Button>().AddListener(() => clicks.Add("row"));
                button.node.SetParent(outer);
                button.interactable = false;
                break;
        }

        ui.Engine.Tap(ui.Screen(Vector2.Zero));

        Assert.Equal(blocked, clicks.Count == 0);
    }

    [Fact]
    public void A_text_box_takes_typing_while_focused_and_reports_the_end_of_editing()
    {
        using var ui = new Ui();
        var box = ui.Panel("name", Vector2.Zero, new Vector2(400, 80));
        var shown = box.CreateChild("text").AddComponent<Text>();
        var hint = box.CreateChild("hint").AddComponent<Text>();
        var field = box.AddComponent<InputField>();
        field.textComponent = shown;
        field.placeholder = hint;
        field.characterLimit = 5;
        var ended = new List<string>();
        field.onEndEdit += ended.Add;

        // Nothing has the focus yet, so this text is dropped in the next frame and not kept for
        // the box.
        ui.Engine.Input.AddText("ignored");
        ui.Engine.Step(Engines.Frame);
        ui.Engine.Tap(ui.Screen(Vector2.Zero));
        Assert.True(ui.Engine.EventSystem.IsTyping);
        // The control character in the middle is filtered out, which leaves "Abc".
        ui.Engine.Input.AddText("Ab\u0007c");
        ui.Engine.Step(Engines.Frame);
        Assert.Equal("Abc", shown.text);
        Assert.False(hint.node.activeSelf);
        // Backspace leaves "Ab". With a limit of 5 there is room for three more characters, so
        // "defgh" is cut to "def".
        ui.Engine.Input.TapKey(Key.Backspace);
        ui.Engine.Step(Engines.Frame);
        ui.Engine.Input.AddText("defgh");
        ui.Engine.Step(Engines.Frame);
        Assert.Equal("Abdef", field.text);
        // Enter ends the editing: the handler gets the text and the focus goes, so the "x" typed
        // next has no effect.
        ui.Engine.Input.TapKey(Key.Enter);
        ui.Engine.Step(Engines.Frame);
        Assert.False(ui.Engine.EventSystem.IsTyping);
        ui.Engine.Input.AddText("x");
        ui.Engine.Step(Engines.Frame);

        Assert.Equal("Abdef", field.text);
        Assert.Equal(["Abdef"], ended);

        ui.Engine.Tap(ui.Screen(Vector2.Zero));
        // A press outside ends the editing as well, and the end is reported again although the
        // text has not changed.
        ui.Engine.Tap(ui.Screen(new Vector2(0, 700)));
        Assert.Equal(["Abdef", "Abdef"], ended);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void A_dropdown_opens_on_a_press_picks_an_option_over_its_neighbours_and_closes_from_outside()
    {
        using var ui = new Ui();
        var box = ui.Panel("size", Vector2.Zero, new Vector2(300, 80));
        var caption = box.CreateChild("caption").AddComponent<Text>();
        var dropdown = box.AddComponent<Dropdown>();
        dropdown.captionText = caption;
        dropdown.itemHeight = 80;
        // The first option is selected from the start, so the caption shows it before anything is
        // picked.
        dropdown.SetOptions(["2 players", "3 players", "4 players"]);
        var picked = new List<int>();
        dropdown.onValueChanged += picked.Add;
        // Laid out after the dropdown, this button sits where the open list shows.
        var (_, clicks) = ui.Button("behind", new Vector2(0, -200));
        Assert.Equal("2 players", caption.text);

        ui.Engine.Tap(ui.Screen(Vector2.Zero));
        Assert.True(dropdown.isExpanded);
        // Items start below the box: the third one is centred 40 + 80*2.5 below its centre.
        ui.Engine.Tap(ui.Screen(new Vector2(0, -240)));

        Assert.False(dropdown.isExpanded);
        Assert.Equal(2, dropdown.value);
        // The value is a zero-based index, and one pick raises one event.
        Assert.Equal([2], picked);
        Assert.Equal("4 players", caption.text);
        // The button behind spans y from -250 to -150, so the tap at -240 fell inside it too; the
        // open list must take the press although the button is later in the tree.
        Assert.Empty(clicks);

        ui.Engine.Tap(ui.Screen(Vector2.Zero));
        // A press outside closes the list without changing the value, so no second event is
        // logged.
        ui.Engine.Tap(ui.Screen(new Vector2(0, 800)));
        Assert.False(dropdown.isExpanded);
        Assert.Equal([2], picked);
        Assert.DoesNotContain(ui.Engine.AllNodes(), n => n.name == "Dropdown List");
    }

    [Fact]
    public void A_resized_window_moves_the_hit_areas_with_the_canvas()
    {
        using var ui = new Ui();
        // Anchored to the top right corner, so it moves when the canvas grows.
        var (corner, clicks) = ui.Button("corner", new Vector2(-100, -60));
        corner.node.anchor = new Vector2(0.5f, 0.5f);
        // Lets a frame lay the button out at the old size, where its centre is at pixel (490, 30);
        // a hit area kept from then would miss the tap below.
        ui.Engine.Step(Engines.Frame);
        ui.Engine.Screen.Resize(1080, 1080);
        // Given in raw pixels to stay independent of the canvas conversion. The square screen has
        // a scale of 1, so 100 units in from the right and 60 down from the top are as many
        // pixels.
        ui.Engine.Tap(new Vector2(1080 - 100, 60));
        Assert.Equal(["corner"], clicks);
    }
}
