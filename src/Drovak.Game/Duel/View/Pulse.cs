using System.Numerics;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Game.Duel.View;

/// <summary>Breathes a picture's alpha and size while it is shown, so the eye finds it (turn glow, arrows).</summary>
public sealed class Pulse : Component
{
    public float period = 1.1f;
    public float minAlpha = 0.55f;
    public float scaleAmount = 0.06f;

    /// <summary>Sideways or vertical bob in the node's units (arrows that point).</summary>
    public Vector3 bob;

    private Vector3 restPosition;
    private Vector3 restScale;
    private float phase;
    private bool rested;
    private bool resting;

    protected override void OnEnable()
    {
        phase = 0;
        if (!rested)
        {
            restPosition = node.localPosition;
            restScale = node.localScale;
            rested = true;
        }
    }

    /// <summary>Tells the pulse where the node rests now (after something else moved it).</summary>
    public void Rest()
    {
        restPosition = node.localPosition;
        restScale = node.localScale;
        rested = true;
    }

    protected override void Update()
    {
        if (!engine.Calm)
        {
            resting = false;
        }
        else if (resting)
        {
            return;
        }
        phase += Time.deltaTime;
        var wave = (MathF.Sin(phase / period * MathF.Tau) + 1) / 2;
        if (engine.Calm && wave > 0.99f)
        {
            // Nobody is looking: the breath ends at its brightest and holds there until input comes.
            wave = 1;
            resting = true;
        }
        var alpha = minAlpha + (1 - minAlpha) * wave;
        if (GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.color = sprite.color.WithAlpha(alpha);
        }
        if (GetComponent<Image>() is { } image)
        {
            image.color = image.color.WithAlpha(alpha);
        }
        node.localScale = restScale * (1 + scaleAmount * wave);
        if (bob != Vector3.Zero)
        {
            node.localPosition = restPosition + bob * wave;
        }
    }
}
