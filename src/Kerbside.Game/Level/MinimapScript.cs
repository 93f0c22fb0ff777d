/*
 * Keeps the map object above the player's bus and shows the texture for the level's stage.
 * LateUpdate looks the bus up by tag and follows it from the next frame on, while the stage logic
 * calls changeTexture through the static instance.
 */
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Level;

/// <summary>The top-down map: follows the bus and turns with it, and shows the current stage's map.</summary>
public sealed class MinimapScript : Component
{
    public static MinimapScript? instance;

    private Transform? Player;

    public Texture[] TexArray = [];

    public GameObject? MinimapPlane;

    protected override void Start()
    {
        // A destroyed holder can still be a non-null reference, so it is replaced too.
        if (instance is null || !instance.IsAlive)
        {
            instance = this;
        }
    }

    protected override void LateUpdate()
    {
        if (Player is null || !Player.GameObject.IsAlive)
        {
            var found = GameObject.FindWithTag("Player");
            if (found is null)
            {
                return;
            }
            Player = found.Transform;
            // Runs once per bus found, so the stage's texture is set without waiting for a
            // boarding to end.
            Minimapsetting();
            return;
        }
        var p = Player.Position;
        // Only X and Z follow the bus; the object's own height is kept.
        Transform.Position = new System.Numerics.Vector3(p.X, Transform.Position.Y, p.Z);
        Transform.EulerAngles = new System.Numerics.Vector3(90f, Player.EulerAngles.Y, 0f);
    }

    public void Minimapsetting() => changeTexture(LevelManager.instance!.LevelData[LevelSelectionManager.levelno].Minimapstarts);

    public void changeTexture(int index) => MinimapPlane!.GetComponent<MeshRenderer>()!.Material.MainTexture = TexArray[index];
}
