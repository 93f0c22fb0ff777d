namespace Kerbside.Game.Score;

/// <summary>
/// How a level was driven: three parts out of 100 (smoothness, precision at the stops, care), their weighted total
/// and one to three stars, with the measures behind them.
/// </summary>
public sealed record ScoreCard(
    int Smoothness,
    int Precision,
    int Care,
    int Total,
    int Stars,
    ScoreMeasures Measures);

/// <summary>
/// What was measured: the highest longitudinal and lateral accelerations the passengers felt (m/s², smoothed), how many
/// times either went past comfort, the mean distance from the door to the shelter at the stops and how many stops were
/// measured, and the crashes, kerbs mounted and fines.
/// </summary>
public readonly record struct ScoreMeasures(
    float PeakLongitudinal,
    float PeakLateral,
    int HarshMoments,
    float MeanStopDistance,
    int StopsMeasured,
    int Crashes,
    int Kerbs,
    int Fines);
