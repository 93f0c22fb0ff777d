using Kerbside.Game.Audio;
using Kerbside.Game.City;
using Kerbside.Game.Content;
using Kerbside.Game.Level.Content;
using Kerbside.Game.Progress;
using Kerbside.Game.Score;
using Kerbside.Game.Traffic;
using Kerbside.Platform.Audio;

namespace Kerbside.Game.Boot;

/// <summary>Content read and checked once at start and shared by the scene builders.</summary>
public static class GameContent
{
    private static AudioContent? _audio;
    private static ClipLibrary? _clips;
    private static CityModel? _city;
    private static IReadOnlyList<LevelDefinition>? _levels;
    private static BusCatalog? _buses;
    private static TrafficContent? _traffic;
    private static BusSoundSet? _busSounds;
    private static KerbEdges? _kerbs;
    private static ScoreRules? _score;

    public static string Directory { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static AudioContent Audio => _audio ?? throw NotLoaded();

    public static ClipLibrary Clips => _clips ?? throw NotLoaded();

    public static CityModel City => _city ?? throw NotLoaded();

    public static IReadOnlyList<LevelDefinition> Levels => _levels ?? throw NotLoaded();

    public static BusCatalog Buses => _buses ?? throw NotLoaded();

    public static TrafficContent Traffic => _traffic ?? throw NotLoaded();

    /// <summary>The buses' own sounds; null until content is loaded (buses built before then are silent).</summary>
    public static BusSoundSet? BusSounds => _busSounds;

    /// <summary>The kerb lines of the city, for the tyres' sound; null until content is loaded.</summary>
    public static KerbEdges? Kerbs => _kerbs;

    /// <summary>How driving is scored; the shipped defaults until content is loaded.</summary>
    public static ScoreRules Score => _score ?? ScoreRules.Default;

    /// <summary>
    /// SHA-256 (hexadecimal) of every data file of the content (its .json files, by path and bytes): a replay recorded
    /// with other levels, buses, city or rules is told apart by it. Empty until content is loaded.
    /// </summary>
    public static string Hash { get; private set; } = "";

    /// <summary>Reads and checks every content file; a bad one throws an exception naming the file, the entry and the field.</summary>
    public static void Load(string directory, bool synthesiseSound)
    {
        Directory = directory;
        var audio = AudioContent.Load(directory, ["Click", "HornSound", "LevelCompleteSound", "LevelFailSound"]);
        var (city, levels) = LevelContentLoader.Load(directory);
        var buses = BusCatalog.Load(directory);
        var traffic = TrafficContent.Load(directory, city);
        var busSounds = BusSoundContent.Load(directory);
        var score = ScoreRules.Load(directory);
        _audio = audio;
        _city = city;
        _levels = levels;
        _buses = buses;
        _traffic = traffic;
        _score = score;
        Hash = ContentHash.Of(directory);
        GameManager.VehicleCount = buses.Buses.Count;
        string[] recipes = [.. audio.Recipes.Union(busSounds.Recipes, StringComparer.Ordinal)];
        _clips = synthesiseSound ? ClipLibrary.Synthesise(recipes) : ClipLibrary.Silent(recipes);
        _busSounds = BusSoundSet.From(busSounds, _clips);
        _kerbs = KerbEdges.FromCity(city);
    }

    private static InvalidOperationException NotLoaded() => new("Content is not loaded.");
}
