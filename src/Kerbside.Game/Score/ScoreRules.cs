/*
 * Turns the JSON text of the scoring file into one checked set of numbers and does the arithmetic
 * that rests on them. Load fetches the text; Parse maps it onto nullable document classes, checks
 * presence, range and order, and only then returns the rules. ScoreSampler uses MomentCost,
 * StopPart and CarePart to price what happened, then hands the three parts to Card for the total
 * and stars. The divisors here must not be zero: Parse ensures that, while rules built straight
 * through the constructor must keep the same order themselves.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Score;

/// <summary>
/// How driving is scored, from content/levels/score.json: when the passengers feel the bus (smoothness; a bay holds
/// the bus at once, which they feel as braking to a stop over the arrival time from the speed it came in at), how
/// near the shelter the door has to stop (precision), what a crash, a kerb and a fine cost (care), the weights of the
/// three parts and the totals that give two and three stars.
/// </summary>
public sealed record ScoreRules(
    float FilterSeconds,
    float ComfortLongitudinal,
    float HarshLongitudinal,
    float ComfortLateral,
    float HarshLateral,
    int HarshPenalty,
    float ArrivalSeconds,
    float NearMetres,
    float FarMetres,
    int CrashPenalty,
    int KerbPenalty,
    int FinePenalty,
    int SmoothnessWeight,
    int PrecisionWeight,
    int CareWeight,
    int TwoStars,
    int ThreeStars)
{
    public const string FileName = "levels/score.json";

    /// <summary>The shipped values, for tests and tools that run without content.</summary>
    public static readonly ScoreRules Default = new(0.3f, 1.6f, 4f, 1.8f, 4f, 20, 3f, 2.5f, 7.5f, 30, 10, 20, 40, 30, 30, 65, 90);

    /// <summary>Points off smoothness for one moment past comfort whose smoothed peak was <paramref name="peak"/>.</summary>
    public float MomentCost(float peak, bool lateral)
    {
        // Scales linearly between the two limits. With the default 1.6 and 4 along the bus, a peak
        // of 2.8 is halfway, so it costs 10 of the 20 penalty points; a peak beyond harsh costs no
        // more than 20.
        var comfort = lateral ? ComfortLateral : ComfortLongitudinal;
        var harsh = lateral ? HarshLateral : HarshLongitudinal;
        return HarshPenalty * Math.Clamp((peak - comfort) / (harsh - comfort), 0f, 1f);
    }

    /// <summary>Precision at one stop, 0 to 100, from the door's distance to the shelter when the bus halted.</summary>
    public float StopPart(float distance) => 100f * (1f - Math.Clamp((distance - NearMetres) / (FarMetres - NearMetres), 0f, 1f));

    /// <summary>
    /// Starts from 100 and takes points off per event. By default one crash and two kerbs leave 100
    /// - 30 - 20 = 50, and four crashes stop at 0 rather than -20.
    /// </summary>
    public int CarePart(int crashes, int kerbs, int fines) =>
        Math.Clamp(100 - crashes * CrashPenalty - kerbs * KerbPenalty - fines * FinePenalty, 0, 100);

    /// <summary>The card for these parts: the weighted total, rounded, and its stars.</summary>
    public ScoreCard Card(int smoothness, int precision, int care, ScoreMeasures measures)
    {
        // Dividing by the sum means the weights need not add up to 100.
        var weights = SmoothnessWeight + PrecisionWeight + CareWeight;
        // The cast to float keeps the fraction for rounding, which integer division would drop.
        // With the default weights, parts of 80, 70 and 100 give 8300 / 100 = 83, which is two
        // stars.
        var total = (int)MathF.Round((smoothness * SmoothnessWeight + precision * PrecisionWeight + care * CareWeight) / (float)weights, MidpointRounding.AwayFromZero);
        return new ScoreCard(smoothness, precision, care, total, Stars(total), measures);
    }

    /// <summary>
    /// Tests the higher limit first, and both limits are inclusive: by default 90 gives three
    /// stars, 65 two and 64 one. One star is the least a card can have.
    /// </summary>
    public int Stars(int total) => total >= ThreeStars ? 3 : total >= TwoStars ? 2 : 1;

    /// <summary>
    /// Lets ContentJson raise its reading and parsing faults as the same exception type that the
    /// checks below throw.
    /// </summary>
    private static readonly ContentFault Fault = static (file, entry, field, problem, inner) => new ScoreRulesException(file, entry, field, problem, inner);

    /// <summary>Reads and checks the file under <paramref name="contentDir"/>; a fault names its entry and field.</summary>
    public static ScoreRules Load(string contentDir) => Parse(ContentJson.ReadText(contentDir, FileName, Fault));

    internal static ScoreRules Parse(string text)
    {
        // The options on ScoreRulesJson apply here: an unknown or repeated property is refused,
        // while comments and trailing commas are accepted.
        var doc = ContentJson.Parse(text, FileName, ScoreRulesJson.Default.ScoreDocument, Fault);
        // An absent section and one written as null both arrive as null. All five are checked
        // before any field, so a missing section is reported first.
        var smooth = doc.Smoothness ?? throw Missing("smoothness");
        var precision = doc.Precision ?? throw Missing("precision");
        var care = doc.Care ?? throw Missing("care");
        var weights = doc.Weights ?? throw Missing("weights");
        var stars = doc.Stars ?? throw Missing("stars");

        // The comfort limits are read ahead of the rest because the harsh limits below are
        // compared with them.
        var comfortLong = Number("smoothness", "comfortLongitudinal", smooth.ComfortLongitudinal, 0.1f, 20f);
        var comfortLat = Number("smoothness", "comfortLateral", smooth.ComfortLateral, 0.1f, 20f);
        // The arguments are positional and many neighbours share a type, so a swapped pair would
        // still compile; keep them in the record's order.
        var rules = new ScoreRules(
            Number("smoothness", "filterSeconds", smooth.FilterSeconds, 0f, 5f),
            comfortLong,
            Above("smoothness", "harshLongitudinal", Number("smoothness", "harshLongitudinal", smooth.HarshLongitudinal, 0.1f, 50f), comfortLong, "comfortLongitudinal"),
            comfortLat,
            Above("smoothness", "harshLateral", Number("smoothness", "harshLateral", smooth.HarshLateral, 0.1f, 50f), comfortLat, "comfortLateral"),
            Whole("smoothness", "harshPenalty", smooth.HarshPenalty, 0, 100),
            Number("smoothness", "arrivalSeconds", smooth.ArrivalSeconds, 0f, 10f),
            Number("precision", "nearMetres", precision.NearMetres, 0f, 100f),
            Number("precision", "farMetres", precision.FarMetres, 0f, 200f),
            Whole("care", "crashPenalty", care.CrashPenalty, 0, 100),
            Whole("care", "kerbPenalty", care.KerbPenalty, 0, 100),
            Whole("care", "finePenalty", care.FinePenalty, 0, 100),
            Whole("weights", "smoothness", weights.Smoothness, 0, 100),
            Whole("weights", "precision", weights.Precision, 0, 100),
            Whole("weights", "care", weights.Care, 0, 100),
            Whole("stars", "two", stars.Two, 0, 100),
            Whole("stars", "three", stars.Three, 0, 100));
        // Called only for its exception. It keeps StopPart's divisor above zero: with the default
        // 2.5 and 7.5, a stop at 5 metres scores 50.
        Above("precision", "farMetres", rules.FarMetres, rules.NearMetres, "nearMetres");
        if (rules.SmoothnessWeight + rules.PrecisionWeight + rules.CareWeight == 0)
        {
            // Weights of zero would make Card divide by zero. A single zero is allowed and just
            // leaves that part out of the total.
            throw new ScoreRulesException(FileName, "weights", null, "are all 0; at least one part must count.");
        }
        // Equal limits are refused too, since no total could then earn exactly two stars.
        Above("stars", "three", rules.ThreeStars, rules.TwoStars, "two");
        return rules;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write it after "?? throw".
    /// </summary>
    private static ScoreRulesException Missing(string entry) => new(FileName, entry, null, "is missing.");

    /// <summary>
    /// Both limits are allowed values. The finite test is needed for NaN, which would slip past the
    /// two comparisons because both are false for it.
    /// </summary>
    private static float Number(string entry, string field, float? value, float min, float max) => value switch
    {
        null => throw new ScoreRulesException(FileName, entry, field, "is missing."),
        { } v when !float.IsFinite(v) || v < min || v > max => throw new ScoreRulesException(FileName, entry, field, $"is {v}; it must be from {min} to {max}."),
        { } v => v,
    };

    /// <summary>
    /// The same check for whole numbers, again with both limits allowed.
    /// </summary>
    private static int Whole(string entry, string field, int? value, int min, int max) => value switch
    {
        null => throw new ScoreRulesException(FileName, entry, field, "is missing."),
        { } v when v < min || v > max => throw new ScoreRulesException(FileName, entry, field, $"is {v}; it must be from {min} to {max}."),
        { } v => v,
    };

    /// <summary>
    /// Strictly above, so an equal value fails. It hands the value back so that the check can wrap
    /// a constructor argument.
    /// </summary>
    private static T Above<T>(string entry, string field, T value, T below, string belowField) where T : IComparable<T> =>
        value.CompareTo(below) > 0 ? value : throw new ScoreRulesException(FileName, entry, field, $"is {value}; it must be above {belowField} ({below}).");

    /// <summary>
    /// The file's shape before checking. Fields are nullable so that a missing number can be told
    /// from a real 0; property names are matched in camel case.
    /// </summary>
    internal sealed class ScoreDocument
    {
        public SmoothnessDocument? Smoothness { get; set; }

        public PrecisionDocument? Precision { get; set; }

        public CareDocument? Care { get; set; }

        public WeightsDocument? Weights { get; set; }

        public StarsDocument? Stars { get; set; }
    }

    internal sealed class SmoothnessDocument
    {
        /// <summary>
        /// 0 is valid and turns the sampler's smoothing off.
        /// </summary>
        public float? FilterSeconds { get; set; }

        public float? ComfortLongitudinal { get; set; }

        public float? HarshLongitudinal { get; set; }

        public float? ComfortLateral { get; set; }

        public float? HarshLateral { get; set; }

        public int? HarshPenalty { get; set; }

        /// <summary>
        /// 0 is valid and makes an arrival at a bay cost nothing.
        /// </summary>
        public float? ArrivalSeconds { get; set; }
    }

    internal sealed class PrecisionDocument
    {
        public float? NearMetres { get; set; }

        public float? FarMetres { get; set; }
    }

    internal sealed class CareDocument
    {
        public int? CrashPenalty { get; set; }

        public int? KerbPenalty { get; set; }

        public int? FinePenalty { get; set; }
    }

    internal sealed class WeightsDocument
    {
        public int? Smoothness { get; set; }

        public int? Precision { get; set; }

        public int? Care { get; set; }
    }

    internal sealed class StarsDocument
    {
        public int? Two { get; set; }

        public int? Three { get; set; }
    }
}

/// <summary>Score rules the game refuses to start with.</summary>
public sealed class ScoreRulesException(string file, string? entry, string? field, string problem, Exception? inner = null)
    : ContentException(file, entry, field, problem, inner);

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(ScoreRules.ScoreDocument))]
internal sealed partial class ScoreRulesJson : JsonSerializerContext
{
}
