/*
 * Pins down how the graphics quality is chosen, stored and parsed, and how it decides on
 * multisampling. The tests use an in-memory settings store and a stand-alone lookup function, so
 * neither the user's settings nor the real environment can change a result.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Tests.Rendering;

public class GraphicsQualityTests
{
    /// <summary>
    /// A stored 7 is no known quality and counts as no choice, so the software renderer still leads
    /// to Low. A command-line value wins even where the stored one disagrees.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, GraphicsQuality.Low)]
    [InlineData(null, null, false, GraphicsQuality.High)]
    [InlineData(null, 1, true, GraphicsQuality.High)]
    [InlineData(null, 0, false, GraphicsQuality.Low)]
    [InlineData(null, 7, true, GraphicsQuality.Low)]
    [InlineData(GraphicsQuality.High, 0, true, GraphicsQuality.High)]
    [InlineData(GraphicsQuality.Low, 1, false, GraphicsQuality.Low)]
    public void The_command_line_wins_then_the_stored_choice_then_the_renderer(GraphicsQuality? commandLine, int? stored, bool software, GraphicsQuality expected)
    {
        var settings = SettingsStore.InMemory();
        // With null the key stays unset, which is a different case from a stored 0, meaning Low.
        if (stored is { } value)
        {
            settings.SetInt(GraphicsQualitySetting.Key, value);
        }

        Assert.Equal(expected, GraphicsQualitySetting.Resolve(commandLine, settings, software));
    }

    [Fact]
    public void The_choice_is_kept_under_its_own_key()
    {
        var settings = SettingsStore.InMemory();
        Assert.Null(GraphicsQualitySetting.Stored(settings));

        GraphicsQualitySetting.Store(settings, GraphicsQuality.High);

        // The literal key and number guard the saved form: changing either would lose the choices
        // players have already stored.
        Assert.Equal(1, settings.GetInt("gfx.quality"));
        Assert.Equal(GraphicsQuality.High, GraphicsQualitySetting.Stored(settings));
        // Parsing ignores case and surrounding blanks; an unknown word gives null rather than a
        // default.
        Assert.Equal(GraphicsQuality.Low, GraphicsQualitySetting.Parse(" LOW "));
        Assert.Null(GraphicsQualitySetting.Parse("medium"));
    }

    [Theory]
    [InlineData(GraphicsQuality.High, null, true)]
    [InlineData(GraphicsQuality.Low, null, false)]
    [InlineData(GraphicsQuality.Low, "1", true)]
    [InlineData(GraphicsQuality.High, "0", false)]
    public void Multisampling_comes_with_high_quality_unless_overridden(GraphicsQuality quality, string? forced, bool expected)
    {
        // The lookup answers to this one variable name only, so reading another name would make
        // the forced rows fail.
        Assert.Equal(expected, GraphicsInfo.WantMultisampling(quality, name => name == "KERBSIDE_MSAA" ? forced : null));
    }
}
