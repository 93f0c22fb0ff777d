using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Level;

/// <summary>Rewinds a bus door's animator to the start of "BusDoorAnim" and switches it off, ready for the next stop.</summary>
public sealed class DisableAnimator1 : Component
{
    public void AnimDisable()
    {
        var animator = GetComponent<Animator>()!;
        animator.Play("BusDoorAnim", 0f);
        animator.Enabled = false;
    }
}
