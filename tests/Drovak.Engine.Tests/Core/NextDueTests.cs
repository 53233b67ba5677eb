/*
 * Checks GameEngine.NextDueTime, which gives the earliest moment at which waiting work will run,
 * or null when there is none. Setup returns an engine whose one component has already started, and
 * StepThrough jumps from one due moment to the next. The Waiter's log then shows that nothing ran
 * late or was passed over. The last test covers the per-frame side: components with and without
 * update methods must both get the callbacks they are owed.
 */
using System.Collections;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Tests.Core;

/// <summary>The next due moment lets a headless run step straight to what happens next, and skip nothing.</summary>
public sealed class NextDueTests
{
    private sealed class Waiter : Component
    {
        public List<string> Log { get; } = [];

        public void Ring() => Log.Add($"ring@{Time.time:0.000}");

        /// <summary>
        /// Each gap counts from the moment the previous one ended, so gaps of 0.25 and 0.5 log at
        /// 0.25 and 0.75 after the start.
        /// </summary>
        public IEnumerator Gaps(params float[] gaps)
        {
            foreach (var gap in gaps)
            {
                yield return new WaitForSeconds(gap);
                Log.Add($"step@{Time.time:0.000}");
            }
        }

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    private static (GameEngine Engine, Waiter Waiter) Setup()
    {
        var engine = Engines.Quiet();
        var waiter = engine.CreateNode("w").AddComponent<Waiter>();
        // This step gets the component's start-up out of the way, so that nothing is due when a
        // test begins.
        engine.Step(0.01f);
        return (engine, waiter);
    }

    /// <summary>Steps to each due moment until nothing is due; returns how many steps it took.</summary>
    private static int StepThrough(GameEngine engine)
    {
        var steps = 0;
        // The limit of 100 ends the loop if something is always due, such as a routine that yields
        // null.
        while (engine.NextDueTime is { } due && steps < 100)
        {
            // When work is due at the current time the difference is zero, so a tiny minimum step
            // keeps the clock moving.
            engine.Step((float)Math.Max(due - engine.Time.time, 0.0001));
            steps++;
        }
        return steps;
    }

    [Fact]
    public void Delayed_calls_routines_and_delayed_destroys_are_each_due_and_reached_in_one_step()
    {
        var (engine, w) = Setup();
        using var _ = engine;
        Assert.Null(engine.NextDueTime);
        var start = engine.Time.time;
        w.Invoke(nameof(Waiter.Ring), 1.5f);
        w.StartCoroutine(w.Gaps(0.25f, 0.5f));
        var doomed = engine.CreateNode("doomed");
        engine.Destroy(doomed, 2f);

        Assert.Equal(start + 0.25, engine.NextDueTime!.Value, 6);
        // The four steps land at 0.25, 0.75, 1.5 and 2.0 seconds after the start: two routine
        // steps, the delayed call and the delayed destroy.
        Assert.Equal(4, StepThrough(engine));
        Assert.Equal([$"step@{start + 0.25:0.000}", $"step@{start + 0.75:0.000}", $"ring@{start + 1.5:0.000}"], w.Log);
        Assert.True(doomed.IsDestroyed);
        Assert.Null(engine.NextDueTime);
    }

    [Fact]
    public void A_routine_that_waits_for_frames_is_due_at_once()
    {
        var (engine, w) = Setup();
        using var _ = engine;
        w.Invoke(nameof(Waiter.Ring), 3f);
        var every = w.StartCoroutine(w.EveryFrame());
        // Yielding null asks for the very next frame, so the due time is now and hides the call
        // three seconds away. Stopping the routine brings that call back as the earliest.
        Assert.Equal(engine.Time.time, engine.NextDueTime);
        engine.Routines.Stop(every);
        Assert.Equal(engine.Time.time + 3, engine.NextDueTime!.Value, 6);
    }

    private sealed class Busy : Component
    {
        public int Updates;
        public int LateUpdates;

        protected override void Update() => Updates++;

        protected override void LateUpdate() => LateUpdates++;
    }

    private sealed class Quiet : Component
    {
        public int Starts;

        protected override void Start() => Starts++;
    }

    [Fact]
    public void Components_without_frame_work_still_start_and_those_with_it_still_run_every_frame()
    {
        using var engine = Engines.Quiet();
        var node = engine.CreateNode("n");
        var quiet = node.AddComponent<Quiet>();
        var busy = node.AddComponent<Busy>();
        engine.Step(0.01f);
        engine.Step(0.01f);
        node.SetActive(false);
        engine.Step(0.01f);
        node.SetActive(true);
        engine.Step(0.01f);
        // Four steps run, but the node is inactive during the third, so the per-frame counts are
        // 3. Switching it back on does not run Start again.
        Assert.Equal(1, quiet.Starts);
        Assert.Equal(3, busy.Updates);
        Assert.Equal(3, busy.LateUpdates);
    }
}
