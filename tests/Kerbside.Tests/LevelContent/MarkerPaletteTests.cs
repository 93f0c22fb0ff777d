/*
 * Checks the colour-safe marker palette in three ways: by reading pixels of the drawn minimaps, by
 * measuring colour differences, and by inspecting the marker in a running driving scene. For the
 * differences, Simulate turns sRGB bytes into linear light, applies a colour-blindness matrix and
 * encodes the result again, and DeltaE compares two such results in Lab space. The scene test sets
 * static game state that outlives its host, so it puts that state back at the end.
 */
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.City;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Rendering;

namespace Kerbside.Tests.LevelContent;

/// <summary>The colour-safe palette: drawn where the standard one is, and told apart from the map under simulated red-green colour blindness.</summary>
public sealed class MarkerPaletteTests
{
    private const int Size = 256;

    // Machado, Oliveira and Fernandes (2009), full severity, on linear RGB.
    private static readonly float[,] Protanopia = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };
    /// <summary>
    /// Rows are the output channels and columns the input ones. Each row sums to about 1, so greys
    /// and white pass through practically unchanged.
    /// </summary>
    private static readonly float[,] Deuteranopia = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };

    private static readonly Rgba Sky = CameraBuilder.Sky;

    [Fact]
    public void The_colour_safe_stages_mark_the_same_places_in_their_own_colours_with_the_route_cased()
    {
        var city = ShippedLevels.City;
        var route = ShippedLevels.Levels[5].Route;
        var map = MinimapTextures.Mapping(city, Size);
        var safe = MinimapTextures.BuildAll(city, route, Size, MarkerPalette.ColourSafe);
        var standard = MinimapTextures.BuildAll(city, route, Size);
        // Leaving the palette out must mean the standard one, and drawing over a ready-made base
        // map must give the same pixels as building everything in one call.
        Assert.Equal(standard, MinimapTextures.BuildAll(MinimapTextures.BuildBase(city, Size), map, route, MarkerPalette.Standard));
        var p = MarkerPalette.ColourSafe;
        for (var k = 0; k < safe.Count; k++)
        {
            var target = map.WorldToPixel(route.Points[route.Stages[k].TargetPoint].Position);
            // Pixels are stored row by row, so the index is y * Size + x; the casts drop the
            // fraction of a pixel.
            Assert.Equal(p.Target, safe[k][(int)target.Y * Size + (int)target.X]);
            // Halfway by point index, not by distance. The pixel must have the route's own colour,
            // which fails if the casing is painted over the line.
            var mid = map.WorldToPixel(route.Points[(route.Stages[k].StartPoint + route.Stages[k].TargetPoint) / 2].Position);
            Assert.Equal(p.Route, safe[k][(int)mid.Y * Size + (int)mid.X]);
            Assert.Equal(Count(standard[k], MinimapTextures.RouteColour) > 0, Count(safe[k], p.Route) > 0);
            // The casing shows beside the route, and nothing of the standard colours is left.
            Assert.True(Count(safe[k], p.RouteCasing) > Count(safe[k], p.Route) / 4, $"stage {k}: little casing");
            // Neither count can be negative, so a sum of zero means that both colours are absent.
            Assert.Equal(0, Count(safe[k], MinimapTextures.RouteColour) + Count(safe[k], MinimapTextures.TargetColour));
        }
    }

    [Fact]
    public void Under_simulated_protanopia_and_deuteranopia_the_safe_markers_stand_off_the_map_where_the_standard_target_does_not()
    {
        var basePixels = MinimapTextures.BuildBase(ShippedLevels.City, Size);
        // The map's own colours that cover at least half a percent of it: streets, grass, water, plates, buildings.
        var common = basePixels.GroupBy(c => c).Where(g => g.Count() > basePixels.Length / 200).Select(g => g.Key).ToList();
        // 256 * 256 / 200 is 327, so a colour needs at least 328 pixels to be listed. This guard
        // keeps the loops below from passing on a nearly empty list.
        Assert.True(common.Count >= 4, $"only {common.Count} common map colours");
        var safe = MarkerPalette.ColourSafe;
        foreach (var blindness in new[] { Protanopia, Deuteranopia })
        {
            // Both colours go through the same simulation before they are compared, since the
            // viewer sees both that way.
            float Apart(Rgba a, Rgba b) => DeltaE(Simulate(a, blindness), Simulate(b, blindness));
            foreach (var c in common)
            {
                Assert.True(Apart(safe.Target, c) >= 40f, $"safe target vs map {c}: {Apart(safe.Target, c):0}");
                Assert.True(Apart(safe.Route, c) >= 40f, $"safe route vs map {c}: {Apart(safe.Route, c):0}");
            }
            Assert.True(Apart(safe.Route, safe.Target) >= 80f);
            // The marker is compared with the sky colour rather than with the map colours.
            Assert.True(Apart(safe.Marker, Sky) >= 40f);
            // The control: the standard target must fall below the same threshold of 40 against
            // some map colour, which shows that the threshold can tell the palettes apart.
            Assert.Contains(common, c => Apart(MarkerPalette.Standard.Target, c) < 40f);
        }
    }

    [Fact]
    public void The_driving_scene_takes_the_palette_from_the_settings_for_the_marker_over_the_target()
    {
        GameContent.Load(ShippedLevels.ContentDir, synthesiseSound: false);
        foreach (var colourSafe in new[] { false, true })
        {
            // Each pass has its own settings, filled in before the host is built with them, and
            // its own host, disposed before the next pass starts.
            var settings = SettingsStore.InMemory();
            settings.SetInt(AccessSettings.ColourSafeKey, colourSafe ? 1 : 0);
            using var host = new HeadlessHost(new EngineOptions { Scenes = GameScenes.Build(), Settings = settings });
            // Level, character and players are put in place before the gameplay scene is loaded.
            LevelSelectionManager.levelno = 0;
            CharacterSelection.Provide(0);
            PersistentPlayers.Ensure();
            SceneManager.LoadScene(SceneNames.GameplayIndex);
            host.StepFrames(2);
            var arrow = GameObject.Find("TargetMarker")!.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(MarkerPalette.For(colourSafe).Marker, arrow.Material.Color);
        }
        // These statics survive the disposed hosts, and later tests would otherwise start from
        // them.
        LevelSelectionManager.levelno = 0;
        CharacterSelection.instance = null;
    }

    private static int Count(Rgba[] pixels, Rgba colour) => pixels.Count(p => p == colour);

    private static (float R, float G, float B) Simulate(Rgba c, float[,] m)
    {
        var r = Linear(c.R);
        var g = Linear(c.G);
        var b = Linear(c.B);
        return (Gamma(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b), Gamma(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b), Gamma(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b));
    }

    /// <summary>
    /// Decodes an sRGB byte to linear light, where the matrices apply. Bytes up to 10 take the
    /// straight segment, the rest the power curve: 188 comes out near 0.5.
    /// </summary>
    private static float Linear(byte v)
    {
        var c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    private static float Gamma(float c)
    {
        // The matrices can push a channel out of range: pure green under Protanopia gives red
        // 1.053 and blue -0.048. Clamping keeps the result fit for the byte conversion in Lab.
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }

    /// <summary>CIE 1976 colour difference of two sRGB colours given 0..1.</summary>
    private static float DeltaE((float R, float G, float B) a, (float R, float G, float B) b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>
    /// Expects channels in 0..1 and rounds them to bytes because Linear takes bytes. Dividing x and
    /// z by the white point makes white come out at L near 100 with a and b near 0.
    /// </summary>
    private static (float L, float A, float B) Lab((float R, float G, float B) c)
    {
        var r = Linear((byte)MathF.Round(c.R * 255f));
        var g = Linear((byte)MathF.Round(c.G * 255f));
        var b = Linear((byte)MathF.Round(c.B * 255f));
        var x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        var y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        var z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        // Cube root with a straight piece near black; the two meet at about 0.207. Black gives
        // 16/116, which makes L exactly cancel to 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return (116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}
