using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbside.Game.Boot;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services;
using Kerbside.Platform.Services.Consent;

namespace Kerbside.Game.Ads;

/// <summary>
/// Settings of the build, read from content/build/settings.json: the advertisement unit identifiers,
/// the external page addresses and the consent debug values.
/// </summary>
public sealed class BuildSettings
{
    public const string File = "build/settings.json";

    private static BuildSettings? _current;

    /// <summary>Ad unit identifiers and page addresses are short; a longer value is not one.</summary>
    public const int MaxValueLength = 2000;

    /// <summary>The regions the simulated consent service knows: in the EEA consent is required, elsewhere not.</summary>
    public static readonly IReadOnlyList<string> Regions = ["eea", "other"];

    private BuildSettings(AdUnits adUnits, Pages pages, string region, string testDeviceHashedId, DebugGeography configuredGeography)
    {
        Ads = adUnits;
        PageAddresses = pages;
        Region = region;
        TestDeviceHashedId = testDeviceHashedId;
        ConfiguredDebugGeography = configuredGeography;
    }

    /// <summary>The settings the game runs with; read from the content directory on first use unless loaded before.</summary>
    public static BuildSettings Current
    {
        get => _current ??= Load(GameContent.Directory);
        set => _current = value;
    }

    public AdUnits Ads { get; }

    public Pages PageAddresses { get; }

    /// <summary>Where the simulated consent service places the player unless --region says otherwise: "eea" or "other".</summary>
    public string Region { get; }

    /// <summary>The test device's hashed identifier for the consent debug settings (32 uppercase hexadecimal characters).</summary>
    public string TestDeviceHashedId { get; }

    public DebugGeography ConfiguredDebugGeography { get; }

    /// <summary>The debug geography the consent request carries: the configured one in a debug build, none in a release build.</summary>
    public DebugGeography DebugGeography =>
#if DEBUG
        ConfiguredDebugGeography;
#else
        DebugGeography.Disabled;
#endif

    internal static void ResetForTests() => _current = null;

    private static readonly ContentFault Fault = static (file, entry, field, problem, inner) => new BuildSettingsException(file, entry, field, problem, inner);

    /// <summary>Reads and checks the file under <paramref name="contentDir"/>; throws a content exception naming the entry and field.</summary>
    public static BuildSettings Load(string contentDir) => Parse(File, ContentJson.ReadText(contentDir, File, Fault));

    internal static BuildSettings Parse(string path, string text)
    {
        var doc = ContentJson.Parse(text, path, BuildSettingsJsonContext.Default.Document, Fault);
        var units = doc.AdUnits ?? throw new BuildSettingsException(path, "adUnits", null, "is missing.");
        var pages = doc.Pages ?? throw new BuildSettingsException(path, "pages", null, "is missing.");
        var consent = doc.Consent ?? throw new BuildSettingsException(path, "consent", null, "is missing.");

        var adUnits = new AdUnits(
            Required(path, "adUnits", "banner", units.Banner),
            Required(path, "adUnits", "bigBanner", units.BigBanner),
            Required(path, "adUnits", "interstitial", units.Interstitial),
            Required(path, "adUnits", "rewarded", units.Rewarded),
            Required(path, "adUnits", "appOpen", units.AppOpen));
        var addresses = new Pages(
            WebAddress(path, "privacyPolicy", pages.PrivacyPolicy),
            WebAddress(path, "terms", pages.Terms),
            WebAddress(path, "developerStore", pages.DeveloperStore),
            WebAddress(path, "gameStore", pages.GameStore));

        var region = Required(path, "consent", "region", consent.Region);
        if (!Regions.Contains(region))
        {
            throw new BuildSettingsException(path, "consent", "region", $"\"{region}\" is not one of {string.Join(", ", Regions)}.");
        }
        var id = Required(path, "consent", "testDeviceHashedId", consent.TestDeviceHashedId);
        if (id.Length != 32 || !id.All(c => c is >= '0' and <= '9' or >= 'A' and <= 'F'))
        {
            throw new BuildSettingsException(path, "consent", "testDeviceHashedId", $"\"{id}\" is not 32 uppercase hexadecimal characters.");
        }
        var geographyText = Required(path, "consent", "debugGeography", consent.DebugGeography);
        if (!Enum.TryParse<DebugGeography>(geographyText, ignoreCase: false, out var geography) || !Enum.IsDefined(geography) || char.IsDigit(geographyText[0]))
        {
            throw new BuildSettingsException(path, "consent", "debugGeography", $"\"{geographyText}\" is not one of Disabled, EEA, NotEEA.");
        }
        return new BuildSettings(adUnits, addresses, region, id, geography);
    }

    private static string Required(string path, string entry, string field, string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new BuildSettingsException(path, entry, field, "is missing or empty.");
        }
        return value.Length > MaxValueLength
            ? throw new BuildSettingsException(path, entry, field, $"is {value.Length} characters long; at most {MaxValueLength} are allowed.")
            : value;
    }

    private static string WebAddress(string path, string field, string? value)
    {
        var text = Required(path, "pages", field, value);
        if (!UrlLauncher.TryParse(text, out _))
        {
            throw new BuildSettingsException(path, "pages", field, $"\"{text}\" is not an absolute https or http address.");
        }
        return text;
    }

    public sealed record AdUnits(string Banner, string BigBanner, string Interstitial, string Rewarded, string AppOpen);

    public sealed record Pages(string PrivacyPolicy, string Terms, string DeveloperStore, string GameStore);

    internal sealed class Document
    {
        public UnitsDocument? AdUnits { get; set; }

        public PagesDocument? Pages { get; set; }

        public ConsentDocument? Consent { get; set; }
    }

    internal sealed class UnitsDocument
    {
        public string? Banner { get; set; }

        public string? BigBanner { get; set; }

        public string? Interstitial { get; set; }

        public string? Rewarded { get; set; }

        public string? AppOpen { get; set; }
    }

    internal sealed class PagesDocument
    {
        public string? PrivacyPolicy { get; set; }

        public string? Terms { get; set; }

        public string? DeveloperStore { get; set; }

        public string? GameStore { get; set; }
    }

    internal sealed class ConsentDocument
    {
        public string? Region { get; set; }

        public string? DebugGeography { get; set; }

        public string? TestDeviceHashedId { get; set; }
    }
}

/// <summary>Build settings the game refuses to start with.</summary>
public sealed class BuildSettingsException(string file, string? entry, string? field, string problem, Exception? inner = null)
    : ContentException(file, entry, field, problem, inner);

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(BuildSettings.Document))]
internal sealed partial class BuildSettingsJsonContext : JsonSerializerContext
{
}
