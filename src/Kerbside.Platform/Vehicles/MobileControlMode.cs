namespace Kerbside.Platform.Vehicles;

/// <summary>The on-screen driving controls shown to a touch player.</summary>
public enum MobileControlMode
{
    SteeringWheel,
    Tilt,
    TouchButtons,
}

/// <summary>The process-wide choice of on-screen controls; it outlives scenes and engines.</summary>
public static class VehicleControls
{
    public static MobileControlMode Mode { get; set; } = MobileControlMode.TouchButtons;
}
