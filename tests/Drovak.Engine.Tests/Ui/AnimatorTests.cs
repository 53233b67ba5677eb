/*
 * Tests the Animator by recording the poses its clips sample and the events they raise. Rig makes
 * an engine with one animated node and an empty pose list; Clip builds clips whose sample callback
 * appends to that list, so the order of entries shows which clip played and how far. Time moves
 * only when a test steps the engine, so an entry that appears without a step came directly from
 * the call before it.
 */
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Engine.Tests.Ui;

public sealed class AnimatorTests
{
    /// <summary>
    /// Clip events reach these methods by name, and Pop is private, so the lookup must find private
    /// methods too. The frame number in each entry shows when the event fired.
    /// </summary>
    private sealed class Listener : Component
    {
        public List<string> Heard { get; } = [];

        private void Pop() => Heard.Add("pop@" + Time.frameCount);

        public void Done() => Heard.Add("done@" + Time.frameCount);
    }

    private static (GameEngine Engine, Animator Animator, List<string> Poses) Rig(bool startDisabled = false)
    {
        var engine = Engines.Quiet();
        var node = engine.CreateNode("hint");
        // A test with an entry clip starts disabled, because the clip can only be assigned after
        // Rig returns and enabling is what plays it.
        var animator = new Animator { enabled = !startDisabled };
        node.AddComponent(animator);
        return (engine, animator, []);
    }

    /// <summary>
    /// The sampled time is a fraction of the length, not seconds: 0.025 s into a 0.1 s clip is
    /// logged as 0.25. Rounding to two decimals hides float error.
    /// </summary>
    private static AnimationClip Clip(string name, List<string> poses, float length = 0.1f, bool loop = false, params (float, string)[] events) => new()
    {
        name = name,
        length = length,
        loop = loop,
        sample = (_, t) => poses.Add($"{name}:{t:0.##}"),
        events = events,
    };

    [Fact]
    public void A_trigger_plays_its_clip_to_the_end_and_stops()
    {
        var (engine, animator, poses) = Rig();
        using var _ = engine;
        animator.AddTrigger("fade", Clip("fade", poses));
        animator.SetTrigger("fade");
        // Four of the eight frames finish the clip; the other four must add no pose.
        engine.RunFor(0.2, 0.025f);
        Assert.Equal(["fade:0", "fade:0.25", "fade:0.5", "fade:0.75", "fade:1"], poses);
        Assert.Null(animator.currentClip);
    }

    [Fact]
    public void A_trigger_set_while_disabled_plays_after_the_entry_clip_once_enabled()
    {
        var (engine, animator, poses) = Rig(startDisabled: true);
        using var _ = engine;
        animator.entryClip = Clip("idle", poses);
        animator.AddTrigger("slide", Clip("slide", poses));
        animator.SetTrigger("slide");
        // A step while disabled samples nothing and leaves the trigger waiting.
        engine.Step(Engines.Frame);
        Assert.Empty(poses);
        Assert.True(animator.IsTriggerPending("slide"));

        animator.enabled = true;

        // No step has run since enabling: the entry clip gets its first pose, then the waiting
        // trigger takes over at once.
        Assert.Equal(["idle:0", "slide:0"], poses);
        Assert.Equal("slide", animator.currentClip?.name);
        Assert.False(animator.IsTriggerPending("slide"));
    }

    [Fact]
    public void The_entry_clip_plays_each_time_the_node_shows()
    {
        var (engine, animator, poses) = Rig(startDisabled: true);
        using var _ = engine;
        animator.entryClip = Clip("pop", poses);
        animator.enabled = true;
        animator.node.SetActive(false);
        animator.node.SetActive(true);
        Assert.Equal(["pop:0", "pop:0"], poses);
    }

    [Fact]
    public void A_boolean_plays_its_clip_on_each_change_only()
    {
        var (engine, animator, poses) = Rig();
        using var _ = engine;
        animator.AddBool("stay", Clip("in", poses), Clip("out", poses));
        // The value starts out false, so this is no change and the out clip must not play.
        animator.SetBool("stay", false);
        animator.SetBool("stay", true);
        animator.SetBool("stay", true);
        animator.SetBool("stay", false);
        Assert.Equal(["in:0", "out:0"], poses);
        Assert.False(animator.GetBool("stay"));

        animator.enabled = false;
        // The change is kept while disabled and played on enabling.
        animator.SetBool("stay", true);
        Assert.Equal(2, poses.Count);
        animator.enabled = true;
        Assert.Equal("in:0", poses[^1]);
        Assert.True(animator.GetBool("stay"));
    }

    [Fact]
    public void Events_fire_once_as_the_clip_passes_them_including_one_at_the_start()
    {
        var (engine, animator, poses) = Rig();
        using var _ = engine;
        var listener = animator.node.AddComponent<Listener>();
        // The list is out of time order and names a method the listener lacks, which must pass
        // without an exception.
        animator.AddTrigger("chat", Clip("chat", poses, 0.1f, false, (0f, "Pop"), (0.05f, "Pop"), (0.1f, "Done"), (0.05f, "Missing")));
        engine.Step(0.01f);
        animator.SetTrigger("chat");
        engine.RunFor(0.3, 0.02f);
        // The trigger is set after frame 1, so the clip stands at 0.02 s in frame 2, 0.06 in frame
        // 4 and 0.10 in frame 6. The event at 0 fires with the first advance, not inside
        // SetTrigger.
        Assert.Equal(["pop@2", "pop@4", "done@6"], listener.Heard);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_on_every_turn()
    {
        var (engine, animator, poses) = Rig();
        using var _ = engine;
        var listener = animator.node.AddComponent<Listener>();
        animator.AddTrigger("move", Clip("move", poses, 0.1f, true, (0f, "Pop")));
        animator.SetTrigger("move");
        engine.RunFor(0.35, 0.025f);
        // Turns begin at 0, 0.1, 0.2 and 0.3 s; the run ends halfway through the fourth.
        Assert.Equal(4, listener.Heard.Count);
        Assert.Equal("move", animator.currentClip?.name);
    }
}
