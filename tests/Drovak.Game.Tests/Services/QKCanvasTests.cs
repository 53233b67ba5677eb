/*
 * Tests the QKCanvas component, which holds the Animator of its own node disabled, enables it in
 * Play and disables it again in AnimationDidFinish. The clip calls that last method by name
 * through an event, so the cycle closes without help from the test.
 */
using Drovak.Engine.Ui;
using Drovak.Game.Tests.Support;
using QKModel;

namespace Drovak.Game.Tests.Services;

public sealed class QKCanvasTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_animation_waits_disabled_runs_once_when_played_and_switches_itself_off()
    {
        var node = game.Engine.CreateNode("Panel");
        var animator = node.AddComponent<Animator>();
        var samples = 0;
        // The event sits at 0.5 s, the very end of the clip, and samples counts how often the clip
        // is evaluated.
        animator.AddTrigger("open", new AnimationClip { name = "open", length = 0.5f, sample = (_, _) => samples++, events = [(0.5f, nameof(QKCanvas.AnimationDidFinish))] });
        var relay = new QKCanvas { trigger = "open" };
        node.AddComponent(relay);

        Assert.Same(animator, relay.animator);
        Assert.False(animator.enabled);

        relay.Play();
        Assert.True(animator.enabled);
        // 0.6 s carries the clip past its closing event.
        game.RunFor(0.6);
        Assert.False(animator.enabled);

        // A count that stays the same for another 0.5 s shows that the animator has really stopped
        // sampling.
        var afterRun = samples;
        game.RunFor(0.5);
        Assert.True(afterRun > 0);
        Assert.Equal(afterRun, samples);
    }

    [Fact]
    public void Without_an_animator_it_does_nothing()
    {
        var errors = 0;
        game.Engine.ComponentError += (_, _) => errors++;
        var relay = game.Add<QKCanvas>("Panel", c => c.trigger = "open");
        game.Frames();

        relay.Play();
        relay.AnimationDidFinish();
        game.Frames();

        Assert.Null(relay.animator);
        Assert.Equal(0, errors);
    }
}
