namespace Kerbside.Platform.Vehicles;

/// <summary>
/// Dimensions, drivetrain and handling of one bus. Lengths in metres, mass in kg, forces in N, torque in N m,
/// angles in degrees. The chassis is one rigid body; axles are front, drive and an optional tag axle behind it.
/// </summary>
public sealed record VehicleSpecs
{
    public string Name { get; init; } = "Bus";

    public float Mass { get; init; } = 13000f;
    public float Length { get; init; } = 12f;
    public float Width { get; init; } = 2.5f;
    public float Height { get; init; } = 3.2f;
    public float GroundClearance { get; init; } = 0.3f;

    /// <summary>Distance from the front axle to the drive axle.</summary>
    public float Wheelbase { get; init; } = 6f;
    public float FrontOverhang { get; init; } = 2.6f;

    /// <summary>Distance from the drive axle back to a tag axle; 0 for a two-axle bus.</summary>
    public float TagAxleSpacing { get; init; }

    /// <summary>Share of the front steer angle the rearmost axle turns the other way (long buses).</summary>
    public float RearSteerFactor { get; init; }

    /// <summary>Distance between the left and right wheel centres.</summary>
    public float Track { get; init; } = 2.1f;
    public float WheelRadius { get; init; } = 0.5f;

    /// <summary>Height of the centre of mass above the ground at rest; kept low so ordinary driving cannot roll the bus.</summary>
    public float CenterOfMassHeight { get; init; } = 0.7f;

    public float SuspensionTravel { get; init; } = 0.3f;
    public float SuspensionFrequency { get; init; } = 1.6f;
    public float SuspensionDampingRatio { get; init; } = 0.5f;

    /// <summary>Anti-roll bar stiffness as a share of one wheel's spring rate.</summary>
    public float AntiRoll { get; init; } = 1.0f;

    public float EnginePeakTorque { get; init; } = 1800f;
    public float EngineIdleRpm { get; init; } = 700f;
    public float EngineMaxRpm { get; init; } = 2300f;
    public float[] GearRatios { get; init; } = [3.4f, 2.0f, 1.4f, 1.0f, 0.8f, 0.65f];
    public float ReverseRatio { get; init; } = 3.4f;
    public float FinalDrive { get; init; } = 4.5f;
    public float DrivetrainEfficiency { get; init; } = 0.88f;

    /// <summary>Engine speeds (share of max rpm) at which the automatic gearbox changes up and down.</summary>
    public float UpshiftFraction { get; init; } = 0.85f;
    public float DownshiftFraction { get; init; } = 0.4f;
    public float ShiftTime { get; init; } = 0.3f;

    public float GovernedSpeedKmh { get; init; } = 90f;
    public float ReverseSpeedKmh { get; init; } = 12f;

    public float MaxSteerAngle { get; init; } = 40f;

    /// <summary>Steer limit at and above <see cref="SteerFadeSpeedKmh"/>; the limit narrows linearly down to it.</summary>
    public float HighSpeedSteerAngle { get; init; } = 8f;
    public float SteerFadeSpeedKmh { get; init; } = 80f;

    /// <summary>How fast the front wheels turn towards the requested angle.</summary>
    public float SteerRate { get; init; } = 70f;

    /// <summary>Tyre friction coefficient on the road.</summary>
    public float Grip { get; init; } = 0.95f;

    /// <summary>Slip angle at which the tyres give their peak side force.</summary>
    public float PeakSlipAngle { get; init; } = 7f;

    public float BrakeForce { get; init; } = 90000f;
    public float HandbrakeForce { get; init; } = 70000f;

    /// <summary>Drag coefficient times frontal area (m^2).</summary>
    public float DragArea { get; init; } = 4.5f;
    public float RollingResistance { get; init; } = 0.013f;

    /// <summary>The engine's drag with the throttle up (compression and exhaust brake) at its top speed, as a share of peak torque.</summary>
    public float EngineBrakeShare { get; init; } = 0.45f;

    public int AxleCount => TagAxleSpacing > 0f ? 3 : 2;
    public int WheelCount => AxleCount * 2;
}
