using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.City;

/// <summary>A bus pose on the ground: position and heading in degrees (0 faces +z, 90 faces +x).</summary>
public readonly record struct RoutePose(Vector3 Position, float Heading)
{
    public Quaternion Rotation => EulerMath.FromEuler(0f, Heading, 0f);

    public Vector3 Forward => CityMath.Forward(Heading);

    /// <summary>The bus's right-hand side, the side of the kerb and the bus stops.</summary>
    public Vector3 Right => CityMath.Right(Heading);
}

/// <summary>The city's ground rectangle in x and z.</summary>
public readonly record struct CityBounds(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;

    public float Depth => MaxZ - MinZ;

    public Vector3 Center => new((MinX + MaxX) * 0.5f, 0f, (MinZ + MaxZ) * 0.5f);

    public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;
}

/// <summary>How a district looks: building sizes and colours, ground, trees and street furniture.</summary>
public sealed record DistrictLook(
    string Id,
    string Name,
    bool Park,
    float HeightMin,
    float HeightMax,
    float FrontageMin,
    float FrontageMax,
    float DepthMin,
    float DepthMax,
    float Gap,
    float Density,
    float Setback,
    IReadOnlyList<Rgba> Colours,
    Rgba RoofColour,
    Rgba GroundColour,
    Rgba PavementColour,
    Rgba TreeColour,
    float TreeSpacing,
    float LampSpacing,
    float BenchSpacing,
    float BinSpacing);

/// <summary>
/// A block between four streets: its raised plate (kerb to kerb), the plate's corner radii (min-x/min-z, max-x/min-z,
/// max-x/max-z, min-x/max-z) and the district it belongs to (an index into the city's districts).
/// </summary>
public sealed record CityBlock(CityBounds Plate, Vector4 CornerRadii, int District);

/// <summary>A building as an oriented box standing on its plot; <see cref="Center"/> is the middle of the box.</summary>
public sealed record CityBuilding(Vector3 Center, Quaternion Rotation, Vector3 Size, Rgba Color, Rgba RoofColour, string District, string? LandmarkId);

public enum RoadSurfaceKind
{
    Ground,
    Carriageway,
    Junction,
    Marking,
    Bay,
    Pavement,
    Grass,
    Path,
    Water,
}

/// <summary>
/// A flat piece of the street scene as a box (<see cref="Center"/> is its middle). Pavements are raised plates whose
/// sides are the kerbs; <see cref="CornerRadii"/> rounds their corners (min-x/min-z, max-x/min-z, max-x/max-z, min-x/max-z).
/// </summary>
public sealed record RoadSurface(RoadSurfaceKind Kind, Vector3 Center, Quaternion Rotation, Vector3 Size, Rgba Color, Vector4 CornerRadii = default);

public enum PropKind
{
    Tree,
    Lamp,
    Bench,
    Bin,
    Shelter,
    StopSign,
    ParkedCar,
}

/// <summary>A piece of street furniture standing on the ground or pavement at <see cref="Position"/>.</summary>
public sealed record CityProp(PropKind Kind, Vector3 Position, float Heading, Rgba Color, string District);

/// <summary>A barrier that a level can put up or take away; while up it closes <see cref="ClosedSegments"/> for routing.</summary>
public sealed record CityBarrier(string Id, Vector3 Center, float Heading, Vector3 Size, bool StartsActive, IReadOnlyList<int> ClosedSegments)
{
    public Quaternion Rotation => EulerMath.FromEuler(0f, Heading, 0f);
}

/// <summary>
/// A static collider for the physics world; <see cref="BarrierId"/> is set for barrier boxes so they can be switched.
/// A box tagged <see cref="ViewOnlyTag"/> (a tree's crown, a lamp's head) stops only the chase camera's view, not the bus.
/// </summary>
public readonly record struct ColliderBox(Vector3 Center, Quaternion Rotation, Vector3 HalfExtents, string Tag, string? BarrierId)
{
    public const string ViewOnlyTag = "ViewOnly";

    public bool ViewOnly => Tag == ViewOnlyTag;

    public bool Contains(Vector3 point, float margin = 0f)
    {
        var local = Vector3.Transform(point - Center, Quaternion.Conjugate(Rotation));
        return MathF.Abs(local.X) <= HalfExtents.X + margin
            && MathF.Abs(local.Y) <= HalfExtents.Y + margin
            && MathF.Abs(local.Z) <= HalfExtents.Z + margin;
    }
}

/// <summary>One visual part: a mesh placed by a transform and tinted.</summary>
public readonly record struct CityPart(MeshData Mesh, Matrix4x4 Transform, Rgba Tint);

/// <summary>
/// A bus stop: the bay in the right lane (a bus standing at <see cref="Bay"/> has its centre on the bay's centre) and
/// the shelter set back on the pavement, facing the street.
/// </summary>
public sealed record BusStopSite(
    string Id,
    string Name,
    string StreetId,
    RoutePose Bay,
    Vector3 BayHalfExtents,
    Vector3 Shelter,
    float ShelterHeading,
    LanePosition Lane);

/// <summary>A named building with a drop-off bay in front of it and the entrance the alighting passengers walk to.</summary>
public sealed record Landmark(
    string Id,
    string Name,
    string StreetId,
    RoutePose Bay,
    Vector3 BayHalfExtents,
    Vector3 Entrance,
    CityBuilding Building,
    LanePosition Lane);
