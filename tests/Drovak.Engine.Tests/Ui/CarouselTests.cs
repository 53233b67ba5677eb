/*
 * Holds Carousel and Carousel2 to the same paging rules and tests what differs between dragging by
 * touch and by pointer. Row builds the whole scene for one test, from engine and canvas to panels
 * with buttons, and attaches the carousel chosen by Kind. Tests then swipe, press keys, scroll or
 * call Step on the carousel, let frames pass, and read back focus, position, scales and clicks.
 * Input takes effect only when the engine steps, so each gesture is queued first and stepped
 * after.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Engine.Tests.Ui;

/// <summary>
/// Both swipe rows on a 540x960 screen over a 1080x1920 canvas (two canvas units a pixel): four
/// panels 400 units wide, 30 apart, so panel i's place is i x 430 units along the row. Gestures go
/// through the input queue, time through the engine's manual clock.
/// </summary>
public sealed class CarouselTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The row rests at minus the focused index times this, so focus 2 puts it at -860.
    /// </summary>
    private const float Pitch = 430;

    public enum Kind
    {
        Touches,
        Pointer,
    }

    private sealed class Row : IDisposable
    {
        public Row(Kind kind, int panels = 4)
        {
            Canvas = Engine.CreateNode("canvas").AddComponent<Canvas>();
            var row = Canvas.node.CreateChild("row");
            row.size = new Vector2(1000, 400);
            row.AddComponent<Image>().color = Color.clear;
            var elements = new Node[panels];
            for (var i = 0; i < panels; i++)
            {
                var panel = row.CreateChild("panel " + i);
                panel.size = new Vector2(400, 300);
                panel.AddComponent<Image>();
                var button = panel.CreateChild("button " + i);
                button.size = new Vector2(200, 100);
                button.AddComponent<Image>();
                // A for loop has one variable for all its turns. Without this copy each button
                // would report the final count instead of its own index.
                var index = i;
                var b = button.AddComponent<Button>();
                b.AddListener(() => Clicks.Add(index));
                elements[i] = panel;
            }
            Carousel = kind == Kind.Touches ? new Carousel { Elements = elements } : new Carousel2 { Elements = elements };
            // The elements are already set when the carousel joins the node, so they are there for
            // any lifecycle call that attaching brings.
            row.AddComponent(Carousel);
            // One frame passes before the test acts, so no gesture meets the carousel in its very
            // first frame.
            Engine.Step(Frame);
        }

        /// <summary>
        /// Property initializers run before the constructor body, which needs the engine to create
        /// its nodes.
        /// </summary>
        public GameEngine Engine { get; } = Engines.Quiet();

        public Canvas Canvas { get; }

        public CarouselBase Carousel { get; }

        public List<int> Clicks { get; } = [];

        /// <summary>
        /// The canvas origin on screen, where the focused panel rests. A gesture from here starts
        /// over that panel's button.
        /// </summary>
        public Vector2 Centre => Canvas.CanvasToScreen(Vector3.Zero);

        /// <summary>A press at the row's centre, a drag of <paramref name="pixels"/> in <paramref name="frames"/> even moves, and a release.</summary>
        public void Swipe(float pixels, int frames = 6, Vector2? from = null)
        {
            var start = from ?? Centre;
            Engine.Input.QueuePointer(start, true);
            Engine.Step(Frame);
            for (var i = 1; i <= frames; i++)
            {
                // Each place is worked out from the start, so the last move is already at the full
                // distance and the release adds none. A swipe of -60 in six frames moves 10 pixels
                // a frame.
                Engine.Input.QueuePointer(start + new Vector2(pixels * i / frames, 0), true);
                Engine.Step(Frame);
            }
            Engine.Input.QueuePointer(start + new Vector2(pixels, 0), false);
            Engine.Step(Frame);
        }

        /// <summary>
        /// One second outlasts the glide and the change of sizes, so values read afterwards are at
        /// rest.
        /// </summary>
        public void Settle() => Engine.RunFor(1, Frame);

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Runs six drags against both kinds, twelve cases in all. Distances are in screen pixels. The
    /// drag of 45 is past the threshold but points before the first panel, so the focus stays at 0.
    /// </summary>
    public static TheoryData<Kind, float, int> Swipes()
    {
        var data = new TheoryData<Kind, float, int>();
        foreach (var kind in Enum.GetValues<Kind>())
        {
            // Shorter than the threshold, exactly the threshold: no swipe. A long drag turns one panel only.
            foreach (var (pixels, focus) in new[] { (-29f, 0), (-30f, 0), (-31f, 1), (-400f, 1), (29f, 0), (45f, 0) })
            {
                data.Add(kind, pixels, focus);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_past_the_threshold_moves_the_focus_by_one_and_the_row_glides_to_it(Kind kind, float pixels, int focus)
    {
        using var row = new Row(kind);
        row.Swipe(pixels);
        row.Settle();

        Assert.Equal(focus, row.Carousel.focusedIndex);
        Assert.Equal(-focus * Pitch, row.Carousel.position, 3);
        // Once the finger is up and the row has settled, the carousel no longer follows input.
        Assert.False(row.Carousel.processInput);
        for (var i = 0; i < 4; i++)
        {
            // With focus 1 the four panels stand at -430, 0, 430 and 860. Only the focused one has
            // full size.
            Assert.Equal((i - focus) * Pitch, row.Carousel.Elements[i].localPosition.X, 2);
            Assert.Equal(i == focus ? 1f : 0.7f, row.Carousel.Elements[i].localScale.X, 2);
        }
    }

    [Theory]
    [InlineData(Kind.Touches)]
    [InlineData(Kind.Pointer)]
    public void The_ends_of_the_row_hold_the_focus_and_a_single_panel_never_moves_it(Kind kind)
    {
        using var row = new Row(kind);
        var changes = new List<int>();
        row.Carousel.onFocusChanged += changes.Add;
        // Four panels allow three moves, so the last two swipes push against the end.
        for (var i = 0; i < 5; i++)
        {
            row.Swipe(-80);
            row.Settle();
        }
        Assert.Equal(3, row.Carousel.focusedIndex);
        Assert.Equal(-3 * Pitch, row.Carousel.position, 3);
        for (var i = 0; i < 5; i++)
        {
            row.Swipe(80);
            row.Settle();
        }
        Assert.Equal(0, row.Carousel.focusedIndex);
        // A refused swipe must leave no leftover offset that would shift the resting place.
        Assert.Equal(0, row.Carousel.offset);
        Assert.Equal(0, row.Carousel.position, 3);
        // Ten swipes give six changes: those against either end raise no event.
        Assert.Equal([1, 2, 3, 2, 1, 0], changes);

        // A lone panel is both first and last, so neither direction may move it, however long the
        // drag.
        using var single = new Row(kind, panels: 1);
        foreach (var pixels in new[] { -80f, 80f, -400f })
        {
            single.Swipe(pixels);
            single.Settle();
            Assert.Equal(0, single.Carousel.focusedIndex);
            Assert.Equal(0, single.Carousel.position, 3);
        }
    }

    [Theory]
    [InlineData(Kind.Touches, 1f / 60f)]
    [InlineData(Kind.Pointer, 1f / 60f)]
    [InlineData(Kind.Touches, 0.1f)]
    [InlineData(Kind.Pointer, 0.1f)]
    public void The_glide_takes_a_third_of_a_second_and_ends_on_the_panel_however_coarse_the_frames(Kind kind, float frame)
    {
        using var row = new Row(kind);
        // Step takes a direction like a swipe does: -1 goes to the next panel, here from 0 to 1.
        row.Carousel.Step(-1);
        var started = row.Engine.Time.time;
        var seen = new List<float>();
        // The small margin keeps rounding in the summed frame times from costing an extra frame.
        // With frames of 0.1 s the loop runs four times, as 0.3 s falls short of the glide time
        // and 0.4 passes it.
        while (row.Engine.Time.time - started < SwipeRow.GLIDE_TIME - 1e-4)
        {
            row.Engine.Step(frame);
            seen.Add(row.Carousel.position);
        }
        // On its way, always between the start and the panel, never past it.
        Assert.All(seen.SkipLast(1), p => Assert.InRange(p, -Pitch, 0));
        // The first frame must move the row but not finish the glide, even when it is 0.1 s long.
        Assert.True(seen[0] < 0 && seen[0] > -Pitch, $"the first frame moved the row to {seen[0]}");
        // The last position in the loop may already be the end, so one more frame runs before the
        // exact resting place is checked.
        row.Engine.Step(frame);
        Assert.Equal(-Pitch, row.Carousel.position, 3);
        Assert.Equal(-Pitch, row.Carousel.Elements[0].localPosition.X, 2);
    }

    [Fact]
    public void Sizes_move_a_share_of_the_way_each_frame_in_proportion_to_its_length()
    {
        using var row = new Row(Kind.Touches);
        row.Carousel.Step(-1);
        row.Engine.Step(0.1f);
        // Half the way from 1 to 0.7 and from 0.7 to 1 in a tenth of a second; z towards 0.
        Assert.Equal(0.85f, row.Carousel.Elements[0].localScale.X, 4);
        Assert.Equal(0.85f, row.Carousel.Elements[1].localScale.X, 4);
        Assert.Equal(0.7f, row.Carousel.Elements[2].localScale.X, 4);
        // At half the way per tenth of a second, this frame would carry the sizes two and a half
        // times the distance. The share must stop at one, so they land on the target without
        // overshooting.
        row.Engine.Step(0.5f);
        Assert.Equal(0.7f, row.Carousel.Elements[0].localScale.X, 4);
        // The comparison has no tolerance: the focused panel ends on exactly 1, with z at 0.
        Assert.Equal(new Vector3(1, 1, 0), row.Carousel.Elements[1].localScale);
    }

    [Fact]
    public void A_dragged_row_follows_the_finger_in_canvas_units_and_a_short_drag_glides_back()
    {
        using var row = new Row(Kind.Touches);
        row.Engine.Input.QueuePointer(row.Centre, true);
        row.Engine.Step(Frame);
        row.Engine.Input.QueuePointer(row.Centre + new Vector2(-12, 0), true);
        row.Engine.Step(Frame);
        // Twelve pixels are 24 canvas units. The drag is also short of the 30 pixel threshold, so
        // the focus will not change.
        Assert.Equal(-24, row.Carousel.position, 3);
        row.Engine.Input.QueuePointer(row.Centre + new Vector2(-12, 0), false);
        row.Engine.Step(Frame);
        row.Engine.Step(Frame);
        // After the release the row is still on its way, neither stuck at -24 nor already back at
        // 0.
        Assert.InRange(row.Carousel.position, -24, -0.01f);
        row.Settle();
        Assert.Equal(0, row.Carousel.position, 3);
    }

    [Fact]
    public void A_drag_on_a_later_panel_starts_from_where_the_row_rests_not_from_the_first_panel()
    {
        using var row = new Row(Kind.Touches);
        row.Carousel.Step(-1);
        row.Carousel.Step(-1);
        row.Settle();
        row.Engine.Input.QueuePointer(row.Centre, true);
        row.Engine.Step(Frame);
        row.Engine.Input.QueuePointer(row.Centre + new Vector2(10, 0), true);
        row.Engine.Step(Frame);
        // Focus 2 rests at -860, and 10 pixels to the right add 20 units, giving -840. A drag
        // measured from the first panel would give 20.
        Assert.Equal(-2 * Pitch + 20, row.Carousel.position, 3);
    }

    [Fact]
    public void A_touch_that_begins_off_the_row_or_with_a_second_finger_down_does_not_drag_it()
    {
        using var row = new Row(Kind.Touches);
        // The row is 400 units tall, 100 pixels to each side of its centre, so a press 300 pixels
        // away misses it. The length would be enough for a swipe, so only the starting place
        // prevents one.
        row.Swipe(-120, from: row.Centre + new Vector2(0, 300));
        row.Settle();
        Assert.Equal(0, row.Carousel.focusedIndex);

        // The resting finger and the new press arrive in the same frame, so the press is not the
        // only touch when it begins.
        row.Engine.Input.AddTouch(new Touch(5, row.Centre, TouchPhase.Stationary));
        row.Engine.Input.SetPointer(row.Centre, true);
        row.Engine.Step(Frame);
        Assert.False(row.Carousel.processInput);
    }

    [Fact]
    public void A_drag_on_the_pointer_row_pages_it_without_clicking_the_panel_under_the_pointer_and_a_still_press_clicks()
    {
        using var row = new Row(Kind.Pointer);
        var button = row.Carousel.Elements[0].GetChild(0);

        row.Swipe(-60);
        Assert.Empty(row.Clicks);
        Assert.Equal(1, row.Carousel.focusedIndex);
        // A drag that comes back to where it began is still no click.
        row.Engine.Input.QueuePointer(row.Centre, true);
        row.Engine.Step(Frame);
        row.Engine.Input.QueuePointer(row.Centre + new Vector2(20, 0), true);
        // The release is queued at the very place of the press. Comparing only those two places
        // would take this for a click, so the move between them has to count.
        row.Engine.Input.QueuePointer(row.Centre, false);
        row.Engine.Step(Frame);
        row.Engine.Step(Frame);
        Assert.Empty(row.Clicks);
        Assert.True(button.GetComponent<Image>()!.raycastTarget, "the panels catch the pointer again after the drag");
        row.Settle();

        // Panel 1 has the focus and has settled, so its button is where the row now rests. Tap
        // does not move between press and release, which makes it a click and not a drag.
        var at = row.Canvas.CanvasToScreen(row.Carousel.Elements[1].GetChild(0).position);
        row.Engine.Tap(at);
        Assert.Equal([1], row.Clicks);
        Assert.Equal(1, row.Carousel.focusedIndex);
    }

    [Theory]
    [InlineData(Kind.Touches)]
    [InlineData(Kind.Pointer)]
    public void The_arrow_keys_and_the_wheel_page_the_row_unless_a_panel_covers_it(Kind kind)
    {
        using var row = new Row(kind);
        void Key(Key key)
        {
            row.Engine.Input.TapKey(key);
            row.Engine.Step(Frame);
        }
        // The type is written as Input.Key because the plain name Key means the local function
        // here. Two steps right and one left end on panel 1.
        Key(Input.Key.Right);
        Key(Input.Key.Right);
        Key(Input.Key.Left);
        Assert.Equal(1, row.Carousel.focusedIndex);

        // The pointer is placed over the row without a press, so the wheel turns with the row
        // beneath it.
        row.Engine.Input.SetPointer(row.Centre, false);
        row.Engine.Input.AddScroll(-1);
        row.Engine.Step(Frame);
        Assert.Equal(2, row.Carousel.focusedIndex);
        row.Engine.Input.AddScroll(1);
        row.Engine.Step(Frame);
        Assert.Equal(1, row.Carousel.focusedIndex);

        var cover = row.Engine.CreateNode("dialog");
        // The higher sorting order puts this canvas in front of the row, and its shade fills the
        // whole screen.
        cover.AddComponent<Canvas>().sortingOrder = 5;
        var shade = cover.CreateChild("shade");
        shade.size = new Vector2(1080, 1920);
        shade.AddComponent<Image>();
        // Key, wheel and swipe all push towards the next panel, so none can cancel another. Focus
        // staying at 1, with room on both sides, shows that none of them got through.
        Key(Input.Key.Right);
        row.Engine.Input.AddScroll(-1);
        row.Engine.Step(Frame);
        row.Swipe(-80);
        Assert.Equal(1, row.Carousel.focusedIndex);
    }

    [Fact]
    public void The_pointer_is_one_touch_a_frame_even_when_the_frame_takes_its_press_and_a_move_together()
    {
        using var engine = Engines.Quiet();
        var seen = new List<(int Count, TouchPhase Phase)>();
        // Reading the last touch would throw in a frame without one, so the release frame must
        // still list the touch it ends.
        engine.CreateNode("probe").AddComponent(new Probe { OnUpdate = p => seen.Add((p.engine.Input.touchCount, p.engine.Input.touches[^1].phase)) });
        engine.Input.QueuePointer(new Vector2(10, 10), true);
        engine.Input.QueuePointer(new Vector2(30, 10), true);
        engine.Step(Frame);
        engine.Input.QueuePointer(new Vector2(40, 10), true);
        engine.Input.QueuePointer(new Vector2(50, 10), true);
        engine.Step(Frame);
        engine.Input.QueuePointer(new Vector2(50, 10), false);
        engine.Step(Frame);
        // A move that shares a frame with the press leaves the phase at Began, and two moves in
        // one frame count as a single Moved.
        Assert.Equal([(1, TouchPhase.Began), (1, TouchPhase.Moved), (1, TouchPhase.Ended)], seen);
        // The pointer stays at its last queued place after the release.
        Assert.Equal(new Vector2(50, 10), engine.Input.mousePosition);
    }
}
