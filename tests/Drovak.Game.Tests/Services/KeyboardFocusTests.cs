/*
 * Drives a KeyboardFocus over a two-button dialog in a test game and checks which button is lit
 * and which were pressed. Question builds the scene, and its Driver steps the focus once a frame,
 * so a key or pointer move counts only after a frame has run. Keys are ignored until QUIET_SECONDS
 * have passed, so tests of movement let that time run first.
 */
using System.Numerics;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Services;

/// <summary>The keys' ring on a dialog: where it starts, what moves it and when Enter counts.</summary>
public class KeyboardFocusTests
{
    // A question with a dangerous answer on the right and a safe one on the left, driven by a focus every frame.
    private sealed class Question : IDisposable
    {
        public readonly TestGame Game = new();
        public readonly KeyboardFocus Focus = new();
        public readonly List<string> Pressed = [];
        public Node Layer = null!;
        public Button Leave = null!;
        public Button Cancel = null!;

        public Question()
        {
            // The scene callback fills in the layer and buttons. The frame run after loading gives
            // the focus its first step, so the ring is already lit when a test starts.
            Game.Load("question", e =>
            {
                var canvas = UiKit.MakeCanvas(e, "Canvas");
                Layer = canvas.node.CreateChild("Dialog");
                Layer.size = canvas.node.size;
                // Made before Cancel and placed at x 200 against -200. A ring that starts on
                // Cancel therefore comes from the Safe mark below, not from being created first.
                Leave = UiKit.MakeButton(Layer, "Leave", "LEAVE", new Vector2(300, 120), () => Pressed.Add("leave"), UiKit.ButtonStyle.Danger, new Vector2(200, 0)).Button;
                Cancel = UiKit.MakeButton(Layer, "Cancel", "CANCEL", new Vector2(300, 120), () => Pressed.Add("cancel"), UiKit.ButtonStyle.Quiet, new Vector2(-200, 0)).Button;
                Cancel.node.AddComponent<KeyboardFocus.Safe>();
                Layer.AddComponent(new Driver { focus = Focus });
            });
            Game.Frames(1);
        }

        /// <summary>
        /// Taps the key, then runs the one frame in which the driver's step can see it.
        /// </summary>
        public void Key(Key key)
        {
            Game.Engine.Input.TapKey(key);
            Game.Frames(1);
        }

        public void Dispose() => Game.Dispose();
    }

    private sealed class Driver : Component
    {
        public KeyboardFocus focus = null!;

        protected override void Update() => focus.Step(engine, node);
    }

    [Fact]
    public void A_question_opens_on_its_safe_answer_and_keys_mashed_as_it_opens_press_nothing()
    {
        using var q = new Question();
        Assert.Same(q.Cancel, q.Focus.Lit);
        Assert.True(q.Cancel.isHighlighted);
        Assert.False(q.Leave.isHighlighted);
        // Both keys fall inside the quiet time: Enter presses nothing and Right leaves the ring
        // where it was.
        q.Key(Key.Enter);
        q.Key(Key.Right);
        Assert.Empty(q.Pressed);
        Assert.Same(q.Cancel, q.Focus.Lit);

        q.Game.RunFor(KeyboardFocus.QUIET_SECONDS);
        q.Key(Key.Enter);
        Assert.Equal(["cancel"], q.Pressed);
    }

    [Fact]
    public void Right_goes_to_the_button_on_the_right_and_the_ring_is_never_on_two_buttons()
    {
        using var q = new Question();
        q.Game.RunFor(KeyboardFocus.QUIET_SECONDS);
        q.Key(Key.Right);
        Assert.Same(q.Leave, q.Focus.Lit);
        // Cancel is listed first, so false, true means the ring has left Cancel and is on Leave
        // alone.
        Assert.Equal([false, true], new[] { q.Cancel.isHighlighted, q.Leave.isHighlighted });
        q.Key(Key.Tab);
        Assert.Equal([true, false], new[] { q.Cancel.isHighlighted, q.Leave.isHighlighted });
    }

    [Fact]
    public void The_ring_follows_the_pointer_onto_a_button_and_a_click_leaves_it_there()
    {
        using var q = new Question();
        q.Game.RunFor(KeyboardFocus.QUIET_SECONDS);
        var canvas = Canvas.Of(q.Leave.node)!;
        // The pointer is set in screen coordinates, so the button's canvas position is converted
        // first. This only hovers: the list of presses checked below holds nothing but the later
        // click on Cancel.
        q.Game.Engine.Input.SetPointer(canvas.CanvasToScreen(q.Leave.node.position), false);
        q.Game.Frames(1);
        Assert.Same(q.Leave, q.Focus.Lit);

        q.Game.TapButton(q.Cancel);
        Assert.Equal(["cancel"], q.Pressed);
        Assert.Same(q.Cancel, q.Focus.Lit);
        Assert.False(q.Leave.isHighlighted);
    }
}
