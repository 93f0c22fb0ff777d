/*
 * Checks rendering choices that are computed from plain values: an atlas size from a text size,
 * software rendering from a renderer's name, multisampling from settings and the last run, and
 * generated pixel arrays. Each test calls the static methods directly and compares results,
 * sharing no state with the others.
 */
using Kerbside.Platform.Rendering;
using Raylib_cs;

namespace Kerbside.Tests.Rendering;

public class RenderingPoliciesTests
{
    [Theory]
    [InlineData(1f, 12)]
    [InlineData(12f, 12)]
    [InlineData(12.5f, 16)]
    [InlineData(33f, 40)]
    [InlineData(128f, 128)]
    [InlineData(400f, 128)]
    public void Text_draws_from_the_smallest_atlas_at_least_its_size(float size, int atlas)
    {
        Assert.Equal(atlas, FontCache.AtlasSizeFor(size));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_recognised(string? renderer, bool software)
    {
        Assert.Equal(software, GraphicsInfo.IsSoftwareRenderer(renderer));
    }

    [Theory]
    [InlineData(null, null, null, null, true)]
    [InlineData(null, null, null, true, false)]
    [InlineData(null, "1", null, null, false)]
    [InlineData(null, "0", null, true, false)]
    [InlineData(null, null, "llvmpipe", false, false)]
    [InlineData("1", "1", null, true, true)]
    [InlineData("0", null, null, false, false)]
    public void Multisampling_is_asked_for_unless_software_rendering_is_expected(string? forced, string? alwaysSoftware, string? gallium, bool? lastRunSoftware, bool expected)
    {
        // Names left null come back as null, like unset variables. The rows fix the precedence: a
        // forced "1" wins over both software hints, and a named llvmpipe driver outweighs a last
        // run that was not software.
        var env = new Dictionary<string, string?> { ["KERBSIDE_MSAA"] = forced, ["LIBGL_ALWAYS_SOFTWARE"] = alwaysSoftware, ["GALLIUM_DRIVER"] = gallium };
        Assert.Equal(expected, GraphicsInfo.WantMultisampling(lastRunSoftware, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void Generated_pixels_form_the_pattern()
    {
        var checker = TextureFactory.CheckerPixels(4, 4, 2, Color.Black, Color.White);
        // With cells of 2 pixels, row 0 reads black, black, white, white. Index 2 * 4 starts row
        // 2, in the next row of cells, so the colours swap there.
        Assert.Equal([Color.Black, Color.Black, Color.White, Color.White], checker[..4]);
        Assert.Equal(Color.White, checker[2 * 4]);
        Assert.Equal(Color.Black, checker[2 * 4 + 2]);

        var blob = TextureFactory.RadialPixels(32);
        // Pixels are stored row by row, so 16 * 32 + 16 is the centre. On that row column 4 lies
        // 12 pixels out and column 10 only 6, hence the lower alpha at column 4.
        Assert.Equal(255, blob[16 * 32 + 16].A);
        Assert.Equal(0, blob[0].A);
        Assert.True(blob[16 * 32 + 4].A < blob[16 * 32 + 10].A);
    }
}
