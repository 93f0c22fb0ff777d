using System.Numerics;
using Kerbside.Game.City;

namespace Kerbside.Game.Audio;

/// <summary>A raised pavement seen from above: a box footprint with rounded corners, whose outline is the kerb.</summary>
public readonly record struct KerbPlate(Vector3 Center, Quaternion Rotation, Vector2 HalfSize, Vector4 CornerRadii = default);

/// <summary>
/// The kerb lines of the town, for hearing a tyre touch one: the outlines of its raised pavements in a grid of
/// cells, so asking about a point looks at the few pavements near it and allocates nothing.
/// </summary>
public sealed class KerbEdges
{
    /// <summary>How far either side of a kerb line a query can reach.</summary>
    public const float MaxReach = 1f;

    private const float CellSize = 16f;

    private readonly KerbPlate[] _plates;
    private readonly Quaternion[] _inverse;
    private readonly int[] _cellStart;
    private readonly int[] _cellPlates;
    private readonly Vector2 _origin;
    private readonly int _columns;
    private readonly int _rows;

    public KerbEdges(IReadOnlyList<KerbPlate> plates)
    {
        ArgumentNullException.ThrowIfNull(plates);
        _plates = [.. plates];
        _inverse = new Quaternion[_plates.Length];
        if (_plates.Length == 0)
        {
            _cellStart = [0, 0];
            _cellPlates = [];
            _columns = _rows = 1;
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var bounds = new (Vector2 Min, Vector2 Max)[_plates.Length];
        for (var i = 0; i < _plates.Length; i++)
        {
            var p = _plates[i];
            _inverse[i] = Quaternion.Inverse(Quaternion.Normalize(p.Rotation));
            var extent = Vector2.Zero;
            foreach (var (sx, sz) in new[] { (1f, 1f), (1f, -1f) })
            {
                var corner = Vector3.Transform(new Vector3(p.HalfSize.X * sx, 0f, p.HalfSize.Y * sz), p.Rotation);
                extent = Vector2.Max(extent, new Vector2(MathF.Abs(corner.X), MathF.Abs(corner.Z)));
            }

            var centre = new Vector2(p.Center.X, p.Center.Z);
            bounds[i] = (centre - extent - new Vector2(MaxReach), centre + extent + new Vector2(MaxReach));
            min = Vector2.Min(min, bounds[i].Min);
            max = Vector2.Max(max, bounds[i].Max);
        }

        _origin = min;
        _columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize));
        _rows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / CellSize));
        var lists = new List<int>[_columns * _rows];
        for (var i = 0; i < _plates.Length; i++)
        {
            var (c0, r0) = Cell(bounds[i].Min);
            var (c1, r1) = Cell(bounds[i].Max);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    (lists[r * _columns + c] ??= []).Add(i);
                }
            }
        }

        _cellStart = new int[lists.Length + 1];
        var all = new List<int>();
        for (var k = 0; k < lists.Length; k++)
        {
            _cellStart[k] = all.Count;
            if (lists[k] is { } list)
            {
                all.AddRange(list);
            }
        }

        _cellStart[^1] = all.Count;
        _cellPlates = [.. all];
    }

    public int Count => _plates.Length;

    /// <summary>The town's kerbs: every raised pavement of the city.</summary>
    public static KerbEdges FromCity(CityModel city)
    {
        ArgumentNullException.ThrowIfNull(city);
        var plates = new List<KerbPlate>();
        foreach (var s in city.Surfaces)
        {
            if (s.Kind == RoadSurfaceKind.Pavement)
            {
                plates.Add(new KerbPlate(s.Center, s.Rotation, new Vector2(s.Size.X * 0.5f, s.Size.Z * 0.5f), s.CornerRadii));
            }
        }

        return new KerbEdges(plates);
    }

    /// <summary>
    /// Whether a kerb line passes within <paramref name="reach"/> (at most <see cref="MaxReach"/>) of the point, seen
    /// from above, on the road or the pavement side. Where two pavements meet flush there is no kerb.
    /// </summary>
    public bool IsNearKerb(Vector3 point, float reach)
    {
        reach = Math.Clamp(reach, 0f, MaxReach);
        var at = new Vector2(point.X, point.Z) - _origin;
        if (_cellPlates.Length == 0 || at.X < 0f || at.Y < 0f)
        {
            return false;
        }

        var column = (int)(at.X / CellSize);
        var row = (int)(at.Y / CellSize);
        if (column >= _columns || row >= _rows)
        {
            return false;
        }

        var cell = row * _columns + column;
        var centre = new Vector2(point.X, point.Z);
        var here = PavementDistance(cell, centre);
        if (here > 0f)
        {
            // Off the pavements the distance to the nearest one is exact.
            return here <= reach;
        }

        // On a pavement: a kerb is near if some point around reaches the road.
        for (var k = 0; k < Around.Length; k++)
        {
            if (PavementDistance(cell, centre + Around[k] * reach) > 0f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether the point, seen from above, lies on a pavement at least <paramref name="inset"/> in from its kerb (at most
    /// <see cref="MaxReach"/>): a wheel there has left the road.
    /// </summary>
    public bool IsOnPavement(Vector3 point, float inset = 0f)
    {
        var at = new Vector2(point.X, point.Z) - _origin;
        if (_cellPlates.Length == 0 || at.X < 0f || at.Y < 0f)
        {
            return false;
        }
        var column = (int)(at.X / CellSize);
        var row = (int)(at.Y / CellSize);
        if (column >= _columns || row >= _rows)
        {
            return false;
        }
        return PavementDistance(row * _columns + column, new Vector2(point.X, point.Z)) < -Math.Clamp(inset, 0f, MaxReach);
    }

    private static readonly Vector2[] Around =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    // Signed distance to the pavements near a cell seen as one surface: negative on them.
    private float PavementDistance(int cell, Vector2 point)
    {
        var best = float.PositiveInfinity;
        for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
        {
            var i = _cellPlates[k];
            var plate = _plates[i];
            var local = Vector3.Transform(new Vector3(point.X - plate.Center.X, 0f, point.Y - plate.Center.Z), _inverse[i]);
            best = MathF.Min(best, OutlineDistance(new Vector2(local.X, local.Z), plate.HalfSize, plate.CornerRadii));
        }

        return best;
    }

    // Signed distance to a rounded rectangle: negative inside. Radii are (min-x/min-z, max-x/min-z, max-x/max-z, min-x/max-z).
    private static float OutlineDistance(Vector2 p, Vector2 half, Vector4 radii)
    {
        var r = p.X < 0f ? (p.Y < 0f ? radii.X : radii.W) : (p.Y < 0f ? radii.Y : radii.Z);
        r = Math.Clamp(r, 0f, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private (int Column, int Row) Cell(Vector2 world)
    {
        var at = world - _origin;
        return (Math.Clamp((int)(at.X / CellSize), 0, _columns - 1), Math.Clamp((int)(at.Y / CellSize), 0, _rows - 1));
    }
}
