/*
 * Turns a CityPlan into a CityModel: Build makes a one-use builder, and Run fills shared lists of
 * buildings, surfaces, props, colliders and blocks, which go to the model at the end. Streets,
 * outskirts and landmarks come first, then the cells between the grid lines, the stops and
 * barriers, and last the parked cars, which read the finished building list. Outskirts and cells
 * draw from one seeded generator, so adding, dropping or reordering a draw changes what is
 * generated after it. AddBuilding and AddProp record the collider together with the visible item,
 * and AddKerbColliders does the same job for the raised plates.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.City;

/// <summary>Generates the filler of the city (plates, yards, buildings, trees, lamps, benches, bins) from the plan and its seed.</summary>
internal sealed class CityBuilder
{
    private static readonly Rgba Asphalt = new(72, 74, 78, 255);
    private static readonly Rgba RingAsphalt = new(58, 60, 64, 255);
    private static readonly Rgba Paint = new(235, 235, 228, 255);
    private static readonly Rgba BayPaint = new(240, 195, 40, 255);
    private static readonly Rgba BayFill = new(110, 70, 66, 255);

    /// <summary>How far lamp posts stand back from the kerb's edge, metres.</summary>
    public const float LampSetBack = 1.1f;

    private readonly CityPlan _plan;
    /// <summary>
    /// Shared by the outskirts, frontages, street furniture and park trees, so its sequence runs
    /// through the whole of Run. AddParkedCars has a generator of its own and leaves this one
    /// alone.
    /// </summary>
    private readonly Random _random;
    private readonly List<CityBuilding> _buildings = [];
    private readonly List<RoadSurface> _surfaces = [];
    private readonly List<CityProp> _props = [];
    private readonly List<ColliderBox> _colliders = [];
    private readonly List<CityBlock> _blocks = [];

    private CityBuilder(CityPlan plan)
    {
        _plan = plan;
        _random = new Random(plan.Seed);
    }

    public static CityModel Build(CityPlan plan)
    {
        var builder = new CityBuilder(plan);
        return builder.Run();
    }

    private CityModel Run()
    {
        var p = _plan;
        // The grid's first and last lines pushed out by the margin: lines from 0 to 600 with a
        // margin of 80 give -80 to 680.
        var bounds = new CityBounds(p.GridX[0] - p.Margin, p.GridZ[0] - p.Margin, p.GridX[^1] + p.Margin, p.GridZ[^1] + p.Margin);
        var outskirts = p.Districts[p.OutskirtsDistrict];
        // The centre lies below zero height, and CityDrawing uses that sign to tell this sheet
        // from the yards, which share its kind but lie on the raised blocks.
        _surfaces.Add(new RoadSurface(RoadSurfaceKind.Ground, new Vector3(bounds.Center.X, -0.01f, bounds.Center.Z), Quaternion.Identity,
            new Vector3(bounds.Width, 0.01f, bounds.Depth), outskirts.GroundColour));
        AddStreets();
        AddOutskirts(bounds, outskirts);
        foreach (var landmark in p.Landmarks)
        {
            AddBuilding(landmark.Building);
        }

        // A grid of n lines has n - 1 cells on that axis, so both loops stop one short. The order
        // of the cells fixes which random draws each one gets.
        for (var j = 0; j < p.GridZ.Length - 1; j++)
        {
            for (var i = 0; i < p.GridX.Length - 1; i++)
            {
                AddCell(i, j);
            }
        }

        foreach (var stop in p.Stops)
        {
            AddBay(stop.Bay, stop.BayHalfExtents);
            AddProp(PropKind.Shelter, stop.Shelter with { Y = p.KerbHeight }, stop.ShelterHeading, Rgba.White, "stop");
            // The stop's flag stands just ahead of where a halted bus's front comes, at the back of the pavement,
            // out of the passenger view that looks back at the door from ahead of the bus.
            var signAt = stop.Shelter + stop.Bay.Forward * 2.5f + stop.Bay.Right * (p.PavementWidth * 0.87f - p.PavementWidth * 0.6f);
            // The two pavement fractions leave 0.27 of the width, so on a 4 m pavement the flag
            // stands 2.5 m ahead of the shelter and 1.08 m to the bay's right.
            AddProp(PropKind.StopSign, signAt with { Y = p.KerbHeight }, stop.ShelterHeading, Rgba.White, "stop");
        }

        foreach (var landmark in p.Landmarks)
        {
            AddBay(landmark.Bay, landmark.BayHalfExtents);
        }

        foreach (var barrier in p.Barriers)
        {
            // ColliderBox takes half extents, while the barrier holds its full size. This is the
            // one collider made here that carries an id.
            _colliders.Add(new ColliderBox(barrier.Center, barrier.Rotation, barrier.Size * 0.5f, "Barrier", barrier.Id));
        }

        // Must follow the cells: it walks the building list and would find no houses before they
        // are added.
        AddParkedCars();
        return new CityModel(p, bounds, _buildings, _surfaces, _props, _colliders, _blocks);
    }

    private static readonly Rgba[] CarColours =
    [
        new(190, 40, 36), new(36, 70, 140), new(225, 225, 220), new(40, 40, 44), new(140, 146, 150), new(60, 110, 70), new(210, 170, 60),
    ];

    /// <summary>
    /// Cars parked on the forecourts in front of the houses, sheds and offices that stand back from the street: off
    /// the pavement and out of every lane. Drawn from a generator of their own, so the rest of the town is as before.
    /// </summary>
    private void AddParkedCars()
    {
        // Mixing the plan's seed with a constant gives another sequence that still repeats with
        // the same plan.
        var random = new Random(_plan.Seed ^ 0x5ca1ab1e);
        var count = _buildings.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _buildings[i];
            // The search goes by district id and gives null when no district matches; such a
            // building gets no car.
            var look = Array.Find(_plan.Districts, d => d.Id == b.District);
            // The tests run from left to right, so a draw is spent only on a building that has
            // passed the others. Of those, about 45 in 100 get a car.
            if (b.LandmarkId is not null || look is null || look.Setback < 3.5f || random.NextDouble() > 0.45)
            {
                continue;
            }

            // A building's local +Z is its street side, because AddFrontage turns it to the
            // heading that points out of the block.
            var forward = Vector3.Transform(Vector3.UnitZ, b.Rotation);
            var side = Vector3.Transform(Vector3.UnitX, b.Rotation);
            // Slides the car along the front while keeping 2.5 m from both ends: a 15 m front
            // allows 5 m either way. Max holds the span at zero for fronts of 5 m or less, where
            // the car stands in the middle.
            var along = ((float)random.NextDouble() - 0.5f) * MathF.Max(0f, b.Size.X - 5f);
            // Halfway between the front wall and the back of the pavement. For a house 10 m deep
            // with a 6 m setback that is 5 + 3 = 8 m from its centre.
            var at = b.Center + forward * (b.Size.Z * 0.5f + look.Setback * 0.5f) + side * along;
            // A quarter turn from the front, to one side or the other, parks the car parallel to
            // the street.
            var heading = CityMath.Wrap(CityMath.HeadingOf(forward) + (random.NextDouble() < 0.5 ? 90f : 270f));
            AddProp(PropKind.ParkedCar, at with { Y = _plan.KerbHeight }, heading, CarColours[random.Next(CarColours.Length)], look.Id);
        }
    }

    /// <summary>
    /// Lays the road surfaces from the graph without any random draw. The heights keep the layers
    /// apart: once half the thickness is added, a junction's top is at 0.0075, a carriageway's at
    /// 0.0095 and a marking's at 0.022.
    /// </summary>
    private void AddStreets()
    {
        var g = _plan.Graph;
        var r = _plan.CornerRadius;
        foreach (var node in g.Nodes)
        {
            var hw = 0f;
            foreach (var link in node.Links)
            {
                // A negative link means that no street leaves the node that way. If none does, hw
                // stays 0 and the node gets no square.
                if (link >= 0)
                {
                    hw = MathF.Max(hw, g.Segments[link].HalfCarriageway);
                }
            }

            if (hw > 0f)
            {
                // The square reaches from the node past the widest street's edge, the corner
                // rounding and 1 m more. With a half width of 7 and a radius of 6 it is 28 m
                // across.
                var size = 2f * (hw + r + 1f);
                _surfaces.Add(new RoadSurface(RoadSurfaceKind.Junction, node.Position with { Y = 0f }, Quaternion.Identity,
                    new Vector3(size, 0.015f, size), Asphalt));
            }
        }

        foreach (var seg in g.Segments)
        {
            var a = g.Nodes[seg.From].Position;
            var dir = StreetGraph.DirectionVector(seg.Direction);
            // The rotation lays local Z along the street, so in the sizes below X is the width and
            // Z the length.
            var rot = EulerMath.FromEuler(0f, StreetGraph.HeadingOf(seg.Direction), 0f);
            var mid = a + dir * (seg.Length * 0.5f);
            var colour = seg.Kind == "ring" ? RingAsphalt : Asphalt;
            _surfaces.Add(new RoadSurface(RoadSurfaceKind.Carriageway, mid with { Y = 0.002f }, rot,
                new Vector3(2f * seg.HalfCarriageway, 0.015f, seg.Length), colour));

            // Markings start this far from each node, by the same sum that sizes the junction
            // square, but with this street's own width.
            var clear = seg.HalfCarriageway + r + 1f;
            var markLength = seg.Length - 2f * clear;
            // With a half width of 7 and a radius of 6, clear is 14 and an 80 m street has 52 m to
            // paint. A street with 1 m or less left gets no centre, lane or stop lines.
            if (markLength <= 1f)
            {
                continue;
            }

            var right = StreetGraph.DirectionVector(StreetGraph.RightOf(seg.Direction));
            for (var side = -1; side <= 1; side += 2)
            {
                // Together the two passes paint a double centre line: stripes 0.12 m wide, centred
                // 0.12 m off the axis, leave a 0.12 m gap between them.
                var offset = right * (side * 0.12f);
                Marking(mid + offset, rot, 0.12f, markLength);
                // Lines go between lanes only, so one lane per direction gives none, and two lanes
                // of 3.5 m give one line at 3.5 m on either side.
                for (var lane = 1; lane < seg.LanesPerDirection; lane++)
                {
                    var lateral = right * (side * lane * seg.LaneWidth);
                    // Here s is where a 3 m dash begins, and a dash that would run into the far
                    // clearance is left out. An 80 m street with clear at 14 gets six dashes,
                    // starting at 15.5, 24.5 and so on to 60.5.
                    for (var s = clear + 1.5f; s + 3f <= seg.Length - clear; s += 9f)
                    {
                        Marking(a + dir * (s + 1.5f) + lateral, rot, 0.12f, 3f);
                    }
                }
            }

            // Stop lines across the approach half at each end.
            var half = seg.HalfCarriageway * 0.5f;
            // Traffic keeps right, so vehicles arriving at the From end are on the left of the
            // segment's direction and those arriving at the To end on its right. Centred on half
            // the half width, the line covers just that half of the road.
            Marking(a + dir * (clear - 0.5f) - right * half, rot, seg.HalfCarriageway, 0.35f);
            Marking(a + dir * (seg.Length - clear + 0.5f) + right * half, rot, seg.HalfCarriageway, 0.35f);
        }
    }

    /// <summary>
    /// Whatever height the caller passes is replaced, so markings share one level above the
    /// carriageway. Width runs across local X and length along local Z.
    /// </summary>
    private void Marking(Vector3 center, Quaternion rotation, float width, float length) =>
        _surfaces.Add(new RoadSurface(RoadSurfaceKind.Marking, center with { Y = 0.02f }, rotation, new Vector3(width, 0.004f, length), Paint));

    /// <summary>
    /// Half extents run across the bay in X and along it in Z. The fill's top is at 0.0175 and the
    /// yellow lines' at 0.023, just over the white street markings at 0.022.
    /// </summary>
    private void AddBay(RoutePose bay, Vector3 half)
    {
        var rot = bay.Rotation;
        _surfaces.Add(new RoadSurface(RoadSurfaceKind.Bay, bay.Position with { Y = 0.016f }, rot, new Vector3(half.X * 2f, 0.003f, half.Z * 2f), BayFill));
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            _surfaces.Add(new RoadSurface(RoadSurfaceKind.Marking, (bay.Position + bay.Forward * (s * half.Z)) with { Y = 0.021f }, rot,
                new Vector3(half.X * 2f, 0.004f, 0.2f), BayPaint));
            // Moving the line in by half its 0.2 m width puts its outer edge flush with the side
            // of the bay.
            _surfaces.Add(new RoadSurface(RoadSurfaceKind.Marking, (bay.Position + bay.Right * (s * (half.X - 0.1f))) with { Y = 0.021f }, rot,
                new Vector3(0.2f, 0.004f, half.Z * 2f), BayPaint));
        }
    }

    /// <summary>
    /// A missing street counts as zero width, so the land beside it reaches right to the grid line.
    /// </summary>
    private float HalfWidthOfLink(int node, Compass towards)
    {
        var link = _plan.Graph.Nodes[node].Links[(int)towards];
        return link < 0 ? 0f : _plan.Graph.Segments[link].HalfCarriageway;
    }

    private void AddOutskirts(CityBounds bounds, DistrictLook look)
    {
        var p = _plan;
        var nx = p.GridX.Length;
        var nz = p.GridZ.Length;
        // North is towards smaller Z. The first street on an outer side stands for that whole
        // side, so the sides are taken to be of one width from end to end.
        var north = HalfWidthOfLink(p.NodeIndex(0, 0), Compass.East);
        var south = HalfWidthOfLink(p.NodeIndex(0, nz - 1), Compass.East);
        var west = HalfWidthOfLink(p.NodeIndex(0, 0), Compass.South);
        var east = HalfWidthOfLink(p.NodeIndex(nx - 1, 0), Compass.South);
        // The outer edge of the outer streets: the grid rectangle grown on each side by that
        // side's half carriageway.
        var inner = new CityBounds(p.GridX[0] - west, p.GridZ[0] - north, p.GridX[^1] + east, p.GridZ[^1] + south);
        // The north and south bands take the full width, corners included, and the west and east
        // bands fill only the height between them, so no two bands overlap.
        Span<CityBounds> bands =
        [
            new(bounds.MinX, bounds.MinZ, bounds.MaxX, inner.MinZ),
            new(bounds.MinX, inner.MaxZ, bounds.MaxX, bounds.MaxZ),
            new(bounds.MinX, inner.MinZ, inner.MinX, inner.MaxZ),
            new(inner.MaxX, inner.MinZ, bounds.MaxX, inner.MaxZ),
        ];
        foreach (var band in bands)
        {
            if (band.Width < 1f || band.Depth < 1f)
            {
                continue;
            }

            _surfaces.Add(new RoadSurface(RoadSurfaceKind.Pavement, band.Center with { Y = p.KerbHeight * 0.5f }, Quaternion.Identity,
                new Vector3(band.Width, p.KerbHeight, band.Depth), look.PavementColour));
            // With all radii zero this comes down to a single box, as the strips and corner cells
            // are empty and KerbBox drops them.
            AddKerbColliders(band, Vector4.Zero);
            // The north band, for example, touches the ring only at its MaxZ, so only that edge
            // moves in by the pavement's width.
            var yard = Shrink(band, inner, p.PavementWidth);
            _surfaces.Add(new RoadSurface(RoadSurfaceKind.Grass, yard.Center with { Y = p.KerbHeight }, Quaternion.Identity,
                new Vector3(yard.Width, 0.01f, yard.Depth), look.GroundColour));
            ScatterTrees(yard, look, look.TreeSpacing * 1.6f, []);
        }
    }

    // Keeps a pavement strip only on the sides of the band that face the ring road.
    private static CityBounds Shrink(CityBounds band, CityBounds inner, float pavement) => new(
        band.MaxX <= inner.MinX + 0.01f ? band.MinX : band.MinX >= inner.MaxX - 0.01f ? band.MinX + pavement : band.MinX,
        band.MaxZ <= inner.MinZ + 0.01f ? band.MinZ : band.MinZ >= inner.MaxZ - 0.01f ? band.MinZ + pavement : band.MinZ,
        band.MaxX <= inner.MinX + 0.01f ? band.MaxX - pavement : band.MaxX,
        band.MaxZ <= inner.MinZ + 0.01f ? band.MaxZ - pavement : band.MaxZ);

    /// <summary>
    /// Builds one block between four grid lines, with (i, j) as its north-west node. The random
    /// draws run in a fixed order: park trees first, then side by side the frontage and the
    /// furniture.
    /// </summary>
    private void AddCell(int i, int j)
    {
        var p = _plan;
        var look = p.Districts[p.CellDistrict[i, j]];
        // Two opposite corners are enough to reach the four streets: the north-west node gives the
        // north and west ones, the south-east node the south and east ones.
        var nw = p.NodeIndex(i, j);
        var se = p.NodeIndex(i + 1, j + 1);
        var northSeg = p.Graph.Nodes[nw].Links[(int)Compass.East];
        var westSeg = p.Graph.Nodes[nw].Links[(int)Compass.South];
        var southSeg = p.Graph.Nodes[se].Links[(int)Compass.West];
        var eastSeg = p.Graph.Nodes[se].Links[(int)Compass.North];
        float Hw(int s) => s < 0 ? 0f : p.Graph.Segments[s].HalfCarriageway;
        // Each side moves in from its grid line by half the road there: lines at 0 and 100 with
        // half widths of 7 and 5 leave a plate from 7 to 95.
        var plate = new CityBounds(p.GridX[i] + Hw(westSeg), p.GridZ[j] + Hw(northSeg), p.GridX[i + 1] - Hw(eastSeg), p.GridZ[j + 1] - Hw(southSeg));
        var r = p.CornerRadius;
        // The order is north-west, north-east, south-east, south-west, and AddKerbColliders reads
        // it the same way. A corner is rounded only where streets run on both of its sides.
        var radii = new Vector4(
            northSeg >= 0 && westSeg >= 0 ? r : 0f,
            northSeg >= 0 && eastSeg >= 0 ? r : 0f,
            southSeg >= 0 && eastSeg >= 0 ? r : 0f,
            southSeg >= 0 && westSeg >= 0 ? r : 0f);
        _surfaces.Add(new RoadSurface(RoadSurfaceKind.Pavement, plate.Center with { Y = p.KerbHeight * 0.5f }, Quaternion.Identity,
            new Vector3(plate.Width, p.KerbHeight, plate.Depth), look.PavementColour, radii));
        _blocks.Add(new CityBlock(plate, radii, p.CellDistrict[i, j]));
        AddKerbColliders(plate, radii);
        var pw = p.PavementWidth;
        var yard = new CityBounds(plate.MinX + pw, plate.MinZ + pw, plate.MaxX - pw, plate.MaxZ - pw);
        // Taking the pavement's width off the radius keeps both curves round the same centre: 6 m
        // at the kerb and a 4 m pavement leave 2 m. A wider pavement gives a square yard corner
        // instead of a negative radius.
        var yardRadii = new Vector4(MathF.Max(0f, radii.X - pw), MathF.Max(0f, radii.Y - pw), MathF.Max(0f, radii.Z - pw), MathF.Max(0f, radii.W - pw));
        _surfaces.Add(new RoadSurface(look.Park ? RoadSurfaceKind.Grass : RoadSurfaceKind.Ground, yard.Center with { Y = p.KerbHeight + 0.005f },
            Quaternion.Identity, new Vector3(yard.Width, 0.01f, yard.Depth), look.GroundColour, yardRadii));

        // Sides: origin corner, along, inward, length and the segment they face.
        Span<(Vector3 Origin, Vector3 Along, Vector3 Inward, float Length, int Segment)> sides =
        [
            (new Vector3(plate.MinX, 0f, plate.MinZ), Vector3.UnitX, Vector3.UnitZ, plate.Width, northSeg),
            (new Vector3(plate.MaxX, 0f, plate.MaxZ), -Vector3.UnitX, -Vector3.UnitZ, plate.Width, southSeg),
            (new Vector3(plate.MinX, 0f, plate.MaxZ), -Vector3.UnitZ, Vector3.UnitX, plate.Depth, westSeg),
            (new Vector3(plate.MaxX, 0f, plate.MinZ), Vector3.UnitZ, -Vector3.UnitX, plate.Depth, eastSeg),
        ];
        if (look.Park)
        {
            AddPark(yard, look);
        }

        for (var s = 0; s < 4; s++)
        {
            var side = sides[s];
            var exclusions = Exclusions(side.Origin, side.Along, side.Inward, side.Length);
            if (!look.Park)
            {
                // Sides 0 and 1 face north and south, so the block's depth lies behind them; sides
                // 2 and 3 have its width behind them.
                var perpendicular = s < 2 ? plate.Depth : plate.Width;
                // Rows on opposite sides may each use half the block less 1 m, which keeps 2 m
                // between their backs. With 80 m behind, a 4 m pavement and a 6 m setback, that is
                // 29 m.
                var maxDepth = MathF.Min(look.DepthMax, perpendicular * 0.5f - pw - look.Setback - 1f);
                // North and south rows run almost from corner to corner. West and east rows start
                // beyond the deepest house of those rows: with a 4 m pavement, 6 m setback and 14
                // m depth they begin at 25.5 m, so houses do not meet at the corners.
                var clear = s < 2 ? r + 2f : MathF.Max(r + 2f, pw + look.Setback + look.DepthMax + 1.5f);
                AddFrontage(side.Origin, side.Along, side.Inward, side.Length, clear, maxDepth, look, exclusions);
            }

            // Frontage is tried on a side with or without a street, but lamps, trees and benches
            // need a street to line.
            if (side.Segment >= 0)
            {
                AddStreetFurniture(side.Origin, side.Along, side.Inward, side.Length, look, exclusions);
            }
        }
    }

    /// <summary>
    /// Gives the stretches of one side to be kept free, in metres along it from its origin. Points
    /// are projected on the side's own axes, and a stretch may run past either end, which does no
    /// harm because it is only tested for overlap.
    /// </summary>
    private List<(float From, float To)> Exclusions(Vector3 origin, Vector3 along, Vector3 inward, float length)
    {
        var list = new List<(float, float)>();
        var pw = _plan.PavementWidth;
        void Check(Vector3 point, float halfLength)
        {
            var rel = point - origin;
            var depth = Vector3.Dot(rel, inward);
            var t = Vector3.Dot(rel, along);
            if (depth > -1f && depth < pw + 4f && t > -halfLength && t < length + halfLength)
            {
                list.Add((t - halfLength, t + halfLength));
            }
        }

        foreach (var stop in _plan.Stops)
        {
            // From behind the longest bus's tail to past the flag.
            Check(stop.Bay.Position, 18f);
        }

        foreach (var landmark in _plan.Landmarks)
        {
            // The stretch is the landmark's width and 4 m more at both ends: an entrance at 50 m
            // with a 30 m building blocks 31 to 69.
            Check(landmark.Entrance, landmark.Building.Size.X * 0.5f + 4f);
        }

        return list;
    }

    private static bool Excluded(List<(float From, float To)> exclusions, float t0, float t1)
    {
        foreach (var (from, to) in exclusions)
        {
            // Both comparisons are strict, so spans that only touch do not clash: 20 to 25 is free
            // beside 10 to 20.
            if (t1 > from && t0 < to)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Fills one side with plots from left to right, between clear and length - clear. All
    /// positions are distances along the side, turned into world space only when a building is
    /// placed.
    /// </summary>
    private void AddFrontage(Vector3 origin, Vector3 along, Vector3 inward, float length, float clear, float maxDepth, DistrictLook look,
        List<(float From, float To)> exclusions)
    {
        var p = _plan;
        // Leaves before any draw when the block is too shallow, either under 4 m or under half the
        // district's least depth.
        if (maxDepth < look.DepthMin * 0.5f || maxDepth < 4f)
        {
            return;
        }

        // Points out of the block, so the fronts look at the street.
        var heading = CityMath.HeadingOf(-inward);
        var rotation = EulerMath.FromEuler(0f, heading, 0f);
        var end = length - clear;
        var t = clear;
        while (t < end)
        {
            var width = Range(look.FrontageMin, look.FrontageMax);
            // The last plot is cut to what remains, and dropped if that is under 0.6 of the least
            // frontage. With a least width of 10 m, a rest of 7 m is still used and one of 5 m
            // ends the row.
            if (t + width > end)
            {
                width = end - t;
                if (width < look.FrontageMin * 0.6f)
                {
                    break;
                }
            }

            // The block's limit wins over the district's range, so a house can be shallower than
            // DepthMin.
            var depth = MathF.Min(maxDepth, Range(look.DepthMin, look.DepthMax));
            var height = Range(look.HeightMin, look.HeightMax);
            var build = _random.NextDouble() < look.Density;
            // Depth, height, density and colour are drawn before the decision to build, so an
            // empty plot uses as many draws as a built one and the later plots of this row stay
            // the same either way.
            var colour = CityMath.Shade(look.Colours[_random.Next(look.Colours.Count)], Range(0.88f, 1.08f));
            if (build && !Excluded(exclusions, t - 1f, t + width + 1f))
            {
                var centre = origin + along * (t + width * 0.5f) + inward * (p.PavementWidth + look.Setback + depth * 0.5f);
                // Lifting the centre by half the height stands the foot on the pavement's top. The
                // null landmark id marks it as filler for the cars here and for the facades in
                // CityDrawing.
                AddBuilding(new CityBuilding(centre with { Y = p.KerbHeight + height * 0.5f }, rotation, new Vector3(width, height, depth),
                    colour, look.RoofColour, look.Id, null));
            }

            // Empty plots move t on as well, which is what leaves gaps in the row. Width plus gap
            // must be above zero, or the loop would not end.
            t += width + look.Gap;
        }
    }

    /// <summary>
    /// The raised block as boxes the wheels ride on and the kerb-face probes find: a cross over the middle, and
    /// each rounded corner as deep boxes whose outer faces are the corner's visible edges (the same six steps the
    /// plate's mesh has), so the kerb stands where it is drawn. A corner without rounding is one box.
    /// </summary>
    private void AddKerbColliders(CityBounds plate, Vector4 radii)
    {
        var h = _plan.KerbHeight * 0.5f;
        Span<float> r = [radii.X, radii.Y, radii.Z, radii.W];
        // Each edge is cut back by the larger of its two corner radii, so the boxes of the cross
        // never reach into a rounded corner.
        var top = MathF.Max(r[0], r[1]);
        var bottom = MathF.Max(r[2], r[3]);
        var left = MathF.Max(r[0], r[3]);
        var right = MathF.Max(r[1], r[2]);
        // An 80 by 60 m plate with radii of 6 becomes a middle box of 80 by 48 and two strips of
        // 68 by 6, leaving four 6 m corner cells.
        KerbBox(plate.MinX, plate.MinZ + top, plate.MaxX, plate.MaxZ - bottom, h);
        KerbBox(plate.MinX + left, plate.MinZ, plate.MaxX - right, plate.MinZ + top, h);
        KerbBox(plate.MinX + left, plate.MaxZ - bottom, plate.MaxX - right, plate.MaxZ, h);
        // Holds the corner point, the signs that lead from it into the plate, the cell's size and
        // the angle where its arc starts. Angles turn from +X towards +Z, so the north-west arc
        // runs from pi to 1.5 pi.
        Span<(float X, float Z, float Sx, float Sz, float W, float D, float Start)> corners =
        [
            (plate.MinX, plate.MinZ, 1f, 1f, left, top, MathF.PI),
            (plate.MaxX, plate.MinZ, -1f, 1f, right, top, 1.5f * MathF.PI),
            (plate.MaxX, plate.MaxZ, -1f, -1f, right, bottom, 0f),
            (plate.MinX, plate.MaxZ, 1f, -1f, left, bottom, 0.5f * MathF.PI),
        ];
        for (var c = 0; c < 4; c++)
        {
            var (x, z, sx, sz, w, d, start) = corners[c];
            var radius = MathF.Min(r[c], MathF.Min(w, d));
            // If a neighbouring corner is rounded and this one is not, or less so, the cell is
            // bigger than the arc. One square box then fills it, leaving no hole in the block.
            if (radius < 0.01f || radius < w - 0.01f || radius < d - 0.01f)
            {
                KerbBox(MathF.Min(x, x + sx * w), MathF.Min(z, z + sz * d), MathF.Max(x, x + sx * w), MathF.Max(z, z + sz * d), h);
                continue;
            }

            var centre = new Vector3(x + sx * radius, h, z + sz * radius);
            for (var k = 0; k < CityMeshes.CornerSteps; k++)
            {
                var a0 = start + 0.5f * MathF.PI * k / CityMeshes.CornerSteps;
                var a1 = start + 0.5f * MathF.PI * (k + 1) / CityMeshes.CornerSteps;
                var p0 = centre + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
                var p1 = centre + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
                var chord = p1 - p0;
                // The direction from the arc's centre through the middle of the chord, square to
                // the face the wheels meet.
                var outward = Vector3.Normalize(0.5f * (p0 + p1) - centre);
                // Reaching back to the corner's centre, each box covers more than its slice of the quarter.
                var depth = radius;
                // The extra 2 cm at both ends makes neighbouring boxes overlap, so no slit opens
                // between two chords.
                var half = new Vector3(chord.Length() * 0.5f + 0.02f, h, depth * 0.5f);
                var rotation = EulerMath.FromEuler(0f, CityMath.HeadingOf(outward), 0f);
                // The box is centred half its depth behind the chord, which puts its outer face
                // exactly on the chord.
                _colliders.Add(new ColliderBox(0.5f * (p0 + p1) - outward * (depth * 0.5f), rotation, half, "Kerb", null));
            }
        }
    }

    /// <summary>
    /// Ignores a box thinner than 1 cm, so callers may pass empty strips without testing them
    /// first. The box stands on height zero and is twice halfHeight tall.
    /// </summary>
    private void KerbBox(float minX, float minZ, float maxX, float maxZ, float halfHeight)
    {
        if (maxX - minX < 0.01f || maxZ - minZ < 0.01f)
        {
            return;
        }

        var centre = new Vector3((minX + maxX) * 0.5f, halfHeight, (minZ + maxZ) * 0.5f);
        _colliders.Add(new ColliderBox(centre, Quaternion.Identity, new Vector3((maxX - minX) * 0.5f, halfHeight, (maxZ - minZ) * 0.5f), "Kerb", null));
    }

    private void AddBuilding(CityBuilding b)
    {
        _buildings.Add(b);
        _colliders.Add(new ColliderBox(b.Center, b.Rotation, b.Size * 0.5f, "Building", null));
    }

    private void AddStreetFurniture(Vector3 origin, Vector3 along, Vector3 inward, float length, DistrictLook look,
        List<(float From, float To)> exclusions)
    {
        var p = _plan;
        // Furniture keeps 3 m from where the corner rounding ends. On a side too short for that,
        // end falls below start and the loops add nothing.
        var start = p.CornerRadius + 3f;
        var end = length - p.CornerRadius - 3f;
        var facing = CityMath.HeadingOf(-inward);
        Vector3 At(float t, float lateral) => (origin + along * t + inward * lateral) with { Y = p.KerbHeight };
        // A spacing of zero turns an item off; without this test the loop would never advance.
        // Trees and benches are guarded in the same way.
        if (look.LampSpacing > 0f)
        {
            for (var t = start; t <= end; t += look.LampSpacing)
            {
                // A lamp in a blocked stretch is left out rather than moved, so the others keep
                // their regular places.
                if (!Excluded(exclusions, t - 1f, t + 1f))
                {
                    // Back from the kerb, clear of a bus scraping along it.
                    AddProp(PropKind.Lamp, At(t, LampSetBack), CityMath.HeadingOf(-inward), Rgba.White, look.Id);
                }
            }
        }

        if (look.TreeSpacing > 0f)
        {
            // Starting half a spacing in sets the trees' grid off from the lamps', and the shift
            // of up to 2 m breaks up the row.
            for (var t = start + look.TreeSpacing * 0.5f; t <= end; t += look.TreeSpacing)
            {
                var jitter = t + Range(-2f, 2f);
                // Compares with the places lamps would have, even where one was left out. With
                // lamps closer than 6 m no tree fits, since each point is then within 3 m of one.
                var nearLamp = look.LampSpacing > 0f && NearGrid(jitter - start, look.LampSpacing, 3f);
                if (!nearLamp && !Excluded(exclusions, jitter - 2f, jitter + 2f))
                {
                    AddProp(PropKind.Tree, At(jitter, 1.6f), Range(0f, 360f), CityMath.Shade(look.TreeColour, Range(0.85f, 1.1f)), look.Id);
                }
            }
        }

        if (look.BenchSpacing > 0f)
        {
            // The 2.5 m kept before the end leaves room for the bin, which stands 1.7 m further on
            // than the bench.
            for (var t = start + look.BenchSpacing * 0.7f; t + 2.5f <= end; t += look.BenchSpacing)
            {
                // The trees' grid starts half a spacing after start, hence the shift. A tree may
                // have moved 2 m, so 4.5 m from its grid point still leaves at least 2.5 m along
                // the pavement.
                if (Excluded(exclusions, t - 1f, t + 3f) || (look.TreeSpacing > 0f && NearGrid(t - start - look.TreeSpacing * 0.5f, look.TreeSpacing, 4.5f)))
                {
                    continue;
                }

                AddProp(PropKind.Bench, At(t, p.PavementWidth - 0.45f), facing, Rgba.White, look.Id);
                if (look.BinSpacing > 0f)
                {
                    AddProp(PropKind.Bin, At(t + 1.7f, p.PavementWidth - 0.45f), facing, Rgba.White, look.Id);
                }
            }
        }
    }

    /// <summary>
    /// Tells whether t is closer than distance to a multiple of spacing, on either side. The
    /// remainder keeps the sign of t, so negative values are moved up first: -2 with a spacing of
    /// 20 becomes 18, which is 2 short of the next point.
    /// </summary>
    private static bool NearGrid(float t, float spacing, float distance)
    {
        var m = t % spacing;
        if (m < 0f)
        {
            m += spacing;
        }

        return m < distance || spacing - m < distance;
    }

    private void AddPark(CityBounds yard, DistrictLook look)
    {
        var p = _plan;
        // Paths lie just over the grass, whose top is 0.01 above the kerb; theirs is at 0.0145 and
        // the water's at 0.0175, so the layers do not flicker through each other.
        var y = p.KerbHeight + 0.012f;
        var pathColour = CityMath.Shade(look.PavementColour, 0.95f);
        var cx = yard.Center.X;
        var cz = yard.Center.Z;
        _surfaces.Add(new RoadSurface(RoadSurfaceKind.Path, new Vector3(cx, y, cz), Quaternion.Identity, new Vector3(3f, 0.005f, yard.Depth), pathColour));
        _surfaces.Add(new RoadSurface(RoadSurfaceKind.Path, new Vector3(cx, y, cz), Quaternion.Identity, new Vector3(yard.Width, 0.005f, 3f), pathColour));
        // The pond lies in the north-east quarter, from 15 m off both paths out to 35 hundredths
        // of the yard's size. A yard 100 m wide gives a pond 20 m wide, and the yard must measure
        // more than about 43 m both ways for it to have any size.
        var pond = new CityBounds(cx + 15f, cz - yard.Depth * 0.35f, cx + yard.Width * 0.35f, cz - 15f);
        _surfaces.Add(new RoadSurface(RoadSurfaceKind.Water, pond.Center with { Y = y + 0.003f }, Quaternion.Identity,
            new Vector3(pond.Width, 0.005f, pond.Depth), new Rgba(80, 130, 170, 255), new Vector4(6f)));
        // Trees keep 4 m from the middle of both paths, which are 3 m wide, and 3 m from the
        // water.
        var keepOut = new List<CityBounds>
        {
            new(cx - 4f, yard.MinZ, cx + 4f, yard.MaxZ),
            new(yard.MinX, cz - 4f, yard.MaxX, cz + 4f),
            new(pond.MinX - 3f, pond.MinZ - 3f, pond.MaxX + 3f, pond.MaxZ + 3f),
        };
        ScatterTrees(new CityBounds(yard.MinX + 3f, yard.MinZ + 3f, yard.MaxX - 3f, yard.MaxZ - 3f), look, look.TreeSpacing, keepOut);
        // Pairs of benches line the western arm of the east-west path. The step is at least 10 m,
        // so a bench spacing of zero cannot stall the loop: a 100 m yard then has pairs at 20 and
        // 30 m from the middle.
        for (var t = 20f; t < yard.Width * 0.5f - 10f; t += MathF.Max(10f, look.BenchSpacing))
        {
            AddProp(PropKind.Bench, new Vector3(cx - t, p.KerbHeight, cz - 2.6f), 180f, Rgba.White, look.Id);
            AddProp(PropKind.Bench, new Vector3(cx - t, p.KerbHeight, cz + 2.6f), 0f, Rgba.White, look.Id);
        }
    }

    private void ScatterTrees(CityBounds area, DistrictLook look, float spacing, List<CityBounds> keepOut)
    {
        if (spacing <= 0f || area.Width < 2f || area.Depth < 2f)
        {
            return;
        }

        for (var z = area.MinZ + spacing * 0.5f; z < area.MaxZ; z += spacing)
        {
            for (var x = area.MinX + spacing * 0.5f; x < area.MaxX; x += spacing)
            {
                // A shift of at most 0.35 of the spacing keeps neighbours at least 0.3 of it
                // apart: 3 m for trees set every 10 m.
                var pos = new Vector3(x + Range(-0.35f, 0.35f) * spacing, _plan.KerbHeight, z + Range(-0.35f, 0.35f) * spacing);
                // The shift can carry a tree over the edge, so the final place is tested, not the
                // grid point. A rejected tree has used two draws and a placed one uses two more.
                if (!area.Contains(pos) || keepOut.Exists(k => k.Contains(pos)))
                {
                    continue;
                }

                AddProp(PropKind.Tree, pos, Range(0f, 360f), CityMath.Shade(look.TreeColour, Range(0.85f, 1.1f)), look.Id);
            }
        }
    }

    private void AddProp(PropKind kind, Vector3 position, float heading, Rgba colour, string district)
    {
        _props.Add(new CityProp(kind, position, heading, colour, district));
        // The box is given relative to the prop's origin, so its centre has to turn with the
        // heading before the position is added.
        var (centre, half, tag) = CityMeshes.PropBox(kind);
        var rotation = EulerMath.FromEuler(0f, heading, 0f);
        _colliders.Add(new ColliderBox(position + Vector3.Transform(centre, rotation), rotation, half, tag, null));
        // The pattern matches only when the kind has such a box, so the other kinds get a single
        // collider. The extra box differs by its tag.
        if (CityMeshes.PropViewBox(kind) is var (viewCentre, viewHalf))
        {
            _colliders.Add(new ColliderBox(position + Vector3.Transform(viewCentre, rotation), rotation, viewHalf, ColliderBox.ViewOnlyTag, null));
        }
    }

    /// <summary>
    /// One draw per call, even when min equals max, so a new call shifts the later results of the
    /// whole town.
    /// </summary>
    private float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
