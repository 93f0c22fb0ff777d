namespace Kerbside.Platform.Vehicles;

/// <summary>Measured driving figures of a bus, and the shop's 0..1 bars derived from them.</summary>
public sealed record VehiclePerformance(
    float ZeroTo50Seconds,
    float TopSpeedKmh,
    float StoppingDistance50,
    float TurningCircle)
{
    /// <summary>Top speed on a 60..120 km/h scale.</summary>
    public float SpeedRating => Scale(TopSpeedKmh, 60f, 120f);

    /// <summary>0-50 km/h time on a 30..6 s scale (quicker is higher).</summary>
    public float AccelerationRating => Scale(ZeroTo50Seconds, 30f, 6f);

    /// <summary>Kerb-to-kerb turning circle (34..16 m) weighted 2:1 with the 50 km/h stopping distance (30..10 m).</summary>
    public float HandlingRating => (2f * Scale(TurningCircle, 34f, 16f) + Scale(StoppingDistance50, 30f, 10f)) / 3f;

    // Absolute scales, so a bar shows how a bus really drives rather than its rank among the others.
    private static float Scale(float value, float worst, float best) =>
        float.IsFinite(value) ? Math.Clamp((value - worst) / (best - worst), 0.05f, 1f) : 0.05f;
}
