using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace QKModel;

/// <summary>
/// Lets a canvas animation run once: the animator on this object starts disabled, whoever wants
/// the animation enables it, and the clip's closing event (<see cref="AnimationDidFinish"/>)
/// disables it again. Add the Animator before this component so it is found on waking.
/// </summary>
public sealed class QKCanvas : Component
{
    public Animator? animator;

    /// <summary>Trigger that <see cref="Play"/> sets; scene configuration.</summary>
    public string trigger = "";

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator is not null)
        {
            animator.enabled = false;
        }
    }

    /// <summary>Called by the animation event at the end of the clip.</summary>
    public void AnimationDidFinish()
    {
        if (animator is not null)
        {
            animator.enabled = false;
        }
    }

    /// <summary>Enables the animator and sets the configured trigger, so the animation runs once.</summary>
    public void Play()
    {
        if (animator is null)
        {
            return;
        }
        animator.enabled = true;
        if (!string.IsNullOrEmpty(trigger))
        {
            animator.SetTrigger(trigger);
        }
    }
}
