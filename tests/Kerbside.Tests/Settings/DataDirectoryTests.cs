/*
 * Checks how the data directory is chosen, passing environment lookups in as a function so that
 * the real environment is not touched.
 */
using Kerbside.Platform.Core;

namespace Kerbside.Tests.Persistence;

public sealed class DataDirectoryTests
{
    /// <summary>
    /// Blank values count as unset, so an empty option and a variable of spaces fall through to
    /// XDG. A relative XDG path is ignored in favour of the home default. Explicit choices are used
    /// as given, without a kerbside subfolder.
    /// </summary>
    [SkippableTheory]
    [InlineData("/opt/mine", "/env/dir", "/xdg", "/opt/mine")]
    [InlineData(null, "/env/dir", "/xdg", "/env/dir")]
    [InlineData("", "  ", "/xdg", "/xdg/kerbside")]
    [InlineData(null, null, null, "/home/ada/.local/share/kerbside")]
    [InlineData(null, null, "relative/data", "/home/ada/.local/share/kerbside")]
    public void The_option_beats_the_variable_which_beats_the_xdg_data_home(string? option, string? variable, string? xdg, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the XDG rules are the Linux ones");
        var environment = new Dictionary<string, string?>
        {
            ["KERBSIDE_DATA_DIR"] = variable,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = "/home/ada",
        };

        Assert.Equal(expected, DataDirectory.Resolve(option, name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_relative_option_is_taken_from_the_working_directory()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataDirectory.Resolve("saves", _ => null));
    }
}
