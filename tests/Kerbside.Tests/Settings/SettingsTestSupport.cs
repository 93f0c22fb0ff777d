using Kerbside.Platform.Core;

namespace Kerbside.Tests.Persistence;

/// <summary>A fresh directory under the system temp folder, removed with everything in it.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = Directory.CreateTempSubdirectory("kerbside-settings-").FullName;
    }

    public string Path { get; }

    public string SettingsFile => System.IO.Path.Combine(Path, "settings.json");

    public string[] DamagedFiles() => Directory.GetFiles(Path, "settings.damaged-*.json");

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>Captures the process log for the length of a test.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        Log.AddSink(Sink);
    }

    public CaptureLogSink Sink { get; } = new();

    public string[] Errors => [.. Sink.ErrorLines];

    public void Dispose() => Log.RemoveSink(Sink);
}
