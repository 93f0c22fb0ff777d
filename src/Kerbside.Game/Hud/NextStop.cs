using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>
/// Names the next stop (the first of the level's targets whose trigger is on) and how far along the route the
/// bus's front still is from its trigger, where the bus halts, rewriting its texts only when what they show
/// changes. Halted there, it reads 0.
/// </summary>
public sealed class NextStop : Component
{
    /// <summary>Points either side of the last match searched each frame; beyond this the bus has jumped (a respawn).</summary>
    private const int Ahead = 120;
    private const int Behind = 20;
    private const float JumpDistance = 20f;

    public RouteGuide? Guide;

    public GameObject[] Buses = [];

    public Text? NameText;

    public Text? DistanceText;

    private int _target = -1;
    private int _point = -1;
    private int _shown = -1;

    /// <summary>Index of the current target in the guide, or -1 when none is on.</summary>
    public int Target => _target;

    /// <summary>Metres along the route from the bus to the current target.</summary>
    public float Remaining { get; private set; }

    protected override void LateUpdate()
    {
        if (Guide is null)
        {
            return;
        }
        var target = CurrentTarget(Guide);
        if (target != _target)
        {
            _target = target;
            _point = -1;
            _shown = -1;
            if (NameText is not null)
            {
                NameText.Value = target < 0 ? "" : Guide.Targets[target].Name;
            }
        }
        var bus = ActiveBus();
        if (target < 0 || bus is null)
        {
            if (DistanceText is not null && _shown != -2)
            {
                DistanceText.Value = "";
                _shown = -2;
            }
            return;
        }
        var t = Guide.Targets[target];
        var p = bus.Position;
        _point = Nearest(Guide, new Vector2(p.X, p.Z), t.FirstPoint, t.Point, _point);
        var front = (bus.GameObject.GetComponent<VehicleController>()?.Specs.Length ?? 0f) * 0.5f;
        Remaining = Halted(bus.GameObject) ? 0f : MathF.Max(0f, Guide.Along[t.Point] - Guide.Along[_point] - t.TriggerReach - front);
        var shown = RouteGuide.Shown(Remaining);
        if (shown != _shown && DistanceText is not null)
        {
            _shown = shown;
            DistanceText.Value = Guide.Label(shown);
        }
    }

    private static bool Halted(GameObject bus) => bus.GetComponent<Rigidbody>() is { IsKinematic: true };

    private static int CurrentTarget(RouteGuide guide)
    {
        for (var i = 0; i < guide.Targets.Length; i++)
        {
            if (guide.Targets[i].Trigger.ActiveInHierarchy)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The route point nearest the bus on the stretch to the target: near the last match, or anywhere on it after a jump.</summary>
    private static int Nearest(RouteGuide guide, Vector2 at, int first, int last, int previous)
    {
        if (previous >= first && previous <= last)
        {
            var near = Search(guide.Points, at, Math.Max(first, previous - Behind), Math.Min(last, previous + Ahead), out var d2);
            if (d2 <= JumpDistance * JumpDistance)
            {
                return near;
            }
        }
        return Search(guide.Points, at, first, last, out _);
    }

    private static int Search(Vector2[] points, Vector2 at, int from, int to, out float bestD2)
    {
        var best = from;
        bestD2 = float.MaxValue;
        for (var i = from; i <= to; i++)
        {
            var d = Vector2.DistanceSquared(points[i], at);
            if (d < bestD2)
            {
                bestD2 = d;
                best = i;
            }
        }
        return best;
    }

    private Transform? ActiveBus()
    {
        for (var i = 0; i < Buses.Length; i++)
        {
            if (Buses[i].ActiveInHierarchy)
            {
                return Buses[i].Transform;
            }
        }
        return null;
    }
}
