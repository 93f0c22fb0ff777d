using Kerbside.Game.Frontend;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>On the one figure whose walk ends a boarding or an alighting: it moves the level to its next stage.</summary>
public sealed class DisablePassengerGameEnd : Component
{
    public void Disablepass()
    {
        GameObject.SetActive(false);
        var manager = LevelManager.instance!;
        var row = manager.LevelData[LevelSelectionManager.levelno];
        // The passengers are where they were going: nothing left for a respawn to call off.
        manager.HaltedAt = null;
        if (!row.Pickupandndrop || row.pickuplocations == 0)
        {
            EventRelay.eventrelay(EventRelay.Gamestate.LevelCompleted, this);
            return;
        }
        Log.Info("is ma ha");
        row.pickuplocations--;
        if (row.pickuplocations == 0)
        {
            Log.Info("is ma b ha");
            row.DestinationPoint[0].SetActive(true);
        }
        else
        {
            row.pickupbusstops++;
            row.pickuppoint[row.pickupbusstops].SetActive(true);
        }
        row.pickuppoint[LevelManager.pickuppoint].SetActive(false);
        LevelManager.pickuppoint++;
        row.Minimapstarts++;
        MinimapScript.instance!.changeTexture(row.Minimapstarts);
        var b = CharacterSelection.instance!.Busno;
        manager.PlayerDorAnimation[b].GetComponent<Animator>()!.SetTrigger("DoorClose");
        manager.PlayerCamera[b].GetComponent<Camera>()!.Depth = 0;
        manager.RCamera!.Depth = 1;
        var bus = manager.Player![b];
        bus.GetComponent<Rigidbody>()!.IsKinematic = false;
        bus.GetComponent<VehicleController>()!.EngineOn = true;
    }
}
