using Kerbside.Platform.Core;

namespace Kerbside.Platform.Rendering;

/// <summary>
/// How much the 3D world draws. Low keeps a software renderer fast (vertex lighting, near props only, no
/// building shadows, no multisampling); High adds what a GPU pays for easily.
/// </summary>
public enum GraphicsQuality
{
    Low = 0,
    High = 1,
}

/// <summary>Where the quality is kept and how a run picks it: the command line, else the stored choice, else the renderer.</summary>
public static class GraphicsQualitySetting
{
    /// <summary>Settings key: 0 Low, 1 High; missing until the player chooses.</summary>
    public const string Key = "gfx.quality";

    /// <summary>"low" or "high" (any case) as given on the command line; null for anything else.</summary>
    public static GraphicsQuality? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "low" => GraphicsQuality.Low,
        "high" => GraphicsQuality.High,
        _ => null,
    };

    /// <summary>The player's stored choice, or null when none was made (or the stored value is not one of ours).</summary>
    public static GraphicsQuality? Stored(ISettingsStore? settings)
    {
        if (settings is null || !settings.HasKey(Key))
        {
            return null;
        }
        return settings.GetInt(Key, -1) switch
        {
            0 => GraphicsQuality.Low,
            1 => GraphicsQuality.High,
            _ => null,
        };
    }

    public static void Store(ISettingsStore settings, GraphicsQuality quality)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.SetInt(Key, (int)quality);
    }

    /// <summary>The quality of this run: an explicit choice wins, then the stored one; otherwise Low on a software renderer, High elsewhere.</summary>
    public static GraphicsQuality Resolve(GraphicsQuality? commandLine, ISettingsStore? settings, bool softwareRenderer) =>
        commandLine ?? Stored(settings) ?? (softwareRenderer ? GraphicsQuality.Low : GraphicsQuality.High);
}
