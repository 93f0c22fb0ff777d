using System.Globalization;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Score;

/// <summary>
/// The best score of each level, in settings keys of its own: "score.best.N" (the total, 0 to 100) and
/// "score.stars.N" (its stars) for level N. A level never completed has neither.
/// </summary>
public static class BestScores
{
    public static string TotalKey(int level) => "score.best." + level.ToString(CultureInfo.InvariantCulture);

    public static string StarsKey(int level) => "score.stars." + level.ToString(CultureInfo.InvariantCulture);

    public static bool TryGet(ISettingsStore settings, int level, out int total, out int stars)
    {
        total = 0;
        stars = 0;
        if (!settings.HasKey(TotalKey(level)))
        {
            return false;
        }
        total = Math.Clamp(settings.GetInt(TotalKey(level)), 0, 100);
        stars = Math.Clamp(settings.GetInt(StarsKey(level), 1), 1, 3);
        return true;
    }

    /// <summary>Stores <paramref name="card"/> as the level's best when it beats the best so far; true when it did.</summary>
    public static bool Offer(ISettingsStore settings, int level, ScoreCard card)
    {
        if (TryGet(settings, level, out var best, out _) && card.Total <= best)
        {
            return false;
        }
        settings.SetInt(TotalKey(level), card.Total);
        settings.SetInt(StarsKey(level), card.Stars);
        return true;
    }

    /// <summary>"★★☆" for two stars.</summary>
    public static string StarText(int stars) => Math.Clamp(stars, 0, 3) switch
    {
        0 => "\u2606\u2606\u2606",
        1 => "\u2605\u2606\u2606",
        2 => "\u2605\u2605\u2606",
        _ => "\u2605\u2605\u2605",
    };
}
