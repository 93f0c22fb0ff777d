using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Level;

/// <summary>
/// Sets up the selected level and bus in the driving scene, and is the scene's directory of buses,
/// passenger cameras, doors and the driving camera for the stage logic.
/// </summary>
public sealed class LevelManager : Component
{
    public static LevelManager? instance;

    /// <summary>Boarding stops served in this play of the level; 0 when the driving scene starts.</summary>
    public static int pickuppoint;

    public LevelInfo[] LevelData = [];

    public GameObject[]? Player;

    public GameObject[] PlayerCamera = [];

    public Camera? RCamera;

    public GameObject[] PlayerDorAnimation = [];

    public GameObject? Environment;

    public GameObject? Minimapman;

    /// <summary>The stop or drop-off trigger the bus is halted at while passengers get on or off; none while it drives.</summary>
    internal GameObject? HaltedAt;

    private static LevelInfo Row => instance!.LevelData[LevelSelectionManager.levelno];

    protected override void Awake()
    {
        instance = this;
        Environment?.SetActive(true);
        Time.timeScale = 1f;
    }

    protected override void Start()
    {
        pickuppoint = 0;
        levelstart();
    }

    public void levelstart()
    {
        PlayerSettings();
        Minimapman?.SetActive(true);
        LevelSettings();
        EnableItemsinlevel();
        DisableItemsinlevel();
        UIControllerGameplay.instance!.startmissionstatement();
    }

    public void PlayerSettings()
    {
        if (Player is null)
        {
            return;
        }
        var last = Checkpoint.lastPoint;
        var source = last is not null && last.GameObject.IsAlive ? last : LevelData[LevelSelectionManager.levelno].PlayerPosition!;
        var bus = Player[CharacterSelection.instance!.Busno];
        CallOffHalt(bus);
        var body = bus.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        bus.Transform.Position = source.Position;
        bus.Transform.Rotation = source.Rotation;
        body.IsKinematic = false;
        bus.SetActive(true);
    }

    /// <summary>
    /// A bus moved away mid-boarding (a respawn) would leave its passengers walking after it across town: the
    /// walk is called off instead. The group goes back to the shelter (or the seated passengers to their seats),
    /// the door closes, the driving view returns and the engine runs; the stop's trigger is still the current
    /// one, so the boarding starts again when the bus halts there.
    /// </summary>
    private void CallOffHalt(GameObject bus)
    {
        var at = HaltedAt;
        if (at is null)
        {
            return;
        }
        HaltedAt = null;
        var b = CharacterSelection.instance!.Busno;
        PlayerDorAnimation[b].GetComponent<Animator>()!.SetTrigger("DoorClose");
        PlayerCamera[b].GetComponent<Camera>()!.Depth = 0;
        RCamera!.Depth = 1;
        bus.GetComponent<VehicleController>()!.EngineOn = true;
        if (at.GetComponent<DestinationDropoff>() is not null)
        {
            bus.GetComponent<GetBusPassenger>()!.SendBack();
        }
        else
        {
            var row = Row;
            row.BusStop[row.pickupbusstops].GetComponent<GetStopPassenger>()!.SendBack();
        }
    }

    public void LevelSettings()
    {
        var row = Row;
        if (row.Level is null)
        {
            return;
        }
        row.Level.SetActive(true);
        row.pickuppoint[row.pickupbusstops].SetActive(true);
    }

    public void EnableItemsinlevel()
    {
        var items = Row.EnableItems;
        if (items is null)
        {
            return;
        }
        foreach (var item in items)
        {
            item.SetActive(true);
        }
    }

    public void DisableItemsinlevel()
    {
        var items = Row.DisableItems;
        if (items is null)
        {
            return;
        }
        foreach (var item in items)
        {
            item.SetActive(false);
        }
    }
}
