/*
 * Parses city and levels together on the first read of either property and keeps the pair, so
 * tests share the same objects and must not alter them; the two text properties read their file
 * again on each call.
 */
using Kerbside.Game.City;
using Kerbside.Game.Level.Content;

namespace Kerbside.Tests.LevelContent;

/// <summary>Finds content/ above the test binaries and loads the shipped city and levels once for all tests.</summary>
internal static class ShippedLevels
{
    public static string ContentDir { get; } = FindContentDir();

    /// <summary>
    /// Lazy locks by default, so test classes running in parallel still load only once.
    /// </summary>
    private static readonly Lazy<(CityModel City, IReadOnlyList<LevelDefinition> Levels)> _loaded = new(() => LevelContentLoader.Load(ContentDir!));

    public static CityModel City => _loaded.Value.City;

    public static IReadOnlyList<LevelDefinition> Levels => _loaded.Value.Levels;

    public static string CityText => File.ReadAllText(Path.Combine(ContentDir, LevelContentLoader.CityFile));

    public static string LevelsText => File.ReadAllText(Path.Combine(ContentDir, LevelContentLoader.LevelsFile));

    private static string FindContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Looks for the levels file, not just the folder, so an unrelated content directory on
            // the way up is passed over.
            if (File.Exists(Path.Combine(candidate, LevelContentLoader.LevelsFile)))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("No content/levels above " + AppContext.BaseDirectory);
    }
}
