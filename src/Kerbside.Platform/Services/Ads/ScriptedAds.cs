/*
 * Lets a run dictate how ad loads and full-screen shows end. Callers queue outcomes per format,
 * and in scripted mode AdService takes them from the front, one per load or show. Loads and shows
 * have separate queues, so using one never shifts the other.
 */
namespace Kerbside.Platform.Services.Ads;

/// <summary>How a scripted load ends.</summary>
public readonly record struct LoadOutcome(bool Fills, int ErrorCode, string ErrorMessage)
{
    public static LoadOutcome Fill => new(true, 0, "");

    public static LoadOutcome NoFill => new(false, AdErrorCodes.NoFill, AdErrorCodes.NoFillMessage);

    public static LoadOutcome Fail(int code, string message) => new(false, code, message);
}

/// <summary>How a scripted full-screen show ends: it opens, or fails to open with the given error.</summary>
public readonly record struct ShowOutcome(bool Opens, int ErrorCode, string ErrorMessage)
{
    public static ShowOutcome Open => new(true, 0, "");

    /// <summary>
    /// FullScreenAd.ShowCore marks the ad as shown before drawing this, so a failed open still uses
    /// it up.
    /// </summary>
    public static ShowOutcome FailToOpen => new(false, AdErrorCodes.InternalError, "The ad failed to show full screen content.");
}

/// <summary>Per-format queues of outcomes for the scripted mode; an empty queue fills and opens.</summary>
public sealed class ScriptedAds
{
    private readonly Dictionary<AdFormat, Queue<LoadOutcome>> _loads = [];
    private readonly Dictionary<AdFormat, Queue<ShowOutcome>> _shows = [];

    public ScriptedAds QueueLoad(AdFormat format, params LoadOutcome[] outcomes)
    {
        var queue = Get(_loads, format);
        foreach (var outcome in outcomes)
        {
            queue.Enqueue(outcome);
        }
        return this;
    }

    public ScriptedAds QueueShow(AdFormat format, params ShowOutcome[] outcomes)
    {
        var queue = Get(_shows, format);
        foreach (var outcome in outcomes)
        {
            queue.Enqueue(outcome);
        }
        return this;
    }

    /// <summary>
    /// Drawn when the load is requested, even if an empty ad unit id then overrides it. With one
    /// NoFill queued, the first load fails and the second fills.
    /// </summary>
    internal LoadOutcome NextLoad(AdFormat format) =>
        Get(_loads, format).TryDequeue(out var outcome) ? outcome : LoadOutcome.Fill;

    /// <summary>
    /// Reached only after ShowCore's own checks pass, so a show refused for reuse or background
    /// leaves the queue untouched.
    /// </summary>
    internal ShowOutcome NextShow(AdFormat format) =>
        Get(_shows, format).TryDequeue(out var outcome) ? outcome : ShowOutcome.Open;

    private static Queue<T> Get<T>(Dictionary<AdFormat, Queue<T>> map, AdFormat format)
    {
        if (!map.TryGetValue(format, out var queue))
        {
            queue = new Queue<T>();
            map[format] = queue;
        }
        return queue;
    }
}
