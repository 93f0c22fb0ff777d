using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Level;

/// <summary>Rewinds its object's animator to the start of "ControlAnimation" and switches it off.</summary>
public sealed class DisableAnimator : Component
{
    public void AnimDisable()
    {
        var animator = GetComponent<Animator>()!;
        animator.Play("ControlAnimation", 0f);
        animator.Enabled = false;
    }
}
