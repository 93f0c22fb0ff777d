using System.Numerics;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Game.Traffic;

/// <summary>
/// What the player could see from the driven bus, whichever way the camera looks (behind the bus, from the driver's
/// seat, the door side, turned round with the mouse): anything within the haze that no building hides from a point
/// above the bus's roof. Traffic appears and goes only where this says no. It reads the bus, never the camera, so the
/// same seed and input give the same traffic whatever view the player chose: a replay plays back the traffic it was
/// recorded with.
/// </summary>
public sealed class BusSight(float hazeEnd) : ITrafficSight
{
    /// <summary>Height of the eye above the bus's ground point: about the chase camera's.</summary>
    public const float EyeHeight = 4.5f;

    private Transform? _bus;

    public bool Sees(Vector3 point)
    {
        if (Bus() is not { } bus)
        {
            return false;
        }
        var eye = bus.Position + new Vector3(0f, EyeHeight, 0f);
        var to = point - eye;
        var distance = to.Length();
        if (distance > hazeEnd)
        {
            return false;
        }
        if (distance < 1f)
        {
            return true;
        }
        var world = PhysicsSystem.Of(bus.GameObject.Engine).World;
        // Lamp posts, trees and vehicles hide nothing worth the name; buildings do.
        return !world.Raycast(eye, to / distance, distance - 2f, out var hit) || hit.Collider.Body is not null || hit.Collider.Tag != "Building";
    }

    private Transform? Bus()
    {
        if (_bus is { GameObject.IsAlive: true })
        {
            return _bus;
        }
        var buses = LevelManager.instance?.Player;
        var b = CharacterSelection.instance?.Busno ?? 0;
        _bus = buses is not null && b < buses.Length ? buses[b].Transform : null;
        return _bus;
    }
}
