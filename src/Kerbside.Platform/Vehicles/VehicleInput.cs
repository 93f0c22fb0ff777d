namespace Kerbside.Platform.Vehicles;

/// <summary>
/// Driver controls for one step, keyboard style: Throttle (Up) drives, Brake (Down) brakes and, once the bus has
/// stopped, drives it backwards; in reverse the roles swap. Steer -1 is full left, +1 full right.
/// </summary>
public readonly record struct VehicleInput(float Throttle, float Brake, float Steer, bool Handbrake = false);
