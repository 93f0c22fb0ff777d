/*
 * Runs the game in-process through GameApp.Run and judges it by its exit code and captured console
 * output. Each test has its own temporary folder, used as the data directory and deleted on
 * disposal. One test records an autopilot run and replays the file it kept; the other offers files
 * that must be refused.
 */
using System.Text.RegularExpressions;
using Kerbside.Game.Boot;
using Kerbside.Game.Replay;

namespace Kerbside.Tests.Replay;

/// <summary>--replay FILE as a player or a script runs it: the autopilot's line for a good replay, exit code 2 and one reason for a bad one.</summary>
public sealed partial class ReplayCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Exit, string Out, string Error) Run(GameOptions options)
    {
        // The console writers belong to the whole process, so the previous ones are kept here and
        // put back in the finally block even when the run throws.
        var (stdout, stderr) = (Console.Out, Console.Error);
        using var output = new StringWriter();
        using var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // Tuple elements are evaluated left to right, so the run has finished before either
            // writer is read.
            return (GameApp.Run(options), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }

    /// <summary>
    /// Trimming the end first keeps a final newline from yielding an empty last line; the second
    /// trim drops a carriage return left by the split.
    /// </summary>
    private static string LastLine(string text) => text.TrimEnd().Split('\n')[^1].Trim();

    private static string WithoutWallTime(string json) => WallTime().Replace(json, "");

    [Fact]
    public void A_headless_replay_of_an_autopilot_run_prints_the_runs_own_line_and_exits_0()
    {
        var pilot = Run(new GameOptions { Headless = true, Autopilot = true, Level = 0, Bus = 1, Seed = 12, SeedGiven = true, DataDir = _dir });
        Assert.Equal(0, pilot.Exit);
        // The autopilot run must keep exactly one file, and that file is the one replayed below.
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(_dir, ReplayFolder.FolderName)));

        var replay = Run(new GameOptions { Headless = true, Replay = kept, DataDir = _dir });

        Assert.True(replay.Exit == 0, replay.Error);
        // Wall time differs from run to run, so it is cut from both lines and the rest must match
        // exactly.
        Assert.Equal(WithoutWallTime(LastLine(pilot.Out)), WithoutWallTime(LastLine(replay.Out)));
        // Watching kept nothing new.
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, ReplayFolder.FolderName)));
    }

    [Fact]
    public void A_replay_that_cannot_be_played_is_refused_with_exit_code_2_and_its_reason()
    {
        var good = new RecordedLevel();
        var damaged = (byte[])good.Bytes.Clone();
        // Flips one bit a third of the way in, leaving the length unchanged. Working on a copy
        // keeps the bytes for foreign.kbr intact.
        damaged[damaged.Length / 3] ^= 0x10;
        var files = new Dictionary<string, byte[]>
        {
            ["damaged.kbr"] = damaged,
            // Recorded by the tests' own build, "test": this game is another version.
            ["foreign.kbr"] = good.Bytes,
        };
        foreach (var (name, bytes) in files)
        {
            File.WriteAllBytes(Path.Combine(_dir, name), bytes);
        }
        // A directory with a replay's name must get its own reason, distinct from that of
        // missing.kbr, which is never created.
        Directory.CreateDirectory(Path.Combine(_dir, "folder.kbr"));

        foreach (var (name, reason) in new[]
        {
            ("damaged.kbr", "is damaged (its check sum does not match its content)"),
            ("foreign.kbr", "was recorded with Kerbside test; this is Kerbside 0.0.0-dev"),
            ("folder.kbr", "is a folder, not a file"),
            ("missing.kbr", "does not exist"),
        })
        {
            var path = Path.Combine(_dir, name);
            var run = Run(new GameOptions { Headless = true, Replay = path, DataDir = _dir });
            Assert.Equal(GameApp.BadOptions, run.Exit);
            // Other error output is allowed, but exactly one line may begin this way, so a refusal
            // gives a single reason.
            var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("kerbside: the replay", StringComparison.Ordinal));
            Assert.Contains(path + " " + reason, line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The trailing comma is part of the match, so "wall_seconds":12.5, goes as a whole; a value
    /// without a comma after it would stay in the line.
    /// </summary>
    [GeneratedRegex("\"wall_seconds\":[0-9.]+,")]
    private static partial Regex WallTime();
}
