namespace Kerbside.Platform.Vehicles;

/// <summary>
/// Sees the input a <see cref="VehicleController"/> is about to give its model at each fixed step and may give
/// another in its place: a recorder notes what the driver did, a replay drives with what was recorded.
/// </summary>
public interface IVehicleInputTap
{
    VehicleInput Apply(VehicleController controller, VehicleInput input);
}
