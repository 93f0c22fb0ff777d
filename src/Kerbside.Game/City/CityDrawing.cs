/*
 * Turns a finished CityModel into textured geometry in a StaticBatch. Fill makes a one-use
 * drawing: its constructor builds the atlas, including the stop names, and hands the texture to
 * the batch, then Run adds surfaces, buildings, stop markings, props and, if the look asks for
 * them, building shadows. The order of adding is part of the result, both among the surfaces and
 * for the shadows at the end. Variety between buildings comes from a hash of their position
 * instead of a generator, so drawing the same city again gives the same choices.
 */
using System.Numerics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.City;

/// <summary>
/// Merges the city's static look into a batch for one quality: streets (surfaces that hide others first, so a
/// software renderer shades each pixel about once), buildings with facades from the atlas, shop fronts, roofs
/// with a rim and a few roof objects, the stops' kerbs, markings and named shelters, street furniture and parked
/// cars near the eye only, and at High the buildings' shadows.
/// </summary>
internal sealed class CityDrawing
{
    /// <summary>
    /// The distance for parts that must not drop out when the eye is far off, such as walls and
    /// roads; it is the default of Add.
    /// </summary>
    private const float Always = float.PositiveInfinity;
    private static readonly Rgba[] Awnings = [new(178, 52, 46), new(40, 110, 80), new(36, 84, 150), new(214, 160, 40), new(120, 60, 110)];

    // A soft spot under each tree crown, a little towards where the light goes.
    private static readonly MeshData TreeShadow = SoftSpot(4.4f, new Vector3(CityLook.SunDirection.X, 0f, CityLook.SunDirection.Z) * 1.2f, 0.42f);

    private readonly CityModel _city;
    private readonly CityLook _look;
    private readonly StaticBatch _batch;
    private readonly CityAtlas _atlas;
    private readonly Texture _texture;

    private CityDrawing(CityModel city, StaticBatch batch, CityLook look)
    {
        _city = city;
        _look = look;
        _batch = batch;
        // The names have to be known before the atlas is built, as AddStopMarkings later looks
        // them up by the same string.
        var names = new List<string>();
        foreach (var stop in city.Stops)
        {
            names.Add(stop.Name);
        }

        _atlas = new CityAtlas(names);
        _texture = Texture.Deferred(_atlas.Pixels, _atlas.Width, _atlas.Height, smooth: true, name: "city atlas");
        // Fill lets go of this object as soon as Run returns, while the batch goes on using the
        // texture, so the batch is made its owner.
        batch.Own(_texture);
        batch.TileBands = _atlas.Tiles;
    }

    public static void Fill(CityModel city, StaticBatch batch, CityLook look)
    {
        var drawing = new CityDrawing(city, batch, look);
        drawing.Run();
    }

    /// <summary>
    /// Binds the shared texture for ordinary solid parts. Shadows and the ground under the town go
    /// to the batch directly because they need the translucent flag or a chunk of their own.
    /// </summary>
    private void Add(MeshData part, Matrix4x4 transform, Rgba tint, float distance = Always) => _batch.Add(part, transform, tint, _texture, distance);

    private void Run()
    {
        AddSurfaces();
        foreach (var b in _city.Buildings)
        {
            AddBuilding(b);
        }

        foreach (var stop in _city.Stops)
        {
            AddStopMarkings(stop);
        }

        AddProps();
        if (_look.BuildingShadows)
        {
            // Last, so their chunks draw after everything they fall on.
            foreach (var b in _city.Buildings)
            {
                AddShadow(b);
            }
        }
    }

    private void AddSurfaces()
    {
        var markings = new MeshData();
        // What lies on top goes in first: its pixels are then not shaded again for the surface underneath.
        foreach (var s in _city.Surfaces)
        {
            if (s.Kind == RoadSurfaceKind.Marking)
            {
                markings.Append(CityMeshes.UnitPlane, FlatTransform(s), s.Color);
                // Markings are gathered into meshes of about this many vertices, so one street's
                // dashes do not become parts of their own, yet a mesh does not span the whole
                // town.
                if (markings.VertexCount >= 4000)
                {
                    AddMarkings(markings);
                    markings = new MeshData();
                }
            }
        }

        if (markings.VertexCount > 0)
        {
            AddMarkings(markings);
        }

        // From the highest layer down to the lowest. A kind missing from this list is not drawn
        // here, so a new one needs its place by height; Marking has been dealt with above.
        Span<RoadSurfaceKind> order = [RoadSurfaceKind.Water, RoadSurfaceKind.Path, RoadSurfaceKind.Grass, RoadSurfaceKind.Bay, RoadSurfaceKind.Pavement, RoadSurfaceKind.Junction, RoadSurfaceKind.Carriageway, RoadSurfaceKind.Ground];
        foreach (var kind in order)
        {
            foreach (var s in _city.Surfaces)
            {
                if (s.Kind != kind)
                {
                    continue;
                }

                if (kind == RoadSurfaceKind.Pavement)
                {
                    // The colours go into the mesh itself, with a lighter one beside the surface's
                    // own, so the tint below is plain white.
                    var plate = CityMeshes.Plate(s.Size, s.CornerRadii, s.Color, CityMath.Shade(s.Color, 1.12f));
                    Add(plate, Matrix4x4.CreateFromQuaternion(s.Rotation) * Matrix4x4.CreateTranslation(s.Center), Rgba.White);
                }
                else if (kind == RoadSurfaceKind.Ground && s.Center.Y < 0f)
                {
                    // The ground under the whole town: hidden almost everywhere, so it draws in a chunk of its own, last.
                    _batch.Add(CityMeshes.UnitPlane, FlatTransform(s), s.Color, _texture, float.MaxValue);
                }
                else
                {
                    // Yards of the blocks come through here too: they may be of kind Ground, but
                    // their centre is above zero.
                    Add(CityMeshes.UnitPlane, FlatTransform(s), s.Color);
                }
            }
        }
    }

    // Merged dashes keep the origin of their first dash's patch, so they land in a chunk near them.
    private void AddMarkings(MeshData markings)
    {
        var centre = markings.Bounds().Center;
        // Moving the vertices back by the centre and the part forward by it cancels out: with the
        // centre at 100, a vertex at 105 is kept as 5. Only the part's origin changes.
        var local = new MeshData(markings.VertexCount, markings.IndexCount);
        local.Append(markings, Matrix4x4.CreateTranslation(-centre), Rgba.White);
        Add(local, Matrix4x4.CreateTranslation(centre), Rgba.White, _look.TreeDistance);
    }

    /// <summary>
    /// A surface is stored as a thin box but drawn as a plane on its top, hence the half thickness:
    /// a carriageway centred at 0.002 and 0.015 thick is drawn at 0.0095. Scaling comes first so
    /// that it acts along the surface's own axes.
    /// </summary>
    private static Matrix4x4 FlatTransform(RoadSurface s) =>
        Matrix4x4.CreateScale(s.Size.X, 1f, s.Size.Z) * Matrix4x4.CreateFromQuaternion(s.Rotation)
        * Matrix4x4.CreateTranslation(s.Center + new Vector3(0f, s.Size.Y * 0.5f, 0f));

    /// <summary>
    /// Rounding to 10 cm keeps tiny float differences from changing a building's look. Negative
    /// coordinates go through int first, so they wrap to a defined unsigned value, and the
    /// multiplications rely on wrapping too.
    /// </summary>
    private static uint Hash(Vector3 p)
    {
        var h = (uint)(int)MathF.Round(p.X * 10f) * 73856093u ^ (uint)(int)MathF.Round(p.Z * 10f) * 19349663u ^ (uint)(int)MathF.Round(p.Y * 10f) * 83492791u;
        h ^= h >> 15;
        h *= 2246822519u;
        return h ^ (h >> 13);
    }

    /// <summary>
    /// Picks the wall tile and the size in metres that one tile should cover, as width of a bay and
    /// height of a floor. Landmarks are settled first, whatever their district.
    /// </summary>
    private static (FacadeLook Look, float Bay, float Floor) FacadeOf(CityBuilding b, uint hash)
    {
        if (b.LandmarkId is not null)
        {
            return (FacadeLook.Concrete, 4.5f, 4f);
        }

        // In the last case a 36 m tower is glass with hash 10, concrete with 9 and brick with 11,
        // while a 20 m house with hash 10 is brick. District ids not named above it land there as
        // well.
        return b.District switch
        {
            "housing" => (FacadeLook.House, 3.6f, 3f),
            "industry" => (FacadeLook.Metal, 6f, 4.5f),
            "ring" => hash % 3 == 0 ? (FacadeLook.Glass, 3f, 3.6f) : (FacadeLook.Concrete, 4.5f, 3.5f),
            "park" => (FacadeLook.Brick, 4f, 3.5f),
            _ => b.Size.Y > 30f && hash % 2 == 0 ? (FacadeLook.Glass, 3f, 3.6f)
                : hash % 3 == 0 ? (FacadeLook.Concrete, 4.5f, 3.5f) : (FacadeLook.Brick, 4f, 3.5f),
        };
    }

    /// <summary>
    /// Walls and roof are built round the box's centre in the building's own space and placed by
    /// one transform. Look, roof housing and awning all derive from the same hash.
    /// </summary>
    private void AddBuilding(CityBuilding b)
    {
        var hash = Hash(b.Center);
        var (look, bay, floor) = FacadeOf(b, hash);
        var shops = b.LandmarkId is null && b.District == "centre";
        var half = b.Size * 0.5f;
        // Glass is pulled 0.7 of the way to a pale blue, so the building's own colour only shows
        // faintly; other walls are lightened a little.
        var wall = look == FacadeLook.Glass ? CityMath.Shade(Mix(b.Color, new Rgba(200, 220, 235), 0.7f), 1f) : Mix(b.Color, Rgba.White, 0.15f);
        var mesh = new MeshData(64, 96);
        const float groundFloor = 4.6f;
        // Side 0 is +Z, the street side, which is why the shop front and the awning go there.
        Span<Vector3> outward = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX];
        for (var side = 0; side < 4; side++)
        {
            var n = outward[side];
            var width = side < 2 ? b.Size.X : b.Size.Z;
            var depth = side < 2 ? half.Z : half.X;
            // A whole number of bays is stretched to fit, so no window is cut at a corner: a 20 m
            // wall with 3.6 m bays gets 6, each 3.33 m wide. Max keeps one bay on a very narrow
            // wall.
            var bays = MathF.Max(1f, MathF.Round(width / bay));
            var bottom = -half.Y;
            // The shop front needs 4.6 m and at least 3 m of wall above it, so buildings of 7.6 m
            // or less go without.
            if (shops && side == 0 && b.Size.Y > groundFloor + 3f)
            {
                var shopBays = MathF.Max(1f, MathF.Round(width / 5f));
                Wall(mesh, n, depth, width, bottom, bottom + groundFloor, (int)FacadeLook.Shopfront, shopBays, 1f, wall);
                // The rest of the wall starts above the shop. In a 20 m building that leaves 15.4
                // m, which at 3.5 m a floor rounds to 4 floors.
                bottom += groundFloor;
            }

            var floors = MathF.Max(1f, MathF.Round((half.Y - bottom) / floor));
            Wall(mesh, n, depth, width, bottom, half.Y, (int)look, bays, floors, wall);
        }

        var roof = b.RoofColour;
        Roof(mesh, half, roof, CityMath.Shade(wall, 0.92f));
        var transform = Matrix4x4.CreateFromQuaternion(b.Rotation) * Matrix4x4.CreateTranslation(b.Center);
        Add(mesh, transform, Rgba.White);

        // The housing is set in from the edges by fixed distances, so a small roof would have no
        // room for it.
        if (b.Size.Y > 9f && b.Size.X > 9f && b.Size.Z > 9f)
        {
            // A stair and lift housing on most flat roofs.
            var box = new Vector3(3f, 2.6f, 3.4f);
            // The hash picks one of the four corners: hash 6, even and divisible by 3, gives the
            // -X, +Z one.
            var at = new Vector3((hash % 2 == 0 ? -1f : 1f) * (half.X - 4f), half.Y + box.Y * 0.5f, (hash % 3 == 0 ? 1f : -1f) * (half.Z - 4.5f));
            Add(CityMeshes.UnitBox, CityMeshes.Place(box, Quaternion.Identity, at) * transform, CityMath.Shade(wall, 0.85f));
            if (_look.RoofClutter)
            {
                AddRoofClutter(half, hash, transform);
            }
        }

        // The same test as for the shop front, so an awning hangs only over a shop that was drawn.
        if (shops && b.Size.Y > groundFloor + 3f)
        {
            var awning = Awnings[hash % (uint)Awnings.Length];
            var size = new Vector3(b.Size.X - 2f, 0.06f, 1.2f);
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
            // The awning sits 4.15 m above the foot, just under the top of the shop front, and
            // leans out from the wall.
            var at = new Vector3(0f, -half.Y + groundFloor - 0.45f, half.Z + 0.56f);
            Add(CityMeshes.UnitBox, CityMeshes.Place(size, tilt, at) * transform, awning, _look.FurnitureDistance);
        }

        if (b.LandmarkId is not null)
        {
            // This part is placed straight in world space, so the offset is turned by hand and the
            // building's transform is not applied. At 1.5 m out, the 3 m canopy starts at the
            // wall.
            var front = Vector3.Transform(new Vector3(0f, 0f, half.Z + 1.5f), b.Rotation);
            var canopy = new Vector3(MathF.Min(10f, b.Size.X * 0.5f), 0.3f, 3f);
            Add(CityMeshes.UnitBox, CityMeshes.Place(canopy, b.Rotation, new Vector3(b.Center.X, _city.KerbHeight + 4f, b.Center.Z) + front), b.RoofColour);
        }
    }

    private void AddRoofClutter(Vector3 half, uint hash, Matrix4x4 transform)
    {
        var grey = new Rgba(150, 154, 158);
        // Gives 1 to 3 units. Hash 20, for example, is 2 after the division, so it gives 3.
        var units = 1 + (int)(hash / 7 % 3);
        for (var k = 0; k < units; k++)
        {
            // The row is centred on the roof with 2.2 m between units: three stand at -2.2, 0 and
            // 2.2, two at -1.1 and 1.1.
            var at = new Vector3((k - units * 0.5f + 0.5f) * 2.2f, half.Y + 0.5f, -(hash % 2 == 0 ? 1f : -1f) * (half.Z * 0.3f));
            Add(CityMeshes.UnitBox, CityMeshes.Place(new Vector3(1.4f, 1f, 1.8f), Quaternion.Identity, at) * transform, grey, _look.TreeDistance);
        }

        // A hash divisible by 4 is also even, which puts the units at -Z and the stair housing at
        // -X, while the tank goes to the +X, +Z quarter.
        if (hash % 4 == 0)
        {
            var tank = new Vector3(half.X * 0.4f, half.Y, half.Z * 0.4f);
            Add(CityMeshes.Tank, Matrix4x4.CreateTranslation(tank) * transform, Rgba.White, _look.TreeDistance);
        }
    }

    /// <summary>One wall of a building's box as a quad whose uvs repeat the look's tile per bay and floor.</summary>
    private static void Wall(MeshData mesh, Vector3 normal, float depth, float width, float y0, float y1, int tile, float bays, float floors, Rgba colour)
    {
        // Up crossed with the normal points right for someone facing the wall from outside, which
        // gives Quad its corner order on all four sides.
        var right = Vector3.Cross(Vector3.UnitY, normal);
        var centre = normal * depth;
        var hw = width * 0.5f;
        var bl = centre - right * hw + new Vector3(0f, y0, 0f);
        var br = centre + right * hw + new Vector3(0f, y0, 0f);
        var tr = centre + right * hw + new Vector3(0f, y1, 0f);
        var tl = centre - right * hw + new Vector3(0f, y1, 0f);
        // The v coordinate runs downwards, so the foot gets the floor count and the top gets 0.
        // Whole counts make the tile end cleanly at both edges.
        Quad(mesh, bl, br, tr, tl, normal, TileAtlas.Uv(tile, 0f, floors), TileAtlas.Uv(tile, bays, floors), TileAtlas.Uv(tile, bays, 0f), TileAtlas.Uv(tile, 0f, 0f), colour);
    }

    /// <summary>The flat roof and its rim: a low parapet round the edge, outside, on top and inside.</summary>
    private static void Roof(MeshData mesh, Vector3 half, Rgba roof, Rgba rim)
    {
        const float height = 0.6f;
        const float thick = 0.35f;
        var top = half.Y;
        Quad(mesh, new Vector3(-half.X, top, half.Z), new Vector3(half.X, top, half.Z), new Vector3(half.X, top, -half.Z), new Vector3(-half.X, top, -half.Z), Vector3.UnitY, roof);
        Span<Vector3> outward = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX];
        for (var side = 0; side < 4; side++)
        {
            var n = outward[side];
            var right = Vector3.Cross(Vector3.UnitY, n);
            var depth = side < 2 ? half.Z : half.X;
            // A side's half width is the half extent across its normal, so it swaps with depth
            // between the two pairs of sides.
            var hw = side < 2 ? half.X : half.Z;
            var outer = n * depth;
            var inner = n * (depth - thick);
            var up = new Vector3(0f, top + height, 0f);
            var down = new Vector3(0f, top, 0f);
            Quad(mesh, outer - right * hw + down, outer + right * hw + down, outer + right * hw + up, outer - right * hw + up, n, rim);
            var innerHw = hw - thick;
            // Seen from the roof, so the corners run the other way round and the normal is
            // reversed. The face is shorter by the rim's thickness at both ends, so the four inner
            // faces meet: 19.3 m inside a 20 m edge.
            Quad(mesh, inner + right * innerHw + down, inner - right * innerHw + down, inner - right * innerHw + up, inner + right * innerHw + up, -n, CityMath.Shade(rim, 0.8f));
            // The top is a trapezoid from the full outer edge to the shorter inner one, so
            // neighbouring sides join on the diagonal without overlapping.
            Quad(mesh, outer - right * hw + up, outer + right * hw + up, inner + right * innerHw + up, inner - right * innerHw + up, Vector3.UnitY, CityMath.Shade(rim, 1.1f));
        }
    }

    private static void Quad(MeshData mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Rgba colour) =>
        Quad(mesh, a, b, c, d, normal, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 0f), colour);

    // Corners counter-clockwise seen from the side the normal points to.
    private static void Quad(MeshData mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Rgba colour)
    {
        // AddVertex returns the first index and the other three follow on from it, so the calls
        // must stay together. The two triangles share the diagonal from a to c.
        var i = mesh.AddVertex(a, normal, ua, colour);
        mesh.AddVertex(b, normal, ub, colour);
        mesh.AddVertex(c, normal, uc, colour);
        mesh.AddVertex(d, normal, ud, colour);
        mesh.AddTriangle(i, i + 1, i + 2);
        mesh.AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>
    /// A flat square that faces up. Its darkness is in the vertex alpha, 0.42 becoming 107, so it
    /// has to be added as translucent to show as a shadow.
    /// </summary>
    private static MeshData SoftSpot(float size, Vector3 offset, float opacity)
    {
        var mesh = new MeshData(4, 6);
        var h = size * 0.5f;
        var shade = new Rgba(0, 0, 0, (byte)(opacity * 255f));
        Quad(mesh, offset + new Vector3(h, 0f, -h), offset + new Vector3(-h, 0f, -h), offset + new Vector3(-h, 0f, h), offset + new Vector3(h, 0f, h), Vector3.UnitY,
            TileAtlas.Uv(CityAtlas.BlobTile, 0f, 1f), TileAtlas.Uv(CityAtlas.BlobTile, 1f, 1f), TileAtlas.Uv(CityAtlas.BlobTile, 1f, 0f), TileAtlas.Uv(CityAtlas.BlobTile, 0f, 0f), shade);
        return mesh;
    }

    /// <summary>
    /// A t of 0 gives a and 1 gives b, while alpha stays that of a. Values outside 0 to 1 could
    /// leave the byte range.
    /// </summary>
    private static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);

    /// <summary>At each stop: the raised boarding kerb along the bay, "BUS" on the road and the stop's name over the shelter.</summary>
    private void AddStopMarkings(BusStopSite stop)
    {
        var bay = stop.Bay;
        var half = stop.BayHalfExtents;
        var rotation = bay.Rotation;
        // The bay's kerb side: a pale boarding kerb with a yellow edge, flush with the kerb's face.
        var kerbFace = bay.Position + bay.Right * (half.X - 0.01f);
        // The block is 2 cm higher than the pavement and its face stands 1 cm into the bay, so
        // neither top nor face lies in the same plane as the kerb behind it.
        var kerb = new Vector3(0.5f, _city.KerbHeight + 0.02f, half.Z * 2f - 1f);
        var kerbAt = (kerbFace + bay.Right * (kerb.X * 0.5f)) with { Y = kerb.Y * 0.5f };
        Add(CityMeshes.UnitBox, CityMeshes.Place(kerb, rotation, kerbAt), new Rgba(214, 212, 204));
        var edge = new Vector3(0.12f, 0.006f, kerb.Z);
        // Moved 0.17 m back from the block's centre, the stripe covers 0.02 to 0.14 m from its
        // face and rests on its top.
        Add(CityMeshes.UnitBox, CityMeshes.Place(edge, rotation, (kerbAt - bay.Right * 0.17f) with { Y = kerb.Y + 0.003f }), new Rgba(240, 196, 40));

        // "BUS" across the bay's front, read by the driver coming in.
        var text = new MeshData(4, 6);
        // Leaves at least 0.3 m free on both sides of the word in a narrow bay.
        var w = MathF.Min(2.6f, half.X * 2f - 0.6f);
        var l = 4.2f;
        // Corners go round as seen by a driver looking along local +Z, whose right hand is at -X.
        // The uvs cut out only the part of the tile that holds the word.
        Quad(text, new Vector3(w * 0.5f, 0f, -l * 0.5f), new Vector3(-w * 0.5f, 0f, -l * 0.5f), new Vector3(-w * 0.5f, 0f, l * 0.5f), new Vector3(w * 0.5f, 0f, l * 0.5f), Vector3.UnitY,
            TileAtlas.Uv(CityAtlas.BusMarkingTile, 0.12f, 0.245f), TileAtlas.Uv(CityAtlas.BusMarkingTile, 0.88f, 0.245f),
            TileAtlas.Uv(CityAtlas.BusMarkingTile, 0.88f, 0.005f), TileAtlas.Uv(CityAtlas.BusMarkingTile, 0.12f, 0.005f), Rgba.White);
        // The word ends 1.5 m short of the bay's front. At 0.024 it lies above both the bay's fill
        // and its yellow lines.
        var textAt = (bay.Position + bay.Forward * (half.Z - l * 0.5f - 1.5f)) with { Y = 0.024f };
        Add(text, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(textAt), Rgba.White, _look.FurnitureDistance);

        // A stop whose name the atlas cannot supply keeps its kerb and road marking and only goes
        // without a board.
        if (_atlas.TryGetName(stop.Name, out var tile, out var cell))
        {
            // The name board on the shelter's roof edge, both faces.
            var board = new MeshData(8, 12);
            var top = CityAtlas.NameBandTop(cell);
            var bottom = CityAtlas.NameBandBottom(cell);
            const float bw = 2.4f;
            const float bh = 0.6f;
            // The two faces stand 4 cm apart, back to back. Their corners run in opposite
            // directions along X, so the name reads the right way round from both sides.
            Quad(board, new Vector3(bw * 0.5f, 0f, -0.02f), new Vector3(-bw * 0.5f, 0f, -0.02f), new Vector3(-bw * 0.5f, bh, -0.02f), new Vector3(bw * 0.5f, bh, -0.02f), -Vector3.UnitZ,
                TileAtlas.Uv(tile, 0f, bottom), TileAtlas.Uv(tile, 1f, bottom), TileAtlas.Uv(tile, 1f, top), TileAtlas.Uv(tile, 0f, top), Rgba.White);
            Quad(board, new Vector3(-bw * 0.5f, 0f, 0.02f), new Vector3(bw * 0.5f, 0f, 0.02f), new Vector3(bw * 0.5f, bh, 0.02f), new Vector3(-bw * 0.5f, bh, 0.02f), Vector3.UnitZ,
                TileAtlas.Uv(tile, 0f, bottom), TileAtlas.Uv(tile, 1f, bottom), TileAtlas.Uv(tile, 1f, top), TileAtlas.Uv(tile, 0f, top), Rgba.White);
            // Across the street's way on the shelter's roof, at the end the bus comes in from: read by the driver on the
            // approach and, from the other face, from the passenger view ahead of the bus.
            var at = (stop.Shelter - bay.Forward * 1.8f) with { Y = _city.KerbHeight + 2.66f };
            // Turns the board's +Z face against the bay's direction, towards the arriving bus.
            // Headings are in degrees and the matrix wants radians.
            var facing = Matrix4x4.CreateRotationY(CityMath.HeadingOf(-bay.Forward) * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);
            Add(board, facing, Rgba.White, _look.FurnitureDistance);
        }
    }

    private void AddProps()
    {
        foreach (var p in _city.Props)
        {
            var rotation = Matrix4x4.CreateRotationY(p.Heading * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p.Position);
            var near = _look.FurnitureDistance;
            // Without a default case a kind not listed here is silently left undrawn, although
            // CityBuilder has given it a collider.
            switch (p.Kind)
            {
                case PropKind.Tree:
                    // The lift comes before the heading and position in the product, so it is
                    // measured in the tree's own space.
                    Add(CityMeshes.TreeTrunk, Matrix4x4.CreateTranslation(0f, 1.5f, 0f) * rotation, Rgba.White, _look.TreeDistance);
                    Add(CityMeshes.TreeCrown, Matrix4x4.CreateTranslation(0f, 4.3f, 0f) * rotation, p.Color, _look.TreeDistance);
                    // Only the position is used, not the heading: the spot's offset follows the
                    // light in world space and must not turn with the tree. It goes to the batch
                    // directly for the translucent flag.
                    _batch.Add(TreeShadow, Matrix4x4.CreateTranslation(p.Position + new Vector3(0f, 0.03f, 0f)), Rgba.White, _texture, near, translucent: true);
                    break;
                case PropKind.Lamp:
                    Add(CityMeshes.Lamp, rotation, Rgba.White, near);
                    break;
                case PropKind.Bench:
                    Add(CityMeshes.Bench, rotation, Rgba.White, near);
                    break;
                case PropKind.Bin:
                    Add(CityMeshes.Bin, Matrix4x4.CreateTranslation(0f, 0.45f, 0f) * rotation, Rgba.White, near);
                    break;
                case PropKind.Shelter:
                    Add(CityMeshes.Shelter, rotation, Rgba.White, near);
                    break;
                case PropKind.StopSign:
                    Add(CityMeshes.StopSign, rotation, Rgba.White, near);
                    break;
                case PropKind.ParkedCar:
                    Add(CityMeshes.ParkedCar, rotation, p.Color, near);
                    break;
            }
        }
    }

    /// <summary>
    /// The shadow a building casts along the sun: the hull of its footprint and its roof's outline moved down the
    /// light's path, a translucent dark sheet on its own block and a second one just above the street.
    /// </summary>
    private void AddShadow(CityBuilding b)
    {
        var sun = CityLook.SunDirection;
        var half = b.Size * 0.5f;
        var foot = b.Center.Y - half.Y;
        // How far the light travels sideways while it falls the building's height; the sun's Y
        // must be negative. A direction of (0.4, -0.8, 0.2) and 20 m give a shift of (10, 5).
        var reach = new Vector2(sun.X, sun.Z) * (b.Size.Y / -sun.Y);
        // Holds the four footprint corners and a shifted copy of each, relative to the building's
        // centre; the translation at the end brings them into place.
        Span<Vector2> points = stackalloc Vector2[8];
        var k = 0;
        foreach (var (sx, sz) in (ReadOnlySpan<(float, float)>)[(-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f)])
        {
            var corner = Vector3.Transform(new Vector3(sx * half.X, 0f, sz * half.Z), b.Rotation);
            var c = new Vector2(corner.X, corner.Z);
            points[k++] = c;
            points[k++] = c + reach;
        }

        var hull = Hull(points);
        var colour = new Rgba(0, 0, 0, 96);
        // The lower sheet is hidden by the raised blocks and shows on the road, above its markings
        // at 0.022. The upper one covers the block the building stands on.
        foreach (var y in (ReadOnlySpan<float>)[foot + 0.02f, 0.035f])
        {
            // A fan over n points has n - 2 triangles, so 6 points need 12 indices.
            var mesh = new MeshData(hull.Count, (hull.Count - 2) * 3);
            foreach (var p in hull)
            {
                mesh.AddVertex(new Vector3(p.X, 0f, p.Y), Vector3.UnitY, Vector2.Zero, colour);
            }

            for (var i = 1; i + 1 < hull.Count; i++)
            {
                // The hull runs counter-clockwise in X and Z, which is clockwise seen from above,
                // so the last two indices are swapped to make the sheet face up.
                mesh.AddTriangle(0, i + 1, i);
            }

            _batch.Add(mesh, Matrix4x4.CreateTranslation(b.Center.X, y, b.Center.Z), Rgba.White, _texture, _look.FurnitureDistance, translucent: true);
        }
    }

    /// <summary>The convex hull of a few points, counter-clockwise (monotone chain).</summary>
    internal static List<Vector2> Hull(ReadOnlySpan<Vector2> input)
    {
        // Sorts a copy, so the caller's points keep their order. There must be at least one point,
        // since the last step removes one.
        var points = input.ToArray();
        Array.Sort(points, (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>(points.Length + 1);
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var p in points)
        {
            // A product of zero or less means no left turn, so the middle point is dropped. That
            // also clears out duplicates and points in the middle of a straight edge.
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], p) <= 0f)
            {
                hull.RemoveAt(hull.Count - 1);
            }

            hull.Add(p);
        }

        // Guards the finished lower chain: the way back may drop only points that it has added
        // itself.
        var lower = hull.Count + 1;
        // The rightmost point already ends the lower chain, so the way back starts with the one
        // before it.
        for (var i = points.Length - 2; i >= 0; i--)
        {
            var p = points[i];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p) <= 0f)
            {
                hull.RemoveAt(hull.Count - 1);
            }

            hull.Add(p);
        }

        // The way back ends on the starting point, which would otherwise be listed twice. A unit
        // square comes out as (0,0), (1,0), (1,1), (0,1).
        hull.RemoveAt(hull.Count - 1);
        return hull;
    }
}
