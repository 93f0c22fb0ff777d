using System.Diagnostics;

namespace Kerbside.Tests.Files;

/// <summary>Links to devices and named pipes in a test's folder (Linux), and a guard so a regression fails instead of hanging.</summary>
internal static class SpecialFiles
{
    public static bool Available => OperatingSystem.IsLinux() && File.Exists("/dev/zero") && File.Exists("/usr/bin/mkfifo");

    /// <summary>Puts at <paramref name="path"/> what the case names: "zero" and "urandom" link to the device, "fifo" is a named pipe.</summary>
    public static void Make(string path, string kind)
    {
        if (kind == "fifo")
        {
            using var mkfifo = Process.Start("/usr/bin/mkfifo", [path]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else
        {
            File.CreateSymbolicLink(path, "/dev/" + kind);
        }
    }

    /// <summary>Runs <paramref name="action"/>, failing the test when it has not returned within 10 seconds.</summary>
    public static void Within(Action action)
    {
        var work = Task.Run(action);
        Assert.True(work.Wait(TimeSpan.FromSeconds(10)), "still reading after 10 seconds");
    }

    /// <summary>The exception <paramref name="action"/> throws, within 10 seconds.</summary>
    public static T ThrowsWithin<T>(Action action) where T : Exception
    {
        T? caught = null;
        Within(() => caught = Assert.ThrowsAny<T>(action));
        return caught!;
    }
}
