/*
 * Keeps the enabled animators in one list and advances them by index each frame. Each animator
 * stores its own position in Slot, so Remove can blank its entry without a search, and Compact
 * closes the gaps later. While Animate walks the list the gaps stay open, so no index shifts under
 * the loop.
 */
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Animation;

/// <summary>Advances every enabled animator once per frame in the animation step.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly List<Animator?> _animators = [];
    private int _holes;
    private bool _iterating;

    public int EnabledCount => _animators.Count - _holes;

    internal void Add(Animator animator)
    {
        // Slot is -1 while an animator is out of the list, so adding one twice changes nothing.
        if (animator.Slot >= 0)
        {
            return;
        }
        animator.Slot = _animators.Count;
        _animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        if (animator.Slot < 0)
        {
            return;
        }
        _animators[animator.Slot] = null;
        animator.Slot = -1;
        _holes++;
        Compact();
    }

    public override void Animate()
    {
        var scaled = Engine.Time.Delta;
        var real = Engine.Time.UnscaledDelta;
        _iterating = true;
        // Animators enabled by an event this frame join the end of the list and advance too.
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a is null)
            {
                continue;
            }
            // A failing animator, or an event handler it calls, is logged here, so those after it
            // still advance this frame.
            try
            {
                a.Advance(a.UseUnscaledTime ? real : scaled);
            }
            catch (Exception e)
            {
                Log.Error($"Animator on '{a.GameObject.Name}': {e.GetType().Name}: {e.Message}");
            }
        }
        _iterating = false;
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0 || _iterating)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a is null)
            {
                continue;
            }
            // w never passes r, so entries only move forward and keep their order: [A, null, C]
            // becomes [A, C], and C's Slot goes from 2 to 1.
            a.Slot = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _holes = 0;
    }
}
