namespace Kerbside.Platform.Services;

/// <summary>
/// The short note shown when a page could not be opened (no browser, or the system's opener gave up): it
/// names the address so the player can open it by hand. A report may come from any thread; the note shows
/// from the next frame for <see cref="Seconds"/> of real time, a newer report replacing an older one.
/// </summary>
public static class LinkNote
{
    public const double Seconds = 8.0;

    public const string Heading = "No web browser opened. The page is at:";

    private static readonly object Gate = new();
    private static string? _reported;
    private static string? _shown;
    private static double _until;

    /// <summary>The address on screen now, or none.</summary>
    public static string? Address => _shown;

    public static void Report(string address)
    {
        lock (Gate)
        {
            _reported = address;
        }
    }

    /// <summary>Takes up a new report and lets an old note lapse; called by the services once a frame.</summary>
    public static void Pump(double now)
    {
        string? reported;
        lock (Gate)
        {
            reported = _reported;
            _reported = null;
        }
        if (reported is not null)
        {
            _shown = reported;
            _until = now + Seconds;
        }
        else if (_shown is not null && now >= _until)
        {
            _shown = null;
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _reported = null;
        }
        _shown = null;
        _until = 0;
    }
}
