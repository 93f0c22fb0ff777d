using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Game.Level;

/// <summary>A trigger along the route: the last one the bus drove through is where a respawn puts it.</summary>
public sealed class Checkpoint : Component, ITriggerEnterHandler
{
    /// <summary>The checkpoint passed last, or none. One from an earlier load of the scene counts as none.</summary>
    public static Transform? lastPoint;

    public string tagToCheck = "Player";

    public void OnTriggerEnter(Collider other)
    {
        if (lastPoint == Transform)
        {
            return;
        }
        if (other.GameObject.Tag == tagToCheck)
        {
            lastPoint = Transform;
        }
    }
}
