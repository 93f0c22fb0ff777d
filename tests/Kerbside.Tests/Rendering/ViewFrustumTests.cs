using System.Numerics;
using Kerbside.Platform.Rendering;

namespace Kerbside.Tests.Rendering;

public class ViewFrustumTests
{
    // A chase camera 6 m up behind the bus at the origin, looking a little down along +z; 60 degrees, 16:9, haze at 300 m.
    private static readonly ViewFrustum View = ViewFrustum.Perspective(new Vector3(0f, 6f, -12f), new Vector3(0f, 2f, 10f), Vector3.UnitY, 60f, 16f / 9f, 300f);

    [Theory]
    [InlineData(-100f, 0f, -20f, -5f, 0.15f, 80f, true)] // the block beside the street, its corner at the eye's side
    [InlineData(5f, 0f, -30f, 190f, 0.15f, 170f, true)] // a big plate ahead and to the right
    [InlineData(-3f, 0f, 20f, 3f, 10f, 30f, true)] // straight ahead
    [InlineData(-5f, 0f, -60f, 5f, 10f, -30f, false)] // behind the eye
    [InlineData(-5f, 0f, 320f, 5f, 10f, 340f, false)] // past the haze
    [InlineData(-400f, 0f, 0f, -380f, 10f, 20f, false)] // far out to the left of the view
    [InlineData(-5f, 60f, 20f, 5f, 70f, 30f, false)] // high above the view
    public void Boxes_outside_the_view_or_the_haze_are_left_out(float x0, float y0, float z0, float x1, float y1, float z1, bool visible)
    {
        Assert.Equal(visible, View.Contains(new BoundingBox(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1))));
    }

    [Fact]
    public void A_chunk_of_small_things_is_left_out_past_its_own_distance()
    {
        var box = new BoundingBox(new Vector3(-5f, 0f, 100f), new Vector3(5f, 5f, 110f));
        Assert.True(View.Contains(box, 150f));
        Assert.False(View.Contains(box, 80f));
        Assert.True(View.Contains(new Vector3(0f, 2f, 50f), 1f));
        Assert.False(View.Contains(new Vector3(0f, 2f, -40f), 5f));
        Assert.True(default(ViewFrustum).Contains(new BoundingBox(new Vector3(1e5f), new Vector3(2e5f))));
    }
}
