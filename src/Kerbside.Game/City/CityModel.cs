using System.Numerics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.City;

/// <summary>
/// The whole city as plain data, generated deterministically from city.json: buildings, street surfaces, props, bus stops,
/// landmarks, switchable barriers, static collider boxes and the street graph for routing.
/// </summary>
public sealed class CityModel
{
    private readonly Dictionary<string, CityBarrier> _barriers;
    private readonly Dictionary<string, BusStopSite> _stops;
    private readonly Dictionary<string, Landmark> _landmarks;

    internal CityModel(
        CityPlan plan,
        CityBounds bounds,
        IReadOnlyList<CityBuilding> buildings,
        IReadOnlyList<RoadSurface> surfaces,
        IReadOnlyList<CityProp> props,
        IReadOnlyList<ColliderBox> colliders,
        IReadOnlyList<CityBlock> blocks)
    {
        Seed = plan.Seed;
        LaneWidth = plan.LaneWidth;
        PavementWidth = plan.PavementWidth;
        KerbHeight = plan.KerbHeight;
        CornerRadius = plan.CornerRadius;
        Districts = plan.Districts;
        Streets = plan.Graph;
        Bounds = bounds;
        Buildings = buildings;
        Surfaces = surfaces;
        Props = props;
        Colliders = colliders;
        Blocks = blocks;
        OutskirtsDistrict = plan.OutskirtsDistrict;
        Barriers = plan.Barriers;
        _barriers = plan.Barriers.ToDictionary(b => b.Id, StringComparer.Ordinal);
        _stops = plan.Stops.ToDictionary(s => s.Id, StringComparer.Ordinal);
        _landmarks = plan.Landmarks.ToDictionary(l => l.Id, StringComparer.Ordinal);
        Stops = plan.Stops;
        Landmarks = plan.Landmarks;
    }

    public int Seed { get; }

    public float LaneWidth { get; }

    public float PavementWidth { get; }

    public float KerbHeight { get; }

    public float CornerRadius { get; }

    public CityBounds Bounds { get; }

    public IReadOnlyList<DistrictLook> Districts { get; }

    public StreetGraph Streets { get; }

    public IReadOnlyList<CityBuilding> Buildings { get; }

    public IReadOnlyList<RoadSurface> Surfaces { get; }

    public IReadOnlyList<CityProp> Props { get; }

    /// <summary>Every static collider: buildings, props, shelters and all barriers (whether up or not; see <see cref="ColliderBox.BarrierId"/>).</summary>
    public IReadOnlyList<ColliderBox> Colliders { get; }

    public IReadOnlyList<CityBarrier> Barriers { get; }

    /// <summary>The blocks between the streets, row by row from the north-west.</summary>
    public IReadOnlyList<CityBlock> Blocks { get; }

    /// <summary>The district of everything outside the blocks (the ring road's far side).</summary>
    public int OutskirtsDistrict { get; }

    public IReadOnlyList<BusStopSite> Stops { get; }

    public IReadOnlyList<Landmark> Landmarks { get; }

    /// <summary>The district of the block that <paramref name="point"/> stands on, or the outskirts' when it stands on none.</summary>
    public int DistrictAt(Vector3 point)
    {
        foreach (var block in Blocks)
        {
            if (block.Plate.Contains(point))
            {
                return block.District;
            }
        }

        return OutskirtsDistrict;
    }

    public CityBarrier Barrier(string id) => _barriers[id];

    public bool TryGetBarrier(string id, out CityBarrier barrier) => _barriers.TryGetValue(id, out barrier!);

    public BusStopSite Stop(string id) => _stops[id];

    public bool TryGetStop(string id, out BusStopSite stop) => _stops.TryGetValue(id, out stop!);

    public Landmark Landmark(string id) => _landmarks[id];

    public bool TryGetLandmark(string id, out Landmark landmark) => _landmarks.TryGetValue(id, out landmark!);

    public void ForEachColliderBox(Action<ColliderBox> visit)
    {
        foreach (var box in Colliders)
        {
            visit(box);
        }
    }

    /// <summary>The segments closed while the given barriers are up.</summary>
    public IReadOnlySet<int> ClosedSegments(IEnumerable<string> activeBarriers)
    {
        var closed = new HashSet<int>();
        foreach (var id in activeBarriers)
        {
            closed.UnionWith(_barriers[id].ClosedSegments);
        }

        return closed;
    }

    /// <summary>Adds every static visual part of the city except the barriers, which are drawn as their own objects.</summary>
    public void FillStatic(StaticBatch batch, GraphicsQuality quality = GraphicsQuality.Low)
    {
        ArgumentNullException.ThrowIfNull(batch);
        CityDrawing.Fill(this, batch, CityLook.For(quality));
    }

    private readonly Dictionary<GraphicsQuality, StaticBatch> _merged = [];

    /// <summary>
    /// The static city for a quality in 100 m patches, ready for a scene to own: merged once per quality and run, then
    /// shared by every later scene (the driving scene's restarts, the menus' backdrop), each with its own GPU side.
    /// </summary>
    public StaticBatch StaticBatchFor(GraphicsQuality quality)
    {
        lock (_merged)
        {
            if (!_merged.TryGetValue(quality, out var merged))
            {
                merged = new StaticBatch(tileSize: 100f);
                FillStatic(merged, quality);
                _merged[quality] = merged;
            }

            return merged.ShareGeometry();
        }
    }

    /// <summary>The visual parts of one barrier in world space: posts and red and white striped boards.</summary>
    public IReadOnlyList<CityPart> BarrierParts(string id)
    {
        var b = _barriers[id];
        var parts = new List<CityPart>();
        var rotation = b.Rotation;
        var red = new Rgba(200, 40, 35, 255);
        var white = new Rgba(240, 240, 235, 255);
        Vector3 World(Vector3 local) => b.Center + Vector3.Transform(local, rotation);
        var half = b.Size * 0.5f;
        var floor = -half.Y;
        for (var side = -1; side <= 1; side += 2)
        {
            var post = new Vector3(0.15f, b.Size.Y, 0.15f);
            parts.Add(new CityPart(CityMeshes.UnitBox, CityMeshes.Place(post, rotation, World(new Vector3(side * (half.X - 0.2f), 0f, 0f))), white));
            var foot = new Vector3(0.3f, 0.1f, b.Size.Z);
            parts.Add(new CityPart(CityMeshes.UnitBox, CityMeshes.Place(foot, rotation, World(new Vector3(side * (half.X - 0.2f), floor + 0.05f, 0f))), red));
        }

        var stripes = Math.Max(1, (int)MathF.Round(b.Size.X / 1.2f));
        var stripeWidth = b.Size.X / stripes;
        for (var k = 0; k < stripes; k++)
        {
            var x = -half.X + stripeWidth * (k + 0.5f);
            var colour = k % 2 == 0 ? red : white;
            foreach (var y in (ReadOnlySpan<float>)[floor + b.Size.Y * 0.85f, floor + b.Size.Y * 0.45f])
            {
                var board = new Vector3(stripeWidth, 0.25f, 0.08f);
                parts.Add(new CityPart(CityMeshes.UnitBox, CityMeshes.Place(board, rotation, World(new Vector3(x, y, 0f))), colour));
            }
        }

        return parts;
    }
}
