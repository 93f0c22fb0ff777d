using Kerbside.Platform.Core;

namespace Kerbside.Platform.Tweening;

/// <summary>
/// One running tween: timing, ease and loops here, what it changes in the subclass. Instances are pooled by
/// their <see cref="TweenSystem"/>; a <see cref="TweenHandle"/> stops working once its tween is recycled.
/// </summary>
public abstract class Tweener
{
    internal int Version;
    internal GameObject? Owner;
    internal float Duration;
    internal float DelayLeft;
    internal float Elapsed;
    internal EaseType Ease;
    internal LoopType Loop;
    internal int LoopCount;
    internal bool Unscaled;
    internal bool Killed;
    internal bool Begun;
    internal Action? Complete;
    internal string? CompleteMessage;

    internal enum Status { Running, Finished, Dropped }

    /// <summary>The tween's start values are read here, once its delay has passed.</summary>
    protected virtual void Begin() { }

    /// <summary>Writes the value for eased progress <paramref name="eased"/>.</summary>
    protected abstract void Apply(float eased);

    /// <summary>Drops references so a pooled tween keeps nothing alive.</summary>
    protected virtual void Clear() { }

    internal void Reset(GameObject owner, float duration)
    {
        Owner = owner;
        Duration = duration;
        DelayLeft = 0f;
        Elapsed = 0f;
        Ease = Tween.DefaultEase;
        Loop = LoopType.None;
        LoopCount = -1;
        Unscaled = false;
        Killed = false;
        Begun = false;
        Complete = null;
        CompleteMessage = null;
    }

    internal void Recycle()
    {
        Version++;
        Owner = null;
        Complete = null;
        CompleteMessage = null;
        Clear();
    }

    internal Status Advance(float realDelta, float scaledDelta)
    {
        if (Killed || Owner is null || !Owner.IsAlive)
        {
            return Status.Dropped;
        }
        var dt = Unscaled ? realDelta : scaledDelta;
        if (DelayLeft > 0f)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0f)
            {
                return Status.Running;
            }
            dt = -DelayLeft;
            DelayLeft = 0f;
        }
        try
        {
            if (!Begun)
            {
                Begun = true;
                Begin();
            }
            Elapsed += dt;
            if (Duration <= 0f || float.IsNaN(Duration))
            {
                Apply(Easing.Evaluate(Ease, 1f));
                return Status.Finished;
            }
            var cycles = Loop == LoopType.None ? 1 : LoopCount;
            var cycle = (int)MathF.Floor(Elapsed / Duration);
            if (cycles > 0 && cycle >= cycles)
            {
                var lastBackwards = Loop == LoopType.PingPong && (cycles - 1) % 2 == 1;
                Apply(Easing.Evaluate(Ease, lastBackwards ? 0f : 1f));
                return Status.Finished;
            }
            var u = Elapsed / Duration - cycle;
            var backwards = Loop == LoopType.PingPong && cycle % 2 == 1;
            Apply(Easing.Evaluate(Ease, backwards ? 1f - u : u));
            if (cycles < 0 && cycle > 1 << 20)
            {
                // An endless tween keeps its clock small so float precision does not wear away.
                Elapsed -= 2 * Duration * (cycle / 2);
            }
            return Status.Running;
        }
        catch (Exception e)
        {
            Log.Error($"Tween on '{Owner.Name}' stopped: {e.GetType().Name}: {e.Message}");
            return Status.Dropped;
        }
    }
}
