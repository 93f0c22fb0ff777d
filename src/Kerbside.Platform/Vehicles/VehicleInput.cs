namespace Kerbside.Platform.Vehicles;

/// <summary>
/// Driver controls for one step, keyboard style: Throttle (Up) drives, Brake (Down) brakes and, once the bus has
/// stopped, drives it backwards; in reverse the roles swap. Steer +1 is full lock towards the chassis' local +x
/// (heading increases), which is the bus's left in the engine's Transform convention; <see cref="VehicleController"/>
/// maps the player's right to -1.
/// </summary>
public readonly record struct VehicleInput(float Throttle, float Brake, float Steer, bool Handbrake = false);
