/*
 * Drives a GameEngine with hand-fed time steps and checks the order of component callbacks,
 * delayed calls and coroutine steps. A Probe component records each callback in its Calls list,
 * and the tests read the sequence from there. No real time passes: Step and RunFor alone move the
 * clock.
 */
using System.Collections;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Tests.Core;

public sealed class FrameLoopTests
{
    private sealed class Probe : Component
    {
        public List<string> Calls { get; } = [];

        protected override void Awake() => Calls.Add("awake");

        protected override void OnEnable() => Calls.Add("enable");

        protected override void Start() => Calls.Add("start");

        protected override void Update() => Calls.Add("update");

        protected override void OnDisable() => Calls.Add("disable");

        protected override void OnDestroy() => Calls.Add("destroy");

        /// <summary>
        /// Stamps the call with engine time, so a test can tell when it fired as well as that it
        /// did. The invariant culture keeps the decimal point the same on every machine.
        /// </summary>
        public void Ping() => Calls.Add("ping@" + Time.time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));

        public IEnumerator Deal()
        {
            for (var i = 0; i < 3; i++)
            {
                Calls.Add("card" + i);
                yield return new WaitForSeconds(0.05f);
            }
        }
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_delayed_calls_keep_scheduling_order()
    {
        using var engine = new GameEngine();
        Probe? probe = null;
        engine.RegisterScene("a", e => probe = e.CreateNode("p").AddComponent<Probe>());
        engine.RegisterScene("b", _ => { });
        engine.LoadScene("a");
        engine.Step(0.1f);
        // The clock stands at 0.1, so these fall due at 0.6, 0.6 and 0.3. The last one scheduled
        // runs first, and the two that share a moment keep the order in which they were added.
        probe!.Invoke(nameof(Probe.Ping), 0.5f);
        probe.Invoke("x", 0.5f, () => probe.Calls.Add("second"));
        probe.Invoke(nameof(Probe.Ping), 0.2f);
        engine.RunFor(1.0);
        // Loading another scene tears down the first, which is what puts "disable" and "destroy"
        // at the end of the list.
        engine.LoadScene("b");
        Assert.Equal(["awake", "enable", "start", "update"], probe.Calls.Take(4));
        var timed = probe.Calls.Where(c => c.StartsWith("ping", StringComparison.Ordinal) || c == "second").ToList();
        Assert.Equal(3, timed.Count);
        Assert.StartsWith("ping@0.3", timed[0]);
        Assert.StartsWith("ping@0.6", timed[1]);
        Assert.Equal("second", timed[2]);
        Assert.Equal(["disable", "destroy"], probe.Calls.TakeLast(2));
    }

    [Fact]
    public void Routine_waits_between_steps()
    {
        using var engine = new GameEngine();
        var probe = engine.CreateNode("p").AddComponent<Probe>();
        engine.Step(0.01f);
        probe.StartCoroutine(probe.Deal());
        // No step has run since StartCoroutine, so the routine runs up to its first yield inside
        // that call.
        Assert.Contains("card0", probe.Calls);
        engine.RunFor(0.04, 0.01f);
        // Only 0.04 of the 0.05 second wait has passed. The next run brings the total to 0.24,
        // well past the 0.10 at which the third card is due.
        Assert.DoesNotContain("card1", probe.Calls);
        engine.RunFor(0.2, 0.01f);
        Assert.Contains("card2", probe.Calls);
    }
}
