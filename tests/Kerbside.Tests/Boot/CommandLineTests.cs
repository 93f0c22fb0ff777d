/*
 * Feeds argument lists to the command-line parser and checks its three results: the options, the
 * exit code and the error text. Refused input has to give null options, the usage error code and a
 * message that names the problem. Accepted input gives exit code 0, and settings that were not
 * given stay null where a later stage is to choose.
 */
using Kerbside.Game.Boot;

namespace Kerbside.Tests.Boot;

public sealed class CommandLineTests
{
    /// <summary>
    /// Gives each call its own writers, so errors from one parse cannot show up in another.
    /// Ordinary output is dropped.
    /// </summary>
    private static (GameOptions? Options, int Exit, string Errors) Parse(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = Kerbside.CommandLine.Parse(args, output, errors, out var exit);
        return (options, exit, errors.ToString());
    }

    [Theory]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--content", "--content needs a folder")]
    [InlineData("--screenshot", "--screenshot needs a file")]
    [InlineData("--scene", "--scene needs a scene")]
    [InlineData("--replay", "--replay needs a file")]
    public void An_empty_value_is_an_error_not_a_silent_default(string option, string message)
    {
        // The option is present and its value is an empty string, which is not the same as leaving
        // the value out. The valid --frames before it must not rescue the parse.
        var (options, exit, errors) = Parse("--frames", "1", option, "");

        Assert.Null(options);
        Assert.Equal(Kerbside.CommandLine.UsageError, exit);
        Assert.Contains(message, errors);
    }

    [Theory]
    [InlineData("--level", "3", "--replay cannot be combined with --level or --scene.")]
    [InlineData("--scene", "menu", "--replay cannot be combined with --level or --scene.")]
    [InlineData("--seed", "7", "--replay plays with the seed it was recorded with; leave out --seed.")]
    public void A_replay_brings_its_own_level_bus_and_seed(string option, string value, string message)
    {
        // The replay is accepted by itself first, which pins the refusal below on the added
        // option.
        Assert.Equal("run.kbr", Parse("--headless", "--replay", "run.kbr").Options!.Replay);

        var (options, exit, errors) = Parse("--replay", "run.kbr", option, value);

        Assert.Null(options);
        Assert.Equal(Kerbside.CommandLine.UsageError, exit);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void An_argument_starting_with_at_is_refused_and_never_read_as_a_file_of_options()
    {
        // The file exists and holds valid options. A parser that expanded it would succeed, so
        // null options prove that it was not read that way.
        var file = Path.Combine(Path.GetTempPath(), $"kerbside-args-{Guid.NewGuid():N}.rsp");
        File.WriteAllText(file, "--headless\n--frames\n5\n");
        try
        {
            var (options, exit, errors) = Parse("@" + file);

            Assert.Null(options);
            Assert.Equal(Kerbside.CommandLine.UsageError, exit);
            Assert.Contains("@" + file, errors);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--traffic", "on" }, true)]
    [InlineData(new[] { "--traffic", "off" }, false)]
    public void Traffic_is_on_unless_switched_off(string[] args, bool traffic)
    {
        // The first case passes no arguments, so it pins the default; the other two pin the
        // explicit values.
        var (options, exit, _) = Parse(args);

        Assert.Equal(0, exit);
        Assert.Equal(traffic, options!.Traffic);
    }

    [Fact]
    public void Traffic_takes_only_on_or_off()
    {
        var (options, exit, errors) = Parse("--traffic", "some");

        Assert.Null(options);
        Assert.Equal(Kerbside.CommandLine.UsageError, exit);
        Assert.Contains("'some'", errors);
    }

    /// <summary>
    /// Null means that no region was given. The parser must pass that on and not fill in a region,
    /// or the build's own setting could not be told from a choice.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--region", "eea" }, "eea")]
    [InlineData(new[] { "--region", "other" }, "other")]
    public void The_region_is_the_build_settings_unless_given(string[] args, string? region)
    {
        var (options, exit, _) = Parse(args);

        Assert.Equal(0, exit);
        Assert.Equal(region, options!.Region);
    }

    [Fact]
    public void An_unknown_region_is_refused()
    {
        var (options, exit, errors) = Parse("--region", "mars");

        Assert.Null(options);
        Assert.Equal(Kerbside.CommandLine.UsageError, exit);
        Assert.Contains("mars", errors);
    }

    /// <summary>
    /// As with the region, null keeps "not given" apart from an explicit choice of low or high.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--quality", "low" }, Kerbside.Platform.Rendering.GraphicsQuality.Low)]
    [InlineData(new[] { "--quality", "high" }, Kerbside.Platform.Rendering.GraphicsQuality.High)]
    public void The_quality_is_left_to_settings_and_the_renderer_unless_given(string[] args, Kerbside.Platform.Rendering.GraphicsQuality? quality)
    {
        var (options, exit, _) = Parse(args);

        Assert.Equal(0, exit);
        Assert.Equal(quality, options!.Quality);
    }

    [Fact]
    public void An_unknown_quality_is_refused()
    {
        var (options, exit, errors) = Parse("--quality", "ultra");

        Assert.Null(options);
        Assert.Equal(Kerbside.CommandLine.UsageError, exit);
        Assert.Contains("ultra", errors);
    }
}
