/*
 * Checks which callbacks a component receives, and in what order, as nodes are shown, hidden,
 * moved, paused and destroyed. Probes write "name:event" entries into a journal shared by the
 * nodes of a test, so one list shows the order across components. Waking and enabling happen
 * inside the call that causes them, while start, update and late update need a Step. Destroy waits
 * for the end of a frame and DestroyImmediate acts at once. Many tests clear the journal after
 * setup, so that the expected list holds just the action under test.
 */
using Drovak.Engine.Scene;

namespace Drovak.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    [Fact]
    public void A_component_sees_awake_enable_start_update_pause_disable_destroy_in_that_order()
    {
        using var engine = Engines.Quiet();
        var journal = new List<string>();
        var node = engine.CreateNode("n");
        node.AddProbe(journal, "a");
        Assert.Equal(["a:awake", "a:enable"], journal);

        engine.Step(Engines.Frame);
        engine.SetPaused(true);
        // Repeated on purpose: the journal holds one pause entry, so setting the same state again
        // is not reported to components.
        engine.SetPaused(true);
        engine.SetPaused(false);
        node.SetActive(false);
        // A frame spent while hidden adds nothing to the journal.
        engine.Step(Engines.Frame);
        node.SetActive(true);
        engine.DestroyImmediate(node);

        // No frame follows the second enable, so it is directly followed by the disable and
        // destroy that DestroyImmediate causes.
        Assert.Equal(
            ["a:awake", "a:enable", "a:start", "a:update", "a:late", "a:pause", "a:resume", "a:disable", "a:enable", "a:disable", "a:destroy"],
            journal);
    }

    [Fact]
    public void A_started_component_without_per_frame_work_still_hears_the_pause_and_the_resume()
    {
        using var engine = Engines.Quiet();
        var listener = engine.CreateNode("n").AddComponent<PauseListener>();
        engine.Step(Engines.Frame);

        engine.SetPaused(true);
        engine.SetPaused(false);

        Assert.Equal([true, false], listener.Heard);
    }

    /// <summary>
    /// Overrides nothing but the pause callback, so it would miss the pause if that were sent just
    /// to components that update.
    /// </summary>
    private sealed class PauseListener : Component
    {
        public List<bool> Heard { get; } = [];

        protected override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_active_subtree_and_leaves_self_inactive_children_alone()
    {
        using var engine = Engines.Quiet();
        var journal = new List<string>();
        var root = engine.CreateNode("root");
        var child = root.CreateChild("child");
        var hidden = root.CreateChild("hidden");
        // Hidden before its probe is added, so that probe has not woken when the parent is toggled
        // below.
        hidden.SetActive(false);
        root.AddProbe(journal, "root");
        child.AddProbe(journal, "child");
        hidden.AddProbe(journal, "hidden");
        journal.Clear();

        root.SetActive(false);
        // The parent comes before the child, and the hidden child is absent because it was not
        // active to begin with.
        Assert.Equal(["root:disable", "child:disable"], journal);
        Assert.False(child.activeInHierarchy);
        // A node keeps its own flag when a parent is hidden. This is how showing the root again
        // brings back the child but not the hidden one.
        Assert.True(child.activeSelf);

        journal.Clear();
        root.SetActive(true);
        Assert.Equal(["root:enable", "child:enable"], journal);

        // The hidden child wakes the first time it is shown, and starts on the next frame.
        journal.Clear();
        hidden.SetActive(true);
        Assert.Equal(["hidden:awake", "hidden:enable"], journal);
        engine.Step(Engines.Frame);
        Assert.Contains("hidden:start", journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_without_a_second_awake_or_start()
    {
        using var engine = Engines.Quiet();
        var journal = new List<string>();
        var probe = engine.CreateNode("n").AddProbe(journal, "a", enabled: false);
        // A component added disabled still wakes, but its enable and start are put off, even
        // across a frame.
        Assert.Equal(["a:awake"], journal);
        engine.Step(Engines.Frame);
        Assert.Equal(["a:awake"], journal);

        probe.enabled = true;
        engine.Step(Engines.Frame);
        probe.enabled = false;
        engine.Step(Engines.Frame);
        probe.enabled = true;
        engine.Step(Engines.Frame);

        // The first enabled frame brings start, update and late. The frame spent disabled adds
        // nothing, and after the second enable the updates resume without another awake or start.
        Assert.Equal(
            ["a:awake", "a:enable", "a:start", "a:update", "a:late", "a:disable", "a:enable", "a:update", "a:late"],
            journal);
    }

    [Fact]
    public void Moving_a_node_under_an_inactive_parent_disables_it_and_back_enables_it()
    {
        using var engine = Engines.Quiet();
        var journal = new List<string>();
        var shelf = engine.CreateNode("shelf");
        shelf.SetActive(false);
        var item = engine.CreateNode("item");
        item.AddProbe(journal, "item");
        journal.Clear();

        // The item's own active flag is not touched; its state follows from the new parent. Both
        // changes take effect inside SetParent, with no frame needed.
        item.SetParent(shelf);
        item.SetParent(null);

        Assert.Equal(["item:disable", "item:enable"], journal);
    }

    [Fact]
    public void A_component_added_inside_an_inactive_tree_waits_to_wake_until_the_tree_shows()
    {
        using var engine = Engines.Quiet();
        var journal = new List<string>();
        var panel = engine.CreateNode("panel");
        panel.SetActive(false);
        panel.CreateChild("row").AddProbe(journal, "row");
        engine.Step(Engines.Frame);
        // Unlike a disabled component on an active node, one inside a hidden tree does not even
        // wake, however many frames pass.
        Assert.Empty(journal);

        panel.SetActive(true);
        Assert.Equal(["row:awake", "row:enable"], journal);
    }

    [Fact]
    public void Destroying_a_tree_disables_every_component_before_any_is_destroyed()
    {
        using var engine = Engines.Quiet();
        var journal = new List<string>();
        var root = engine.CreateNode("root");
        root.AddProbe(journal, "root");
        root.CreateChild("child").AddProbe(journal, "child");
        journal.Clear();

        // Deferred to the end of the frame, so the tree still gets a full update and late update
        // first.
        engine.Destroy(root);
        engine.Step(Engines.Frame);

        // Disable goes through the whole tree before destroy begins, parent first both times, so
        // no component is destroyed while another in the tree is still enabled. The start entries
        // are filtered out because they are not the point here.
        Assert.Equal(
            ["root:update", "child:update", "root:late", "child:late", "root:disable", "child:disable", "root:destroy", "child:destroy"],
            journal.Where(j => !j.EndsWith(":start", StringComparison.Ordinal)));
        Assert.True(root.IsDestroyed);
        // Accepts either outcome for the child list: emptied, or still holding children that are
        // marked destroyed.
        Assert.True(root.children.Count == 0 || root.children.All(c => c.IsDestroyed));
        Assert.DoesNotContain(root, engine.Roots);
    }

    [Fact]
    public void A_delayed_destroy_happens_at_the_end_of_the_first_frame_at_or_after_the_delay()
    {
        using var engine = Engines.Quiet();
        var journal = new List<string>();
        var node = engine.CreateNode("n");
        node.AddProbe(journal, "n");
        engine.Destroy(node, 0.5f);

        // Stops at 0.49 s, one frame short of the delay. The next two frames reach 0.51 s and so
        // pass the 0.5 s mark.
        engine.RunFor(0.49, 0.01f);
        Assert.False(node.IsDestroyed);
        engine.RunFor(0.02, 0.01f);
        Assert.True(node.IsDestroyed);
        // Being the last entry shows that nothing is called on the node after its destruction,
        // although another frame may follow.
        Assert.Equal("n:destroy", journal[^1]);
        Assert.Equal(1, journal.Count(j => j == "n:destroy"));
    }

    [Fact]
    public void A_node_destroyed_now_during_updates_gets_no_update_and_one_destroyed_at_frame_end_still_does()
    {
        using var engine = Engines.Quiet();
        var journal = new List<string>();
        // Created first, because the test relies on its update running before those of the nodes
        // it destroys.
        var killer = engine.CreateNode("killer").AddProbe(journal, "killer");
        var now = engine.CreateNode("now");
        now.AddProbe(journal, "now");
        var later = engine.CreateNode("later");
        later.AddProbe(journal, "later");
        // Spends a frame so that the three probes have started before the updates under test.
        engine.Step(Engines.Frame);
        journal.Clear();

        killer.OnUpdate = _ =>
        {
            engine.DestroyImmediate(now);
            engine.Destroy(later);
            // A new node made during the updates starts on the next frame.
            engine.CreateNode("newcomer").AddProbe(journal, "newcomer");
            // Runs once: without this the last step would destroy the nodes again and add a second
            // newcomer.
            killer.OnUpdate = null;
        };
        engine.Step(Engines.Frame);

        Assert.DoesNotContain("now:update", journal);
        Assert.Contains("later:update", journal);
        Assert.DoesNotContain("newcomer:update", journal);
        Assert.True(later.IsDestroyed);
        engine.Step(Engines.Frame);
        Assert.Contains("newcomer:start", journal);
    }

    [Fact]
    public void Destroying_one_component_waits_for_the_frame_end_and_leaves_the_node()
    {
        using var engine = Engines.Quiet();
        var journal = new List<string>();
        var node = engine.CreateNode("n");
        var probe = node.AddProbe(journal, "a");
        engine.Destroy(probe);
        // The component can still be found until the frame ends, so code later in the same frame
        // may go on using it.
        Assert.Same(probe, node.GetComponent<Probe>());

        engine.Step(Engines.Frame);

        Assert.Null(node.GetComponent<Probe>());
        Assert.False(node.IsDestroyed);
        Assert.Equal("a:destroy", journal[^1]);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_carry_on()
    {
        using var engine = Engines.Quiet();
        var journal = new List<string>();
        var errors = new List<Component?>();
        engine.ComponentError += (c, _) => errors.Add(c);
        var bad = engine.CreateNode("bad").AddProbe(journal, "bad");
        // Added before the good one, so its exception comes up while the good component's update
        // is still to come.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        engine.CreateNode("good").AddProbe(journal, "good");

        engine.Step(Engines.Frame);

        Assert.Contains("good:update", journal);
        Assert.Contains("good:late", journal);
        // A single entry means the failing update was reported once, with the component that
        // threw. Step itself lets nothing escape to the caller.
        Assert.Equal([bad], errors);
        Assert.True(engine.Log.Contains("boom"));
    }
}
