using System.Globalization;
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Hud;

/// <summary>
/// A stop (or the drop-off) the level drives to: its name, the trigger that is on while it is the next one, its
/// place on the level's route (the route point at its bay, and the first point of the stretch leading to it), and
/// how far before that point its trigger begins (the bus has arrived when its front gets there).
/// </summary>
public sealed record RouteTarget(string Name, GameObject Trigger, int FirstPoint, int Point, float TriggerReach = 0f);

/// <summary>
/// What the next-stop panel needs of a level: its route on the ground (x, z) with the distance along it at every
/// point, and its stops in order. It also holds every distance text the panel can show, made once: whole metres
/// below 100 m, tens of metres above.
/// </summary>
public sealed class RouteGuide
{
    /// <summary>Below this the panel counts single metres; above, tens.</summary>
    public const int FineBelow = 100;

    private readonly string[] _fine;
    private readonly string[] _coarse;

    public RouteGuide(Vector2[] points, float[] along, RouteTarget[] targets)
    {
        if (points.Length < 2 || along.Length != points.Length)
        {
            throw new ArgumentException("A route guide needs at least two points and one distance per point.");
        }
        Points = points;
        Along = along;
        Targets = targets;
        _fine = new string[FineBelow];
        for (var i = 0; i < _fine.Length; i++)
        {
            _fine[i] = Metres(i);
        }
        _coarse = new string[(int)MathF.Ceiling(along[^1] / 10f) + 2];
        for (var i = 0; i < _coarse.Length; i++)
        {
            _coarse[i] = Metres(i * 10);
        }
    }

    public Vector2[] Points { get; }

    /// <summary>Metres from the route's start to each point.</summary>
    public float[] Along { get; }

    public RouteTarget[] Targets { get; }

    /// <summary>The distance as the panel shows it: rounded to the metre below 100 m, to ten metres above.</summary>
    public static int Shown(float metres)
    {
        var m = (int)MathF.Round(MathF.Max(0f, metres));
        return m < FineBelow ? m : (int)MathF.Round(metres / 10f) * 10;
    }

    /// <summary>The text for a shown distance, from the texts made up front.</summary>
    public string Label(int shown) => shown < FineBelow ? _fine[Math.Max(0, shown)] : _coarse[Math.Min(shown / 10, _coarse.Length - 1)];

    private static string Metres(int m) => m.ToString(CultureInfo.InvariantCulture) + " m";
}
