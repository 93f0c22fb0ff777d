namespace Kerbside.Platform.Services;

/// <summary>
/// The main-thread queue through which a simulated service delivers every callback and event.
/// Work is posted with a delay on the real clock and runs only inside <see cref="Pump"/>, in order of
/// due time and, for equal times, in the order it was posted. Work posted while a pump runs waits for
/// the next pump, so a callback that posts again cannot keep one frame busy forever.
/// </summary>
public sealed class ServiceDispatcher
{
    private readonly object _gate = new();
    private readonly List<Entry> _pending = [];
    private readonly List<Entry> _due = [];
    private long _nextSequence;
    private bool _pumping;

    /// <summary>The real time given to the latest pump; the base of every posted delay.</summary>
    public double Now { get; private set; }

    /// <summary>True while due work is running, i.e. the caller is on the main thread inside a pump.</summary>
    public bool IsPumping => _pumping;

    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>Queues <paramref name="work"/> to run at the first pump at or after Now + delay.</summary>
    public void Post(Action work, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            var entry = new Entry(Now + Math.Max(0, delaySeconds), _nextSequence++, work);
            // Keep the list sorted by (due, sequence); a later post with an equal time lands after.
            var index = _pending.Count;
            while (index > 0 && _pending[index - 1].Due > entry.Due)
            {
                index--;
            }
            _pending.Insert(index, entry);
        }
    }

    /// <summary>Moves the clock forward without running anything; the real clock never goes back.</summary>
    public void AdvanceClock(double realNow)
    {
        lock (_gate)
        {
            if (realNow > Now)
            {
                Now = realNow;
            }
        }
    }

    /// <summary>Advances the clock to <paramref name="realNow"/> and runs the work due by then.</summary>
    public void Pump(double realNow)
    {
        if (_pumping)
        {
            return;
        }
        AdvanceClock(realNow);
        lock (_gate)
        {
            var count = 0;
            while (count < _pending.Count && _pending[count].Due <= Now)
            {
                count++;
            }
            if (count == 0)
            {
                return;
            }
            for (var i = 0; i < count; i++)
            {
                _due.Add(_pending[i]);
            }
            _pending.RemoveRange(0, count);
        }
        _pumping = true;
        try
        {
            for (var i = 0; i < _due.Count; i++)
            {
                RunGuarded(_due[i].Work);
            }
        }
        finally
        {
            _due.Clear();
            _pumping = false;
        }
    }

    /// <summary>Drops everything still queued.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _pending.Clear();
        }
    }

    internal static void RunGuarded(Action work)
    {
        // One faulty handler must not swallow the callbacks queued behind it.
        try
        {
            work();
        }
        catch (Exception e)
        {
            Core.Log.Error($"A service callback failed: {e}");
        }
    }

    private readonly record struct Entry(double Due, long Sequence, Action Work);
}
