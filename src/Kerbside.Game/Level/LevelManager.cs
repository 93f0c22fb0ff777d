using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Rendering;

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
        var body = bus.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        bus.Transform.Position = source.Position;
        bus.Transform.Rotation = source.Rotation;
        body.IsKinematic = false;
        bus.SetActive(true);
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
