/*
 * Runs a separate writer program against a temporary directory to test the settings file across
 * process lifetimes. One test sets values in one process and reads them in another. The other
 * repeatedly starts the writer's endless save loop, kills it, then opens the file here and checks
 * that it is whole and no older than the last save the writer reported.
 */
using System.Diagnostics;
using System.Globalization;
using Kerbside.Platform.Core;
using Xunit.Abstractions;

namespace Kerbside.Tests.Persistence;

/// <summary>The save file across real process lifetimes: a clean restart, and kill -9 in the middle of saving.</summary>
public sealed class SettingsProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// The checks read keys int000 to int199 and float000 to float099, so the writer must save at
    /// least these; a missing key would read as -1 and fail.
    /// </summary>
    private const int IntKeys = 200;
    private const int FloatKeys = 100;

    [Fact]
    public void Values_written_by_one_process_are_read_by_the_next()
    {
        using var dir = new TempDirectory();

        var (setCode, _) = RunToEnd("set", dir.Path, "int:coins=600", "float:MusicVolume=0.3", "int:SelectedLevel=4");
        // Lifes was not set, and its -1 in the expected output shows how the writer reports a
        // missing key.
        var (getCode, lines) = RunToEnd("get", dir.Path, "int:coins", "float:MusicVolume", "int:SelectedLevel", "int:Lifes");

        Assert.Equal(0, setCode);
        Assert.Equal(0, getCode);
        Assert.Equal(["coins=600", "MusicVolume=0.3", "SelectedLevel=4", "Lifes=-1"], lines);
    }

    [Fact]
    public void A_process_killed_while_saving_leaves_a_complete_file_with_everything_it_reported_saved()
    {
        const int kills = 30;
        using var dir = new TempDirectory();
        // The fixed seed repeats the same waits on each run, though process timing still varies.
        var random = new Random(2024);
        var previous = 0;
        var killedMidSave = 0;

        for (var round = 0; round < kills; round++)
        {
            // Waits for 1 to 39 reported saves and then 0 to 14 ms more, so kills land at
            // different points of a save.
            var reported = RunAndKill(dir.Path, savesBeforeKill: random.Next(1, 40), extraMilliseconds: random.Next(0, 15));
            if (File.Exists(dir.SettingsFile + ".tmp"))
            {
                killedMidSave++;
            }

            using var log = new LogCapture();
            var store = SettingsStore.Open(dir.Path);

            Assert.Empty(log.Sink.Lines);
            Assert.Empty(dir.DamagedFiles());
            var generation = store.GetInt("generation");
            // A save can finish before its report is read, so the file may be ahead of the report
            // but not behind it: 13 in the file passes when 12 was reported.
            Assert.True(generation >= reported, $"round {round}: file has generation {generation}, the writer had reported {reported} saved");
            // The directory is kept between rounds, so each writer has to carry on from the
            // generation it finds.
            Assert.True(generation > previous, $"round {round}: generation {generation} did not move on from {previous}");
            for (var i = 0; i < IntKeys; i++)
            {
                // Each save gives its keys one generation number, so a key with a different number
                // would reveal a file mixed from two saves.
                Assert.Equal(generation, store.GetInt("int" + i.ToString("D3", CultureInfo.InvariantCulture), -1));
            }

            for (var i = 0; i < FloatKeys; i++)
            {
                Assert.Equal(generation + 0.5f, store.GetFloat("float" + i.ToString("D3", CultureInfo.InvariantCulture), -1f));
            }

            previous = generation;
        }

        output.WriteLine($"{kills} kills, {killedMidSave} left a temporary file behind, last generation {previous}");
    }

    // Starts the writer's save loop, waits for some saves it reports finished, kills it; returns the last one it reported.
    private static int RunAndKill(string directory, int savesBeforeKill, int extraMilliseconds)
    {
        var reported = 0;
        var enough = new ManualResetEventSlim();
        using var process = Start("loop", directory);
        // This handler runs on another thread, hence the volatile access and the event. Null data
        // marks the end of the output. The countdown goes on below zero, so the event is set once.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            var generation = int.Parse(e.Data, CultureInfo.InvariantCulture);
            Volatile.Write(ref reported, generation);
            if (--savesBeforeKill == 0)
            {
                enough.Set();
            }
        };
        process.BeginOutputReadLine();

        Assert.True(enough.Wait(TimeSpan.FromSeconds(30)), "the writer reported no saves");
        Thread.Sleep(extraMilliseconds);
        // Read before the kill, so reports that arrive later cannot raise the number the file is
        // held to.
        var lastBeforeKill = Volatile.Read(ref reported);
        process.Kill();
        process.WaitForExit();
        return lastBeforeKill;
    }

    private static (int ExitCode, string[] Lines) RunToEnd(params string[] args)
    {
        using var process = Start(args);
        // Output is drained before waiting for the exit, because a child blocked on a full pipe
        // would never finish.
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the writer did not finish");
        return (process.ExitCode, lines);
    }

    private static Process Start(params string[] args)
    {
        // The dotnet command line sets this variable to its own executable, so the writer runs on
        // the same host; otherwise dotnet is looked up on the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(WriterDll());
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }

    // The writer is built beside this project (same configuration and framework) but not copied here.
    private static string WriterDll()
    {
        // The trailing separator is trimmed so that Name gives the framework folder. From
        // tests/Kerbside.Tests/bin/Debug/framework, the parents are Debug, bin, Kerbside.Tests and
        // tests, so a changed output layout would break this lookup.
        var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testOutput.Name;
        var configuration = testOutput.Parent!.Name;
        var testsFolder = testOutput.Parent.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(testsFolder, "Kerbside.SettingsWriter", "bin", configuration, framework, "Kerbside.SettingsWriter.dll");
        Assert.True(File.Exists(dll), $"the settings writer is not built at {dll}");
        return dll;
    }
}
