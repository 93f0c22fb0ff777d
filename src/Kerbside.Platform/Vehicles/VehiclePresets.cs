namespace Kerbside.Platform.Vehicles;

/// <summary>The fleet: four buses that differ in size and in how they drive.</summary>
public static class VehiclePresets
{
    /// <summary>10 m city midibus: light, quick off the line, tight turns, modest top speed.</summary>
    public static VehicleSpecs CityMidibus { get; } = new()
    {
        Name = "City Midibus",
        Mass = 8500f,
        Length = 10f,
        Width = 2.4f,
        Height = 3.0f,
        Wheelbase = 4.9f,
        FrontOverhang = 2.2f,
        Track = 2.0f,
        WheelRadius = 0.46f,
        CenterOfMassHeight = 0.65f,
        EnginePeakTorque = 820f,
        EngineMaxRpm = 2500f,
        GearRatios = [3.5f, 2.1f, 1.45f, 1.0f, 0.78f],
        FinalDrive = 4.9f,
        GovernedSpeedKmh = 80f,
        MaxSteerAngle = 42f,
        HighSpeedSteerAngle = 9f,
        SteerRate = 80f,
        Grip = 0.95f,
        BrakeForce = 68000f,
        HandbrakeForce = 50000f,
        DragArea = 4.0f,
    };

    /// <summary>12 m standard coach: heavy but controllable, the all-rounder.</summary>
    public static VehicleSpecs StandardCoach { get; } = new()
    {
        Name = "Standard Coach",
        Mass = 13000f,
        Length = 12f,
        Width = 2.5f,
        Height = 3.3f,
        Wheelbase = 6.0f,
        FrontOverhang = 2.6f,
        Track = 2.1f,
        WheelRadius = 0.5f,
        CenterOfMassHeight = 0.7f,
        EnginePeakTorque = 1050f,
        EngineMaxRpm = 2300f,
        GearRatios = [3.4f, 2.0f, 1.4f, 1.0f, 0.8f, 0.65f],
        FinalDrive = 4.5f,
        GovernedSpeedKmh = 95f,
        MaxSteerAngle = 42f,
        HighSpeedSteerAngle = 8f,
        Grip = 0.95f,
        BrakeForce = 90000f,
        HandbrakeForce = 70000f,
        DragArea = 4.5f,
    };

    /// <summary>13.5 m long-distance coach on three axles: fast and strong, heavy to stop and to turn.</summary>
    public static VehicleSpecs TouringCoach { get; } = new()
    {
        Name = "Touring Coach",
        Mass = 17500f,
        Length = 13.5f,
        Width = 2.55f,
        Height = 3.7f,
        Wheelbase = 6.6f,
        FrontOverhang = 2.7f,
        TagAxleSpacing = 1.4f,
        RearSteerFactor = 0.25f,
        Track = 2.1f,
        WheelRadius = 0.52f,
        CenterOfMassHeight = 0.75f,
        EnginePeakTorque = 1750f,
        EngineMaxRpm = 2200f,
        GearRatios = [3.3f, 2.0f, 1.4f, 1.05f, 0.82f, 0.68f, 0.56f],
        FinalDrive = 4.2f,
        GovernedSpeedKmh = 115f,
        MaxSteerAngle = 42f,
        HighSpeedSteerAngle = 6f,
        SteerFadeSpeedKmh = 90f,
        SteerRate = 60f,
        Grip = 0.92f,
        BrakeForce = 105000f,
        HandbrakeForce = 90000f,
        DragArea = 4.8f,
    };

    /// <summary>18 m long bus on one rigid chassis: slow, sluggish, wide turns despite a counter-steering rear axle.</summary>
    public static VehicleSpecs LongBus { get; } = new()
    {
        Name = "Long Bus",
        Mass = 20000f,
        Length = 18f,
        Width = 2.55f,
        Height = 3.1f,
        Wheelbase = 7.0f,
        FrontOverhang = 2.7f,
        TagAxleSpacing = 4.5f,
        RearSteerFactor = 0.55f,
        Track = 2.1f,
        WheelRadius = 0.5f,
        CenterOfMassHeight = 0.7f,
        EnginePeakTorque = 1200f,
        EngineMaxRpm = 2200f,
        GearRatios = [3.5f, 2.1f, 1.45f, 1.0f, 0.8f],
        FinalDrive = 5.0f,
        GovernedSpeedKmh = 75f,
        MaxSteerAngle = 44f,
        HighSpeedSteerAngle = 7f,
        SteerFadeSpeedKmh = 70f,
        SteerRate = 55f,
        Grip = 0.9f,
        BrakeForce = 108000f,
        HandbrakeForce = 100000f,
        DragArea = 4.6f,
    };

    public static IReadOnlyList<VehicleSpecs> All { get; } = [CityMidibus, StandardCoach, TouringCoach, LongBus];
}
