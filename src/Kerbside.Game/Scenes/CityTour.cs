using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The living backdrop of the menus: a bus rolls along a level's route at an easy pace and a camera follows
/// it high and slow from behind, so the town drifts by. At the end of the route both start again. It moves
/// plain transforms (the bus is kinematic), so it costs no physics.
/// </summary>
public sealed class CityTour : Component
{
    /// <summary>The route's ground points, in driving order.</summary>
    public Vector3[] Route = [];

    public Transform? Bus;

    public Transform? Eye;

    /// <summary>The bus's pace in metres per second.</summary>
    public float Speed = 7f;

    /// <summary>How far behind the bus, along the route, the camera hangs.</summary>
    public float Behind = 34f;

    public float Height = 16f;

    /// <summary>How far ahead of the bus the camera looks.</summary>
    public float LookAhead = 18f;

    /// <summary>How far the camera swings to either side of the route, and the seconds of one swing.</summary>
    public float Sway = 9f;

    public float SwayPeriod = 40f;

    /// <summary>Seconds the camera takes to close most of the gap to where it should be.</summary>
    public float Lag = 1.6f;

    private float[] _distance = [];
    private float _travelled;
    private Vector3 _eye;
    private Vector3 _look;
    private bool _placed;

    public float Length => _distance.Length == 0 ? 0f : _distance[^1];

    /// <summary>How far along the route the bus is.</summary>
    public float Travelled => _travelled;

    protected override void Start()
    {
        _distance = new float[Route.Length];
        for (var i = 1; i < Route.Length; i++)
        {
            _distance[i] = _distance[i - 1] + Vector3.Distance(Route[i - 1], Route[i]);
        }
        // Start well into the route, so the camera behind the bus is on the route too.
        _travelled = MathF.Min(Behind + 10f, Length * 0.5f);
        Place(snap: true);
    }

    protected override void LateUpdate()
    {
        if (Length <= 0f)
        {
            return;
        }
        _travelled += Speed * Time.deltaTime;
        var snap = false;
        if (_travelled > Length - LookAhead)
        {
            _travelled = MathF.Min(Behind + 10f, Length * 0.5f);
            snap = true;
        }
        Place(snap);
    }

    private void Place(bool snap)
    {
        if (Bus is null || Eye is null || Length <= 0f)
        {
            return;
        }
        var at = PointAt(_travelled);
        var ahead = PointAt(_travelled + 5f);
        var heading = ahead - at;
        heading.Y = 0f;
        Bus.Position = at;
        if (heading.LengthSquared() > 1e-4f)
        {
            Bus.Rotation = Camera.LookRotation(heading);
        }
        // A slow sway from side to side, so the view keeps changing on long straights.
        var back = PointAt(_travelled - Behind);
        var along = at - back;
        along.Y = 0f;
        var side = along.LengthSquared() > 1e-4f ? Vector3.Normalize(new Vector3(along.Z, 0f, -along.X)) : Vector3.Zero;
        var sway = MathF.Sin(Time.time * MathF.Tau / SwayPeriod) * Sway;
        var eye = back + side * sway + new Vector3(0f, Height, 0f);
        var look = PointAt(_travelled + LookAhead) + new Vector3(0f, 1.5f, 0f);
        if (snap || !_placed)
        {
            _eye = eye;
            _look = look;
            _placed = true;
        }
        else
        {
            var k = 1f - MathF.Exp(-Time.deltaTime * 3f / MathF.Max(0.05f, Lag));
            _eye = Vector3.Lerp(_eye, eye, k);
            _look = Vector3.Lerp(_look, look, k);
        }
        Eye.Position = _eye;
        Eye.Rotation = Camera.LookRotation(_look - _eye);
    }

    /// <summary>The point <paramref name="s"/> metres along the route, clamped to its ends.</summary>
    public Vector3 PointAt(float s)
    {
        if (Route.Length == 0)
        {
            return Vector3.Zero;
        }
        if (s <= 0f || Route.Length == 1)
        {
            return Route[0];
        }
        var i = Array.BinarySearch(_distance, s);
        if (i >= 0)
        {
            return Route[i];
        }
        i = ~i;
        if (i >= Route.Length)
        {
            return Route[^1];
        }
        var span = _distance[i] - _distance[i - 1];
        var t = span > 0f ? (s - _distance[i - 1]) / span : 0f;
        return Vector3.Lerp(Route[i - 1], Route[i], t);
    }
}
