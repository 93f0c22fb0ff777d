namespace Kerbside.Platform.Tweening;

/// <summary>
/// Settings and control for one started tween, written fluently after it starts. Once the tween has ended
/// (or been killed) the handle does nothing, so keeping an old one is harmless.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tweener? _tween;
    private readonly int _version;

    internal TweenHandle(Tweener tween)
    {
        _tween = tween;
        _version = tween.Version;
    }

    public bool IsActive => _tween is not null && _tween.Version == _version && !_tween.Killed;

    public TweenHandle SetEase(EaseType ease)
    {
        if (IsActive)
        {
            _tween!.Ease = ease;
        }
        return this;
    }

    /// <summary>Called once when the tween reaches its end; never for a killed tween or a destroyed owner.</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (IsActive)
        {
            _tween!.Complete = callback;
        }
        return this;
    }

    /// <summary>Unscaled tweens run on real time, so they keep going at time scale 0.</summary>
    public TweenHandle SetUnscaled(bool unscaled = true)
    {
        if (IsActive)
        {
            _tween!.Unscaled = unscaled;
        }
        return this;
    }

    /// <summary>Seconds before the tween starts; its start values are read when the delay is over.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (IsActive && !_tween!.Begun)
        {
            _tween.DelayLeft = seconds > 0f ? seconds : 0f;
        }
        return this;
    }

    /// <summary>
    /// Repeats the tween. <paramref name="count"/> is the number of plays in all (for ping-pong each way
    /// counts as one play, so 2 goes there and back); -1 repeats for ever and never completes.
    /// </summary>
    public TweenHandle SetLoops(LoopType loop, int count = -1)
    {
        if (IsActive)
        {
            _tween!.Loop = loop;
            _tween.LoopCount = count == 0 ? 1 : count;
        }
        return this;
    }

    /// <summary>Stops the tween where it is, without its completion callback.</summary>
    public void Kill()
    {
        if (IsActive)
        {
            _tween!.Killed = true;
        }
    }
}
