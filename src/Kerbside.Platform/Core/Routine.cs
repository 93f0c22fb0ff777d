/*
 * Runs iterators as timed routines and fires delayed calls by method name. Start runs a new
 * routine at once up to its first wait; from then on Tick asks Ready whether the wait is over and
 * lets Advance resume it. What the iterator yields sets the next wait or pushes a nested iterator
 * on the routine's Stack. Ending or stopping a routine only marks it, and Tick removes marked ones
 * after its pass so that indexes hold. Delayed calls fire after the routines, through
 * MessageCache.
 */
using System.Collections;

namespace Kerbside.Platform.Core;

/// <summary>A timed routine: a C# iterator owned by a component, resumed once per frame when its wait is over.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack[0] = body;
        Depth = 1;
    }

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    /// <summary>
    /// The innermost iterator sits at Depth - 1; those below wait for it to end.
    /// </summary>
    internal IEnumerator?[] Stack = new IEnumerator?[4];
    internal int Depth;
    /// <summary>
    /// Selects which of the fields below Ready looks at; the others may hold values from an earlier
    /// wait.
    /// </summary>
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int ResumeFrame;
    internal Func<bool>? Until;
    internal Routine? Awaited;
}

internal enum WaitKind
{
    NextFrame,
    Scaled,
    Real,
    Until,
    Routine,
}

/// <summary>Runs routines and delayed calls in step 4 of the frame.</summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = [];
    private readonly List<DelayedCall> _delayed = [];
    /// <summary>
    /// Routines marked done but still in the list. Each must be counted once, or Count is off.
    /// </summary>
    private int _stopped;

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _routines.Count - _stopped;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            // As with any engine of this shape: a routine cannot start on an inactive component.
            r.IsDone = true;
            Log.Error($"Routine not started: {owner} is inactive.");
            return r;
        }
        // Listed before its first step, because a routine that ends in that step is counted in
        // _stopped.
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r is null || r.IsDone)
        {
            return;
        }
        r.IsDone = true;
        _stopped++;
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Owner == owner)
            {
                r.IsDone = true;
                _stopped++;
            }
        }
    }

    internal void Invoke(Component owner, string method, float delay)
    {
        _delayed.Add(new DelayedCall(owner, method, _engine.Time.ScaledTimeDouble + Math.Max(0f, delay)));
    }

    internal void CancelInvokes(Component owner)
    {
        _delayed.RemoveAll(d => d.Owner == owner);
    }

    internal void Tick()
    {
        var time = _engine.Time;
        // Routines started during the pass land beyond this count; Start has already run their
        // first step.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !Ready(r, time))
            {
                continue;
            }
            Advance(r);
        }
        if (_stopped > 0)
        {
            var removed = _routines.RemoveAll(static r => r.IsDone);
            _stopped = Math.Max(0, _stopped - removed);
            _stopped = 0;
        }
        if (_delayed.Count > 0)
        {
            FireDelayed(time.ScaledTimeDouble);
        }
    }

    private void FireDelayed(double now)
    {
        // Calls made by a delayed call run no earlier than the next frame.
        var count = _delayed.Count;
        // The second test covers a called method that cancels calls and so shortens the list.
        for (var i = 0; i < count && i < _delayed.Count; i++)
        {
            var d = _delayed[i];
            if (d.Due > now)
            {
                continue;
            }
            // Removed before the call, so the method may add or cancel calls. With 3 entries and
            // the first due, the next one moves to index 0, so i steps back and count becomes 2.
            _delayed.RemoveAt(i);
            i--;
            count--;
            if (d.Owner.IsAlive && d.Owner.GameObject.IsAlive)
            {
                MessageCache.Invoke(d.Owner, d.Method, null);
            }
        }
    }

    private bool Ready(Routine r, TimeState time)
    {
        switch (r.Kind)
        {
            case WaitKind.NextFrame:
                return time.FrameCount >= r.ResumeFrame;
            case WaitKind.Scaled:
                return time.ScaledTimeDouble >= r.ResumeAt;
            case WaitKind.Real:
                return time.RealTimeDouble >= r.ResumeAt;
            case WaitKind.Until:
                return r.Until!();
            case WaitKind.Routine:
                // Stopping or failing sets this too, so the waiting routine then goes on as well.
                return r.Awaited!.IsDone;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        var time = _engine.Time;
        while (r.Depth > 0)
        {
            var top = r.Stack[r.Depth - 1]!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine of {r.Owner} failed: {e.GetType().Name}: {e.Message}");
                Finish(r);
                return;
            }
            // The body may have stopped its own routine during MoveNext; that is already counted,
            // and what it yielded is ignored.
            if (r.IsDone)
            {
                return;
            }
            if (!moved)
            {
                // The iterator that yielded this one goes on in the same frame; if there is none,
                // the loop ends.
                r.Stack[--r.Depth] = null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = WaitKind.NextFrame;
                    // A routine started in frame 10 before Tick thus resumes in frame 11, not in
                    // the Tick of frame 10.
                    r.ResumeFrame = time.FrameCount + 1;
                    return;
                case WaitForSeconds s:
                    r.Kind = WaitKind.Scaled;
                    r.ResumeAt = time.ScaledTimeDouble + s.Seconds;
                    return;
                case WaitForSecondsRealtime s:
                    r.Kind = WaitKind.Real;
                    r.ResumeAt = time.RealTimeDouble + s.Seconds;
                    return;
                case WaitUntil u:
                    r.Kind = WaitKind.Until;
                    r.Until = u.Condition;
                    // A condition that already holds costs no frame.
                    if (u.Condition())
                    {
                        continue;
                    }
                    return;
                case Routine other:
                    r.Kind = WaitKind.Routine;
                    r.Awaited = other;
                    if (other.IsDone)
                    {
                        continue;
                    }
                    return;
                case IEnumerator nested:
                    // The stack starts with 4 slots; a fifth level doubles it to 8.
                    if (r.Depth == r.Stack.Length)
                    {
                        Array.Resize(ref r.Stack, r.Stack.Length * 2);
                    }
                    r.Stack[r.Depth++] = nested;
                    continue;
                default:
                    r.Kind = WaitKind.NextFrame;
                    r.ResumeFrame = time.FrameCount + 1;
                    return;
            }
        }
        Finish(r);
    }

    private void Finish(Routine r)
    {
        // A body that stops its own routine and then throws is already counted.
        if (!r.IsDone)
        {
            r.IsDone = true;
            _stopped++;
        }
    }

    internal void Clear()
    {
        _routines.Clear();
        _delayed.Clear();
        // Reset together with the list, or Count could go negative.
        _stopped = 0;
    }

    private readonly record struct DelayedCall(Component Owner, string Method, double Due);
}
