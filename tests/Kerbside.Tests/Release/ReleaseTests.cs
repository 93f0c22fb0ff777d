using System.Diagnostics;
using System.Security.Cryptography;

namespace Kerbside.Tests.Release;

/// <summary>
/// The version the game reports, and the linux-x64 release archive as a player gets it: unpacked in a clean
/// folder and run where no .NET installation can be found.
/// </summary>
public class ReleaseTests
{
    // Publishing an archive takes about half a minute, so only runs that ask for it (CI does) build one.
    private const string ArchiveSwitch = "KERBSIDE_RELEASE_TEST";

    [Fact]
    public void Version_prints_the_games_own_version_and_stops()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = CommandLine.Parse(["--version"], output, error, out var exitCode);

        Assert.Null(options);
        Assert.Equal(0, exitCode);
        Assert.Equal("", error.ToString());
        // A build outside tools/package is a development build of its commit (not the test host's version).
        Assert.Matches(@"^0\.0\.0-dev(\+[0-9a-f]{7,40})?\r?\n$", output.ToString());
    }

    [SkippableFact]
    public void The_linux_archive_runs_unpacked_without_any_dotnet_installation()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable(ArchiveSwitch) == "1", $"builds a release archive; set {ArchiveSwitch}=1 (CI does)");
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformationIsX64(), "the linux-x64 archive runs on linux-x64 only");
        var root = RepositoryRoot();
        var work = Directory.CreateTempSubdirectory("kerbside-release-");
        try
        {
            var archives = Path.Combine(work.FullName, "archives");
            var package = Run("bash", [Path.Combine(root, "tools", "package"), "--out", archives, "linux-x64"], root, environment: null, TimeSpan.FromMinutes(10));
            Assert.True(package.ExitCode == 0, $"tools/package failed ({package.ExitCode}):\n{package.Output}");

            var expected = Run("git", ["describe", "--tags", "--always", "--dirty", "--match", "v[0-9]*"], root, environment: null, TimeSpan.FromMinutes(1));
            var version = expected.Output.Trim().TrimStart('v');
            var name = $"kerbside-{version}-linux-x64";
            var archive = Path.Combine(archives, name + ".tar.gz");
            Assert.True(File.Exists(archive), $"no {name}.tar.gz in: {string.Join(", ", Directory.GetFiles(archives).Select(Path.GetFileName))}");

            var digest = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(archive)));
            Assert.Equal($"{digest}  {name}.tar.gz", File.ReadAllText(archive + ".sha256").TrimEnd());
            Assert.Contains($"{digest}  {name}.tar.gz", File.ReadAllLines(Path.Combine(archives, "SHA256SUMS")));

            var clean = Directory.CreateDirectory(Path.Combine(work.FullName, "player")).FullName;
            var unpack = Run("tar", ["-xzf", archive, "-C", clean], clean, environment: null, TimeSpan.FromMinutes(1));
            Assert.True(unpack.ExitCode == 0, unpack.Output);
            var game = Path.Combine(clean, name, "Kerbside");

            // Nothing on PATH, no DOTNET_ROOT, a home of its own: the archive has to bring its runtime. The dynamic
            // loader lists every library it opens, so one taken from this machine's .NET installation shows.
            var noTools = Directory.CreateDirectory(Path.Combine(work.FullName, "empty-path")).FullName;
            var home = Directory.CreateDirectory(Path.Combine(work.FullName, "home")).FullName;
            var bare = new Dictionary<string, string> { ["PATH"] = noTools, ["HOME"] = home, ["LD_DEBUG"] = "libs" };
            var installed = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", ".."));
            Assert.True(File.Exists(Path.Combine(installed, "dotnet")), $"the test's own .NET installation is not at {installed}");

            var shown = Run(game, ["--version"], clean, bare, TimeSpan.FromMinutes(1));
            Assert.True(shown.ExitCode == 0, $"--version exited {shown.ExitCode}:\n{shown.Output}");
            Assert.Equal(version, shown.Stdout.Trim());

            var data = Path.Combine(work.FullName, "data");
            var played = Run(game, ["--headless", "--frames", "60", "--data-dir", data], clean, bare, TimeSpan.FromMinutes(2));
            Assert.True(played.ExitCode == 0, $"--headless --frames 60 exited {played.ExitCode}:\n{Tail(played.Output)}");
            Assert.True(File.Exists(Path.Combine(data, "kerbside.log")), "the headless run wrote no log");
            Assert.DoesNotContain("\nE ", "\n" + File.ReadAllText(Path.Combine(data, "kerbside.log")));

            // The trimmer must have kept every operation the scenes call by name: the autopilot needs all of them to finish a level.
            var driven = Run(game, ["--headless", "--autopilot", "--level", "0", "--bus", "0", "--seed", "1", "--data-dir", data], clean, bare, TimeSpan.FromMinutes(2));
            Assert.True(driven.ExitCode == 0, $"the autopilot did not complete level 0 ({driven.ExitCode}):\n{Tail(driven.Output)}");
            Assert.Contains("\"completed\":true", driven.Stdout);

            foreach (var run in new[] { shown, played, driven })
            {
                var borrowed = run.Output.Split('\n').FirstOrDefault(l => l.Contains("calling init: " + installed + "/", StringComparison.Ordinal));
                Assert.True(borrowed is null, $"the unpacked game loaded a library of the installed .NET: {borrowed}");
                Assert.Contains("calling init: ", run.Output);
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private static bool RuntimeInformationIsX64() =>
        System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64;

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kerbside.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no Kerbside.sln above " + AppContext.BaseDirectory);
    }

    private static string Tail(string text) => text.Length <= 4000 ? text : "..." + text[^4000..];

    private sealed record Result(int ExitCode, string Stdout, string Output);

    /// <summary>Runs a program to its end. With <paramref name="environment"/>, the child gets only those variables.</summary>
    private static Result Run(string program, string[] args, string directory, Dictionary<string, string>? environment, TimeSpan limit)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        if (environment is not null)
        {
            start.Environment.Clear();
            foreach (var (key, value) in environment)
            {
                start.Environment[key] = value;
            }
        }
        else
        {
            // The test host's own build settings would steer the nested build.
            foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
            {
                start.Environment.Remove(key);
            }
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not finish in {limit}.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stdout.Result + stderr.Result);
    }
}
