using Kerbside.Game.Cameras;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>The driving camera's other views beside the chase view: the driver's seat and the door side, the switch between them and the look-around.</summary>
public static class DrivingViews
{
    public static CameraViews Attach(Camera camera, GameObject[] buses)
    {
        var go = camera.GameObject;
        var look = go.AddComponent<LookAround>();
        var driver = go.AddComponent<BusView>(v =>
        {
            v.Targets = buses;
            v.Mount = BusMount.DriverSeat;
            v.Look = look;
            v.Enabled = false;
        });
        var door = go.AddComponent<BusView>(v =>
        {
            v.Targets = buses;
            v.Mount = BusMount.DoorSide;
            v.Look = look;
            v.Enabled = false;
        });
        return go.AddComponent<CameraViews>(v =>
        {
            v.Camera = camera;
            v.Chase = go.GetComponent<ChaseCamera>();
            v.DriverSeat = driver;
            v.DoorSide = door;
            v.Look = look;
        });
    }
}
