/*
 * Checks scene switching, objects that outlive their scene, and copying of node trees. A scene is
 * a registered callback that builds nodes when LoadScene runs it; loading another destroys what is
 * not persistent. Keeper shows the long-lived pattern: it claims its place in Awake and releases
 * it in OnDestroy. LongLived keeps state outside any one engine, so the tests that use it reset it
 * first. The Instantiate tests compare a copy with its template to show what is carried over and
 * what is separate.
 */
using System.Numerics;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Engine.Tests.Scene;

public sealed class SceneTests
{
    private sealed class Keeper : Component
    {
        /// <summary>
        /// Looked up on each read and not cached, so the answer can follow the engine whose frame
        /// is running and becomes null after release.
        /// </summary>
        public static Keeper? instance => LongLived.Get<Keeper>();

        public int handOvers;

        public string sceneRef = "";

        /// <summary>
        /// The callback runs when another Keeper already holds the place: the live one takes over
        /// the newcomer's data and the newcomer goes. The first to claim does not run it.
        /// </summary>
        protected override void Awake() => LongLived.Claim(this, (live, fresh) =>
        {
            live.handOvers++;
            live.sceneRef = fresh.sceneRef;
        });

        protected override void OnDestroy() => LongLived.Release(this);
    }

    [Fact]
    public void A_scene_switch_destroys_the_old_scene_and_keeps_long_lived_trees_with_their_children()
    {
        using var engine = Engines.Quiet();
        var journal = new List<string>();
        Node? kept = null;
        Node? scenery = null;
        engine.RegisterScene("menu", e =>
        {
            kept = e.CreateNode("kept");
            kept.CreateChild("child").AddProbe(journal, "child");
            // Called on the child, yet it is the root that must become persistent, because a child
            // cannot outlive the tree it hangs in.
            e.DontDestroyOnLoad(kept.GetChild(0));
            scenery = e.CreateNode("scenery");
            scenery.AddProbe(journal, "scenery");
        });
        engine.RegisterScene("table", e => e.CreateNode("felt"));

        engine.LoadScene("menu");
        engine.Step(Engines.Frame);
        engine.LoadScene("table");
        engine.Step(Engines.Frame);

        Assert.Equal("table", engine.ActiveScene);
        Assert.True(scenery!.IsDestroyed);
        Assert.False(kept!.IsDestroyed);
        Assert.True(kept.IsPersistent);
        Assert.Equal(["kept", "felt"], engine.Roots.Select(r => r.name));
        // One update per step, one in each scene, so the kept tree did not miss a frame over the
        // switch.
        Assert.Equal(2, journal.Count(j => j == "child:update"));
        Assert.DoesNotContain("child:destroy", journal);
        Assert.Contains("scenery:destroy", journal);
    }

    [Fact]
    public void A_scene_asked_for_inside_a_frame_loads_after_the_frame_has_finished()
    {
        using var engine = Engines.Quiet();
        var journal = new List<string>();
        engine.RegisterScene("a", e =>
        {
            var p = e.CreateNode("p").AddProbe(journal, "a");
            p.OnUpdate = _ => e.LoadScene("b");
        });
        engine.RegisterScene("b", e => e.CreateNode("q").AddProbe(journal, "b"));
        engine.LoadScene("a");
        // Drops the awake and enable of scene "a", which ran while it was being loaded.
        journal.Clear();

        engine.Step(Engines.Frame);

        // Scene "a" finishes its frame, late update included, before it is torn down. Scene "b" is
        // built after that, so it has woken but not yet started.
        Assert.Equal(["a:start", "a:update", "a:late", "a:disable", "a:destroy", "b:awake", "b:enable"], journal);
        Assert.Equal("b", engine.ActiveScene);
        Assert.Throws<ArgumentException>(() => engine.LoadScene("nowhere"));
    }

    [Fact]
    public void The_first_long_lived_object_stays_and_later_copies_hand_over_and_go()
    {
        // Clears claims that an earlier test may have left behind.
        LongLived.Reset();
        using var engine = Engines.Quiet();
        engine.RegisterScene("menu", e =>
        {
            // Filled in before AddComponent, because Awake runs inside that call and the hand-over
            // reads the value there.
            var k = new Keeper { sceneRef = "menu#" + e.Time.frameCount };
            e.CreateNode("keeper").AddComponent(k);
        });

        engine.LoadScene("menu");
        var first = Keeper.instance;
        engine.Step(Engines.Frame);
        engine.LoadScene("menu");
        engine.Step(Engines.Frame);
        engine.LoadScene("menu");

        Assert.NotNull(first);
        Assert.Same(first, Keeper.instance);
        Assert.Equal(2, first.handOvers);
        // The three loads happen at frame counts 0, 1 and 2. The first object stays, takes over
        // twice and ends with the text of the last copy.
        Assert.Equal("menu#2", first.sceneRef);
        // No step follows the last load, so the surplus copy has to be gone by the time LoadScene
        // returns.
        Assert.Single(engine.AllNodes(), n => n.GetComponent<Keeper>() is not null);

        engine.DestroyImmediate(first.node);
        Assert.Null(Keeper.instance);
    }

    [Fact]
    public void Each_engine_has_its_own_long_lived_object_and_its_frames_read_only_that_one()
    {
        LongLived.Reset();
        using var a = Engines.Quiet();
        // Has no using because it is disposed by hand midway, to show that engine a is not
        // affected.
        var b = Engines.Quiet();
        var keeperA = LongLived.Ensure(a, "keeper", () => new Keeper { sceneRef = "a" });
        var keeperB = LongLived.Ensure(b, "keeper", () => new Keeper { sceneRef = "b" });
        var seen = new List<string?>();
        // Read inside a frame, so it should give the keeper of the engine being stepped, whichever
        // engine claimed last.
        a.CreateNode("reader").AddProbe([], "ra").OnUpdate = _ => seen.Add("a:" + Keeper.instance?.sceneRef);
        b.CreateNode("reader").AddProbe([], "rb").OnUpdate = _ => seen.Add("b:" + Keeper.instance?.sceneRef);

        // Interleaved on one thread, as the clients of one table run in a test.
        a.Step(Engines.Frame);
        b.Step(Engines.Frame);
        a.Step(Engines.Frame);

        Assert.Equal(["a:a", "b:b", "a:a"], seen);
        // A keeper already exists, so Ensure returns it and the new factory's object does not take
        // its place.
        Assert.Same(keeperA, LongLived.Ensure(a, "keeper", () => new Keeper()));
        Assert.Same(keeperB, LongLived.Of<Keeper>(b));
        Assert.True(keeperA.node.IsPersistent && keeperB.node.IsPersistent);
        // Outside every frame the one claimed last answers.
        Assert.Same(keeperB, Keeper.instance);

        b.Dispose();
        Assert.Null(LongLived.Of<Keeper>(b));
        Assert.Same(keeperA, LongLived.Of<Keeper>(a));
        a.Step(Engines.Frame);
        Assert.Equal("a:a", seen[^1]);

        LongLived.Reset(a);
        Assert.Null(LongLived.Of<Keeper>(a));
    }

    [Fact]
    public void Instantiate_gives_the_copy_its_own_lists_and_references_into_its_own_tree()
    {
        using var engine = Engines.Quiet();
        var template = engine.CreateNode("field");
        template.localPosition = new Vector3(1, 2, 0);
        var label = template.CreateChild("label").AddComponent<Text>();
        var field = template.AddComponent<InputField>();
        field.textComponent = label;
        var button = template.AddComponent<Button>();
        var clicks = 0;
        button.AddListener(() => clicks++);
        // Hidden before copying, so the copy starts hidden as well and has to be shown before use.
        template.SetActive(false);

        var copy = engine.Instantiate(template, new Vector3(5, 5, 0));
        copy.SetActive(true);
        var copiedField = copy.GetComponent<InputField>()!;
        copiedField.text = "hello";
        copy.GetComponent<Button>()!.AddListener(() => clicks += 10);

        // The reference was redirected to the label inside the copy. Had it still pointed at the
        // template's label, the typed text would have appeared there.
        Assert.Same(copy.Find("label")!.GetComponent<Text>(), copiedField.textComponent);
        Assert.Equal("hello", copiedField.textComponent!.text);
        Assert.Equal("", label.text);
        Assert.Equal(new Vector3(5, 5, 0), copy.position);
        template.SetActive(true);
        button.Click();
        Assert.Equal(1, clicks);
        copy.GetComponent<Button>()!.Click();
        // Starting from 1, the copy's click runs the listener carried over from the template (+1)
        // and its own (+10), giving 12. The template's click added just 1, so the listener lists
        // are separate.
        Assert.Equal(12, clicks);
    }

    [Fact]
    public void Instantiate_wakes_the_copies_once_the_whole_tree_exists_parents_first()
    {
        using var engine = Engines.Quiet();
        var template = engine.CreateNode("card");
        var original = template.CreateChild("face").AddComponent<LooksAround>();
        template.AddComponent<Text>();

        var copy = engine.Instantiate(template);

        // The original woke before its parent had a Text, so it saw none. The copy wakes after its
        // tree is complete and finds it.
        Assert.False(original.sawParentText);
        Assert.True(copy.Find("face")!.GetComponent<LooksAround>()!.sawParentText);
    }

    private sealed class LooksAround : Component
    {
        public bool sawParentText;

        protected override void Awake() => sawParentText = node.parent?.GetComponent<Text>() is not null;
    }
}
