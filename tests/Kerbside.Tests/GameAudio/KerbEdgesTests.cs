/*
 * Checks the test that tells whether a point lies near a kerb, meaning a pavement outline with
 * road beyond it. A small made-up town covers straight sides, a joint between flush plates, a
 * round corner and a turned plate, each probed at a reach of 0.3 m. A second test builds the kerbs
 * from the shipped city and probes its pavement with the largest corner radii.
 */
using System.Numerics;
using Kerbside.Game.Audio;
using Kerbside.Game.City;
using Kerbside.Tests.LevelContent;

namespace Kerbside.Tests.GameAudio;

public sealed class KerbEdgesTests
{
    // A 20 x 10 m block centred on the origin with a 4 m round corner at max-x/max-z, a flush neighbour on its
    // min-x side, and a square island turned 45 degrees far off at (100, 0).
    private static readonly KerbEdges Town = new([
        new KerbPlate(Vector3.Zero, Quaternion.Identity, new Vector2(10f, 5f), new Vector4(0f, 0f, 4f, 0f)),
        new KerbPlate(new Vector3(-20f, 0f, 0f), Quaternion.Identity, new Vector2(10f, 5f)),
        new KerbPlate(new Vector3(100f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), new Vector2(2f, 2f)),
    ]);

    /// <summary>
    /// The turned island has half sides of 2 m, so its point is 2.8284 m from its centre. The probe
    /// at (101.9, 1.9) is 2.69 m out along the diagonal, 0.69 m beyond the face. The round corner's
    /// centre is (6, 1), which leaves (9.9, 4.9) about 1.5 m outside the arc.
    /// </summary>
    public static TheoryData<string, float, float, bool> Points => new()
    {
        { "on the road beside the long side", 0f, 5.2f, true },
        { "on the pavement beside the long side", 0f, 4.8f, true },
        { "out in the road", 0f, 6f, false },
        { "in the middle of the block", 0f, 0f, false },
        { "on the joint of the two blocks", -10f, 0f, false },
        { "on the joint's kerb, where it meets the road", -10f, 5.1f, true },
        { "where a square corner would be, but the corner is round", 9.9f, 4.9f, false },
        { "on the round corner's arc", 6f + 4f * 0.7071f, 1f + 4f * 0.7071f, true },
        { "at the turned island's point", 100f + 2.8284f, 0f, true },
        { "beside the turned island's face, inside its square footprint", 101.9f, 1.9f, false },
        { "far from every pavement", 300f, 300f, false },
    };

    /// <summary>
    /// The probes are 0.3 m above the plates, and height must not count: the point 0.2 m beside the
    /// long side would otherwise be 0.36 m away and out of reach.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void A_kerb_is_near_a_point_within_reach_of_a_pavement_outline_that_meets_the_road(string _, float x, float z, bool near) =>
        Assert.Equal(near, Town.IsNearKerb(new Vector3(x, 0.3f, z), 0.3f));

    [Fact]
    public void The_shipped_town_has_its_pavements_as_kerbs()
    {
        var city = ShippedLevels.City;
        var kerbs = KerbEdges.FromCity(city);
        var pavements = city.Surfaces.Where(s => s.Kind == RoadSurfaceKind.Pavement).ToArray();

        Assert.Equal(pavements.Length, kerbs.Count);
        var block = pavements.MaxBy(p => p.CornerRadii.LengthSquared())!;
        // The middle of the max-z side, 0.1 m out, is used because it stays clear of the rounded
        // corners.
        var edge = block.Center + new Vector3(0f, 0f, block.Size.Z * 0.5f + 0.1f);
        Assert.True(kerbs.IsNearKerb(edge, 0.3f));
        Assert.False(kerbs.IsNearKerb(block.Center, 0.3f));
    }
}
