/*
 * Checks how the log file is rotated from run to run and how a claim on the data folder keeps a
 * second copy of the game out. Each test works in a temporary folder of its own, deleted
 * afterwards.
 */
using Kerbside.Game.Boot;
using Kerbside.Platform.Core;

namespace Kerbside.Tests.Files;

/// <summary>What a run keeps in the data folder besides the save: its log, the previous run's, and its claim on the folder.</summary>
public sealed class RunFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogPath => Path.Combine(_dir, GameApp.LogFileName);

    [Fact]
    public void Each_run_starts_a_fresh_log_and_keeps_the_previous_runs_beside_it()
    {
        // The sink is disposed at the end of each pass, as when a run ends. After three passes the
        // log holds "third", kerbside.1.log holds "second" and "first" is gone.
        foreach (var run in new[] { "first", "second", "third" })
        {
            using var sink = new FileLogSink(LogPath);
            sink.Write(LogStream.Error, run + " run");
        }

        Assert.Equal(["E third run"], File.ReadAllLines(LogPath));
        Assert.Equal(["E second run"], File.ReadAllLines(Path.Combine(_dir, "kerbside.1.log")));
        Assert.Equal(2, Directory.GetFiles(_dir, "*.log").Length);
    }

    [SkippableFact]
    public void A_log_path_that_is_a_named_pipe_is_left_alone_instead_of_blocking_the_start()
    {
        Skip.IfNot(SpecialFiles.Available, "needs Linux with mkfifo");
        SpecialFiles.Make(LogPath, "fifo");

        // Opening a pipe for writing normally blocks until a reader comes, and none does here, so
        // the guard turns a hang into a failure.
        SpecialFiles.Within(() =>
        {
            using var sink = new FileLogSink(LogPath);
            sink.Write(LogStream.Info, "to nowhere");
        });
    }

    [Fact]
    public void A_second_copy_of_the_game_on_the_same_data_folder_exits_before_touching_the_log_or_the_save()
    {
        File.WriteAllText(LogPath, "the first copy's log");
        using (var first = DataDirectoryLock.TryAcquire(_dir))
        {
            Assert.True(first!.Held);
            // A claim on a held folder gives null even within one process, so the first lock can
            // stand for a running copy.
            Assert.Null(DataDirectoryLock.TryAcquire(_dir));

            var exit = GameApp.Run(new GameOptions { Headless = true, Frames = 1, DataDir = _dir });

            Assert.Equal(GameApp.CannotRun, exit);
            Assert.Equal("the first copy's log", File.ReadAllText(LogPath));
            Assert.False(File.Exists(Path.Combine(_dir, "settings.json")));
        }

        // Leaving the block above released the first claim, so the folder can be claimed again.
        using var afterwards = DataDirectoryLock.TryAcquire(_dir);
        Assert.True(afterwards!.Held);
    }
}
