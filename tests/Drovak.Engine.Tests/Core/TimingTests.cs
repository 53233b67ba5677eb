/*
 * Checks on which frame delayed calls, coroutines and posted actions run. The tests build a quiet
 * engine, attach a Dealer where a component is needed, and move time forward by hand with Step,
 * RunFor or Settle. What ran is recorded with its frame number in the Dealer's Log or in a local
 * list, then compared with an exact sequence. Code started between frames therefore carries the
 * number of the last finished frame, which is 0 before the first step.
 */
using System.Collections;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Tests.Core;

public sealed class TimingTests
{
    /// <summary>
    /// Its coroutines and its LateUpdate share one Log, so tests that let frames pass either filter
    /// entries by prefix or expect the "late" ones too.
    /// </summary>
    private sealed class Dealer : Component
    {
        public List<string> Log { get; } = [];

        public void Deal() => Log.Add("deal@" + Time.frameCount);

        /// <summary>
        /// Logs before it waits, so the first card appears as soon as the routine starts. It also
        /// waits after the last card: a caller waiting for two cards with a gap of 0.1 s resumes
        /// after 0.2 s, not 0.1 s.
        /// </summary>
        public IEnumerator Cards(int count, float gap)
        {
            for (var i = 0; i < count; i++)
            {
                Log.Add($"card{i}@{Time.frameCount}");
                yield return new WaitForSeconds(gap);
            }
        }

        public IEnumerator Outer()
        {
            Log.Add("outer-start");
            // Yielding the bare enumerator makes the engine run it as part of this routine, while
            // the later yield waits on the handle of a separately started routine. The two resume
            // at slightly different times.
            yield return Cards(2, 0.1f);
            Log.Add("outer-after-nested@" + Time.frameCount);
            yield return StartCoroutine(Cards(1, 0.2f));
            Log.Add("outer-after-routine@" + Time.frameCount);
        }

        /// <summary>
        /// Covers two kinds of wait: null resumes on the following frame, and WaitForEndOfFrame
        /// resumes within the same frame, after LateUpdate.
        /// </summary>
        public IEnumerator Phases()
        {
            Log.Add("first@" + Time.frameCount);
            yield return null;
            Log.Add("next@" + Time.frameCount);
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end@" + Time.frameCount);
        }

        protected override void LateUpdate() => Log.Add("late@" + Time.frameCount);
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it, which is why the tests bind it to a
    /// using variable straight away.
    /// </summary>
    private static (GameEngine Engine, Dealer Dealer) Table()
    {
        var engine = Engines.Quiet();
        var dealer = engine.CreateNode("dealer").AddComponent<Dealer>();
        return (engine, dealer);
    }

    [Fact]
    public void A_name_scheduled_twice_runs_twice_and_cancelling_it_drops_every_pending_call()
    {
        var (engine, dealer) = Table();
        using var _ = engine;
        var runs = new List<string>();
        dealer.Invoke("hint", 0.2f, () => runs.Add("hint"));
        dealer.Invoke("hint", 0.4f, () => runs.Add("hint"));
        dealer.Invoke("other", 0.3f, () => runs.Add("other"));
        // One second covers the three delays, so the runs come in order of due time: hint at 0.2,
        // other at 0.3, hint at 0.4. The second "hint" does not replace the first.
        engine.RunFor(1);
        Assert.Equal(["hint", "other", "hint"], runs);

        runs.Clear();
        dealer.Invoke("hint", 0.2f, () => runs.Add("hint"));
        dealer.Invoke("hint", 0.4f, () => runs.Add("hint"));
        dealer.Invoke("other", 0.3f, () => runs.Add("other"));
        Assert.True(dealer.IsInvoking("hint"));
        // Cancelling goes by name, so both pending "hint" calls go at once and "other" stays
        // scheduled.
        dealer.CancelInvoke("hint");
        Assert.False(dealer.IsInvoking("hint"));
        engine.RunFor(1);
        Assert.Equal(["other"], runs);
    }

    // Delays that land on the same moment by different float sums still run in scheduling order.
    [Theory]
    [InlineData(0.0f, 0.7f, 0.1f, 0.6f)]
    [InlineData(0.0f, 0.3f, 0.2f, 0.1f)]
    [InlineData(0.05f, 0.95f, 0.5f, 0.5f)]
    [InlineData(0.0f, 0.0f, 0.0f, 0.0f)]
    public void Calls_due_at_the_same_moment_run_in_the_order_they_were_scheduled(float firstAt, float firstDelay, float secondAt, float secondDelay)
    {
        var (engine, dealer) = Table();
        using var _ = engine;
        var runs = new List<string>();
        engine.RunFor(firstAt, 0.01f);
        dealer.Invoke("a", firstDelay, () => runs.Add("a"));
        // The clock already stands at firstAt, so it moves on by the difference. In the first row
        // "a" is due at 0 + 0.7 and the others at 0.1 + 0.6, the same moment reached by sums that
        // can differ in the last bits.
        engine.RunFor(secondAt - firstAt, 0.01f);
        dealer.Invoke("b", secondDelay, () => runs.Add("b"));
        dealer.Invoke("c", secondDelay, () => runs.Add("c"));
        engine.RunFor(2, 0.01f);
        Assert.Equal(["a", "b", "c"], runs);
    }

    [Fact]
    public void Calls_by_method_name_find_private_methods_and_a_missing_name_says_which()
    {
        var (engine, dealer) = Table();
        using var _ = engine;
        dealer.Invoke(nameof(Dealer.Deal), 0.05f);
        engine.RunFor(0.1);
        // Filtered by prefix because LateUpdate writes to the same log on the frames that pass.
        Assert.Single(dealer.Log, l => l.StartsWith("deal@", StringComparison.Ordinal));
        // The name is looked up when the call is scheduled, so a misspelt one throws here and not
        // later inside a frame.
        var ex = Assert.Throws<MissingMethodException>(() => dealer.Invoke("Dael", 0.1f));
        Assert.Contains("Dael", ex.Message);
    }

    [Fact]
    public void Calls_of_a_destroyed_owner_never_run_even_when_scheduled_afterwards()
    {
        var (engine, dealer) = Table();
        using var _ = engine;
        var runs = 0;
        dealer.Invoke("x", 0.1f, () => runs++);
        engine.DestroyImmediate(dealer.node);
        // Scheduling on a destroyed owner must neither throw nor leave an entry behind, which the
        // pending count of 0 confirms for both calls.
        dealer.Invoke("y", 0.1f, () => runs++);
        engine.RunFor(1);
        Assert.Equal(0, runs);
        Assert.Equal(0, engine.Scheduler.PendingCount);
    }

    [Fact]
    public void A_call_that_schedules_itself_with_no_delay_runs_once_per_frame()
    {
        var (engine, dealer) = Table();
        using var _ = engine;
        var runs = 0;
        void Again()
        {
            runs++;
            // Schedules itself while it is being run. The new call has to wait for the next frame,
            // or a single step would never end; three steps give exactly three runs.
            dealer.Invoke("again", 0, Again);
        }
        dealer.Invoke("again", 0, Again);
        engine.Step(Engines.Frame);
        engine.Step(Engines.Frame);
        engine.Step(Engines.Frame);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void A_routine_waits_its_seconds_between_steps()
    {
        var (engine, dealer) = Table();
        using var _ = engine;
        dealer.StartCoroutine(dealer.Cards(3, 0.05f));
        // StartCoroutine runs the routine up to its first yield before returning, so the first
        // card is logged on frame 0 with no step taken.
        Assert.Equal(["card0@0"], dealer.Log);
        // 0.05 s of 0.01 s frames: the second card comes on frame 5, not a frame late for float sums.
        engine.RunFor(0.2, 0.01f);
        Assert.Equal(["card0@0", "card1@5", "card2@10"], dealer.Log.Where(l => l.StartsWith("card", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_routine_yielding_null_resumes_next_frame_and_end_of_frame_after_late_update()
    {
        var (engine, dealer) = Table();
        using var _ = engine;
        // One frame is spent first so that the dealer has started and the count stands at 1. The
        // Clear then drops what that frame logged.
        engine.Step(Engines.Frame);
        dealer.Log.Clear();
        dealer.StartCoroutine(dealer.Phases());
        engine.Step(Engines.Frame);
        // "first" is logged between frames and still reads 1. On frame 2 the routine resumes from
        // null before LateUpdate, and from the end-of-frame wait after it.
        Assert.Equal(["first@1", "next@2", "late@2", "end@2"], dealer.Log);
    }

    [Fact]
    public void A_routine_runs_a_nested_routine_to_its_end_and_waits_for_a_started_one()
    {
        var (engine, dealer) = Table();
        using var _ = engine;
        dealer.StartCoroutine(dealer.Outer());
        engine.RunFor(1, 0.01f);
        var steps = dealer.Log.Where(l => !l.StartsWith("late", StringComparison.Ordinal)).ToList();
        // With frames of 0.01 s the nested cards come at 0 and 10, and their last gap ends at 20,
        // where the outer routine goes on in the same frame. The started routine waits 20 more
        // frames and ends at 40, and its waiter resumes one frame later, at 41.
        Assert.Equal(["outer-start", "card0@0", "card1@10", "outer-after-nested@20", "card0@20", "outer-after-routine@41"], steps);
    }

    [Fact]
    public void Routines_stop_per_owner_on_request_on_destroy_and_when_the_node_is_hidden()
    {
        using var engine = Engines.Quiet();
        var a = engine.CreateNode("a").AddComponent<Dealer>();
        var b = engine.CreateNode("b").AddComponent<Dealer>();
        var c = engine.CreateNode("c").AddComponent<Dealer>();
        var d = engine.CreateNode("d").AddComponent<Dealer>();
        foreach (var dealer in new[] { a, b, c, d })
        {
            dealer.StartCoroutine(dealer.Cards(100, 0.01f));
        }
        // Gives d a second routine, so that stopping this one by its handle can be told apart from
        // stopping them all.
        var single = d.StartCoroutine(d.Cards(100, 0.01f));

        a.StopAllCoroutines();
        engine.DestroyImmediate(b.node);
        c.node.SetActive(false);
        d.StopCoroutine(single);
        engine.RunFor(0.1, 0.01f);

        // The count is 1 and not 0 because the first card was logged when the routine started,
        // before it was stopped.
        Assert.Equal(1, CardCount(a));
        Assert.Equal(1, CardCount(b));
        Assert.Equal(1, CardCount(c));
        Assert.False(single.IsRunning);
        // Two cards come from the two starts, so more than five means the routine that was not
        // stopped kept running through the ten frames.
        Assert.True(CardCount(d) > 5);
        // Starting on a hidden node does not throw: it returns a handle that is not running and
        // logs the reason.
        Assert.False(c.StartCoroutine(c.Cards(1, 0)).IsRunning);
        Assert.True(engine.Log.Contains("cannot start"));

        static int CardCount(Dealer dealer) => dealer.Log.Count(l => l.StartsWith("card", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_waiting_on_a_condition_resumes_on_the_first_frame_it_holds()
    {
        var (engine, dealer) = Table();
        using var _ = engine;
        var open = false;
        var resumedAt = -1L;
        IEnumerator Wait()
        {
            // The condition is false on frames 1 and 2 and turns true before the third step, so
            // the routine resumes on frame 3.
            yield return new WaitUntil(() => open);
            resumedAt = engine.Time.frameCount;
        }
        dealer.StartCoroutine(Wait());
        engine.Step(Engines.Frame);
        engine.Step(Engines.Frame);
        open = true;
        engine.Step(Engines.Frame);
        Assert.Equal(3, resumedAt);
    }

    [Fact]
    public void Posts_from_many_threads_all_run_on_the_next_frame_before_update_in_each_threads_order()
    {
        using var engine = Engines.Quiet();
        // A plain list without a lock is enough, because the posted actions run on the thread that
        // steps the engine and not on the posting threads.
        var seen = new List<(int Thread, int Index)>();
        var updateSawAll = false;
        var probe = engine.CreateNode("p").AddProbe([], "p");
        // Compares the count during Update, so it is true only if the 4000 posts ran earlier in
        // that same frame.
        probe.OnUpdate = _ => updateSawAll = seen.Count == 8 * 500;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // The lambda needs its own copy, since the loop variable is shared by the closures
                // and will have moved on by the time they run.
                var index = i;
                engine.MainThread.Post(() => seen.Add((t, index)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining before the step makes sure the whole set of posts is queued when the frame
        // begins.
        threads.ForEach(t => t.Join());

        engine.Step(Engines.Frame);

        Assert.True(updateSawAll);
        Assert.Equal(0, engine.MainThread.Count);
        // Order is checked within each thread; how the threads interleave is left open.
        foreach (var group in seen.GroupBy(s => s.Thread))
        {
            Assert.Equal(Enumerable.Range(0, 500), group.Select(g => g.Index));
        }
    }

    [Fact]
    public void A_post_made_while_the_queue_drains_waits_for_the_next_frame()
    {
        using var engine = Engines.Quiet();
        var frames = new List<long>();
        engine.MainThread.Post(() =>
        {
            frames.Add(engine.Time.frameCount);
            // Posted from inside the drain, so it must run on frame 2. Running it in the same
            // drain would give 1 twice, and an action that reposts itself would hold the frame
            // forever.
            engine.MainThread.Post(() => frames.Add(engine.Time.frameCount));
        });
        engine.Step(Engines.Frame);
        engine.Step(Engines.Frame);
        Assert.Equal([1L, 2L], frames);
    }

    [Fact]
    public void Settling_delivers_a_promised_answer_and_the_work_it_starts_then_gives_up_at_its_budget()
    {
        using var engine = Engines.Quiet();
        var delivered = new List<string>();
        void Promise(string what, Action? then = null)
        {
            // Announced before the worker starts, so Settle cannot find nothing expected and
            // return too early.
            engine.MainThread.Expect();
            var worker = new Thread(() =>
            {
                engine.MainThread.Post(() =>
                {
                    delivered.Add(what);
                    then?.Invoke();
                });
                // Comes after the Post, so the expected count does not drop while the answer is
                // still missing from the queue.
                engine.MainThread.Arrived();
            });
            worker.Start();
        }

        // The answer pays, and the payment starts an upload whose answer is waited for too.
        Promise("posted", () => Promise("uploaded"));
        // Ten seconds is an upper limit, not a wait. The first answer announces the second while
        // it is being delivered, which keeps Settle going until both are in.
        Assert.True(engine.Settle(TimeSpan.FromSeconds(10)));
        Assert.Equal(["posted", "uploaded"], delivered);
        Assert.Equal(0, engine.MainThread.Expected);

        // Nothing on its way: no frame at all.
        var frames = engine.Time.frameCount;
        Assert.True(engine.Settle(TimeSpan.FromSeconds(10)));
        Assert.Equal(frames, engine.Time.frameCount);

        // An answer that never comes is given up at once with no budget.
        engine.MainThread.Expect();
        Assert.False(engine.Settle(TimeSpan.Zero));
    }
}
