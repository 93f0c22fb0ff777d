/*
 * Halts the player's bus at a stop and prepares the boarding. The bus is frozen with its engine
 * off, a walking path is chosen from its heading, and the door animator is enabled last;
 * PathManagerAssignment later starts the waiting group.
 */
using Kerbside.Game.Frontend;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>A bus stop's trigger: the bus halts, the passenger view comes up and the door opens.</summary>
public sealed class DestinationPoint1 : Component, ITriggerEnterHandler
{
    public void OnTriggerEnter(Collider other)
    {
        var bus = other.GameObject;
        if (bus.Tag != "Player")
        {
            return;
        }
        bus.GetComponent<Rigidbody>()!.IsKinematic = true;
        bus.GetComponent<VehicleController>()!.EngineOn = false;
        var headingFromStop = EulerMath.Wrap(bus.Transform.EulerAngles.Y - Transform.EulerAngles.Y);
        // Must be set before the door opens, since MovingPassengers uses it to index
        // BusPathsforPassengers. Example: bus yaw 100, stop yaw 90, heading 10.
        PathManagerAssignment.valueforpath = WalkingPaths.Choose(headingFromStop, PathManagerAssignment.valueforpath);
        var b = CharacterSelection.instance!.Busno;
        var manager = LevelManager.instance!;
        manager.HaltedAt = GameObject;
        var camera = manager.PlayerCamera[b];
        camera.SetActive(true);
        camera.GetComponent<Camera>()!.Depth = 1;
        manager.PlayerDorAnimation[b].GetComponent<Animator>()!.Enabled = true;
    }
}
