using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;
using Kerbside.Platform.Services.Consent;

namespace Kerbside.Game.Ads;

/// <summary>Picks the simulated advertising and consent services for a run, from the --ads mode.</summary>
public static class AdsBoot
{
    /// <summary>
    /// "test" fills every load after a short latency, "nofill" fails every load, "off" never answers;
    /// "scripted" (tests) answers at once with queued outcomes.
    /// </summary>
    public static AdService Configure(string mode, int seed)
    {
        var parsed = mode?.Trim().ToLowerInvariant() switch
        {
            "test" => AdServiceMode.Test,
            "nofill" => AdServiceMode.NoFill,
            "off" => AdServiceMode.Off,
            "scripted" => AdServiceMode.Scripted,
            _ => throw new ArgumentException($"Unknown ads mode \"{mode}\": use test, nofill or off.", nameof(mode)),
        };
        var options = parsed == AdServiceMode.Scripted
            ? new AdServiceOptions { Mode = parsed, Seed = seed, MinLatencySeconds = 0, MaxLatencySeconds = 0 }
            : new AdServiceOptions { Mode = parsed, Seed = seed };
        var service = new AdService(options);
        AdService.Use(service);
        return service;
    }

    /// <summary>
    /// The consent service keeps the player's answer in the game's settings, so it is asked once per install.
    /// <paramref name="region"/> is where the player is ("eea" or "other", the build setting or --region); the debug
    /// geography a request carries still overrides it on a test device.
    /// </summary>
    public static ConsentService ConfigureConsent(ISettingsStore settings, string region, double latencySeconds = 0.1)
    {
        var inEea = region switch
        {
            "eea" => true,
            "other" => false,
            _ => throw new ArgumentException($"Unknown region \"{region}\": use eea or other.", nameof(region)),
        };
        var service = new ConsentService(settings, new ConsentServiceOptions { PlayerInEea = inEea, LatencySeconds = latencySeconds });
        ConsentService.Use(service);
        return service;
    }
}
