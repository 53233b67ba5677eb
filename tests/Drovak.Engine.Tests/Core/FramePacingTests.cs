/*
 * Steps an engine by hand and asks a FramePacer whether each tick deserves a frame and how long to
 * rest before the next. Rig owns one engine with a camera, a card and a label, and its Tick keeps
 * a fixed order: step, build the draw list, take its DrawLook, Decide, and call Drawn only when a
 * frame was wanted. Moving the engine directly, through RunFor or Step, passes time without
 * telling the pacer. The later tests turn to the engine's own calm state, which new input ends and
 * which brings a looping clip without events to rest.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Engine.Tests.Core;

/// <summary>
/// The window draws a frame only when it would look different, on the engine's own clock: what the
/// scene shows decides, and a still game rests between ticks at a lower rate.
/// </summary>
public sealed class FramePacingTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameEngine Engine = Engines.Quiet();
        public readonly DrawList List = new();
        public readonly FramePacer Pacer = new();
        public readonly Text Label;
        public readonly SpriteRenderer Card;

        public Rig()
        {
            var cam = Engine.CreateNode("cam");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>().orthographicSize = 5;
            var card = Engine.CreateNode("card");
            card.size = new Vector2(1, 1.4f);
            Card = card.AddComponent<SpriteRenderer>();
            var label = Engine.CreateNode("label");
            label.size = new Vector2(3, 1);
            Label = label.AddComponent<Text>();
            Label.text = "Waiting";
        }

        /// <summary>One tick as the window runs it: step, build the list, ask whether to draw (and draw, complete).</summary>
        public bool Tick(float dt = Engines.Frame, bool complete = true)
        {
            Engine.Step(dt);
            List.Build(Engine);
            var look = DrawLook.Of(List);
            var now = Engine.Time.time;
            var draw = Pacer.Decide(now, look, active: Engine.SecondsSinceInput <= 0);
            if (draw)
            {
                // The pacer learns of a finished frame only here; passing complete as false makes
                // the next tick draw again even if the look is the same.
                Pacer.Drawn(now, look, complete);
            }
            return draw;
        }

        public int Draws(int ticks)
        {
            var drawn = 0;
            for (var i = 0; i < ticks; i++)
            {
                drawn += Tick() ? 1 : 0;
            }
            return drawn;
        }

        public double Rest() => Pacer.RestBeforeNextTick(Engine.Time.time, hidden: false,
            Engine.NextDueTime is { } at ? at - Engine.Time.time : null);

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_still_scene_is_drawn_once_and_again_only_when_something_it_shows_changes()
    {
        using var rig = new Rig();
        Assert.True(rig.Tick());
        Assert.Equal(0, rig.Draws(30));

        // Each change must yield exactly one frame, then none. Hiding the card comes last because
        // a hidden card could not show the changes to its colour or place.
        var changes = new Action[]
        {
            () => rig.Label.text = "1 of 4 seats taken",
            () => rig.Label.color = Color.red,
            () => rig.Card.color = rig.Card.color.WithAlpha(0.5f),
            () => rig.Card.node.localPosition += new Vector3(0.01f, 0, 0),
            () => rig.Card.node.localRotation = 5,
            () => rig.Card.node.SetActive(false),
        };
        foreach (var change in changes)
        {
            change();
            Assert.True(rig.Tick());
            Assert.False(rig.Tick());
        }
    }

    [Fact]
    public void A_frame_drawn_before_its_pictures_were_painted_is_drawn_again_and_a_still_one_now_and_then()
    {
        using var rig = new Rig();
        Assert.True(rig.Tick(complete: false));
        Assert.True(rig.Tick(complete: true));
        Assert.False(rig.Tick());

        // The loop covers the refresh interval at 60 ticks a second plus 5 ticks of slack, long
        // enough for one refresh of an unchanged picture and too short for a second.
        var drawn = rig.Draws((int)(FramePacer.RefreshSeconds * 60) + 5);
        Assert.Equal(1, drawn);
    }

    [Fact]
    public void Changes_keep_the_full_frame_rate_and_stillness_rests_until_the_next_delayed_call()
    {
        using var rig = new Rig();
        rig.Tick();
        Assert.Equal(FramePacer.FrameSeconds, rig.Rest(), 6);

        rig.Engine.RunFor(FramePacer.LingerSeconds);
        rig.Tick();
        Assert.Equal(FramePacer.RestTickSeconds, rig.Rest(), 6);

        // A turn timer about to fire: the rest ends when it is due, and its change is drawn at once.
        rig.Label.Invoke("show", 0.01f, () => rig.Label.text = "Your turn");
        Assert.Equal(0.01, rig.Rest(), 3);
        rig.Engine.RunUntil(() => rig.Label.text == "Your turn", 1);
        // RunUntil bypassed the pacer, so the new text is first seen here. With active false only
        // the changed look can ask for a frame, and Decide alone, without Drawn, already restores
        // the full rate.
        rig.List.Build(rig.Engine);
        Assert.True(rig.Pacer.Decide(rig.Engine.Time.time, DrawLook.Of(rig.List), active: false));
        Assert.Equal(FramePacer.FrameSeconds, rig.Pacer.RestBeforeNextTick(rig.Engine.Time.time, hidden: false), 6);

        Assert.Equal(FramePacer.HiddenTickSeconds, rig.Pacer.RestBeforeNextTick(rig.Engine.Time.time, hidden: true), 6);
    }

    [Fact]
    public void Input_keeps_the_game_awake_and_a_pointer_held_still_does_not()
    {
        using var rig = new Rig();
        rig.Engine.Input.QueuePointer(new Vector2(10, 10), false);
        rig.Tick();
        Assert.Equal(0, rig.Engine.SecondsSinceInput);

        // Calm is 1 s away when 90 more frames, about 1.5 s, each report the pointer at the same
        // spot. Were a repeated position counted as input, the engine would still be awake at the
        // end.
        rig.Engine.RunFor(GameEngine.CalmAfterSeconds - 1);
        for (var i = 0; i < 90; i++)
        {
            rig.Engine.Input.QueuePointer(new Vector2(10, 10), false);
            rig.Engine.Step(Engines.Frame);
        }
        Assert.True(rig.Engine.Calm);

        rig.Engine.Input.QueuePointer(new Vector2(12, 10), false);
        rig.Tick();
        Assert.False(rig.Engine.Calm);
        Assert.Equal(FramePacer.FrameSeconds, rig.Pacer.RestBeforeNextTick(rig.Engine.Time.time, hidden: false), 6);

        rig.Engine.RunFor(GameEngine.CalmAfterSeconds);
        rig.Engine.Input.AddText("a");
        rig.Engine.Step(Engines.Frame);
        Assert.False(rig.Engine.Calm);
    }

    [Fact]
    public void A_looping_glow_comes_to_rest_once_the_game_is_calm_and_wakes_with_input()
    {
        using var rig = new Rig();
        var animator = rig.Card.node.AddComponent<Animator>();
        animator.Play(new AnimationClip { name = "glow", length = 1f, loop = true, sample = (n, t) => n.GetComponent<SpriteRenderer>()!.color = Color.white.WithAlpha(0.5f + 0.5f * t) });
        Assert.True(rig.Draws(60) >= 59);

        // The extra 1.5 s lets the 1 s clip finish the pass it was in when calm began. It stops at
        // its end, where t is 1 and alpha is 0.5 + 0.5 = 1.
        rig.Draws((int)((GameEngine.CalmAfterSeconds + 1.5) * 60));
        Assert.Equal(0, rig.Draws(120));
        Assert.Equal(1f, rig.Card.color.a);

        rig.Engine.Input.AddScroll(1);
        Assert.True(rig.Draws(30) >= 29);
    }

    [Fact]
    public void A_looping_clip_with_events_keeps_running_when_calm()
    {
        using var rig = new Rig();
        var turns = 0;
        var counter = new Counter(() => turns++);
        rig.Card.node.AddComponent(counter);
        var animator = rig.Card.node.AddComponent<Animator>();
        animator.Play(new AnimationClip { name = "tick", length = 1f, loop = true, events = [(0.5f, nameof(Counter.Count))] });
        // The event falls at 0.5, 1.5 and so on to 7.5 s, so eight calls show that the loop went
        // on through the 3 s after calm.
        rig.Engine.RunFor(GameEngine.CalmAfterSeconds + 3);
        Assert.Equal(8, turns);
    }

    private sealed class Counter(Action onCount) : Component
    {
        public void Count() => onCount();
    }
}
