/*
 * Halts the player's bus at the drop-off and starts the walk out. Entering the trigger freezes the
 * body and stops the engine, then shows the seated figures and sets them walking, and finally
 * brings up the selected bus's passenger camera and door animator.
 */
using Kerbside.Game.Frontend;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>The drop-off trigger: the bus halts and its passengers walk out.</summary>
public sealed class DestinationDropoff : Component, ITriggerEnterHandler
{
    private GetBusPassenger? passengerbus;

    /// <summary>
    /// Keeps the component if a trigger hit has already fetched it.
    /// </summary>
    protected override void Start() => passengerbus ??= SeatedOfBus();

    public void OnTriggerEnter(Collider other)
    {
        var bus = other.GameObject;
        if (bus.Tag != "Player")
        {
            return;
        }
        // The physics step of the frame the trigger is switched on comes before its Start.
        passengerbus ??= SeatedOfBus();
        bus.GetComponent<Rigidbody>()!.IsKinematic = true;
        bus.GetComponent<VehicleController>()!.EngineOn = false;
        foreach (var figure in passengerbus!.passengerlist)
        {
            figure.SetActive(true);
            figure.GetComponent<Animator>()!.SetTrigger("StartWalking");
        }
        var manager = LevelManager.instance!;
        // Lets LevelManager call this halt off when the bus is respawned; finding a
        // DestinationDropoff here, it sends the seated passengers back rather than a stop's group.
        manager.HaltedAt = GameObject;
        var b = CharacterSelection.instance!.Busno;
        manager.PlayerCamera[b].GetComponent<Camera>()!.Depth = 1;
        manager.PlayerDorAnimation[b].GetComponent<Animator>()!.Enabled = true;
    }

    private static GetBusPassenger? SeatedOfBus() =>
        LevelManager.instance!.Player![CharacterSelection.instance!.Busno].GetComponent<GetBusPassenger>();
}
