namespace Kerbside.Platform.Core;

public enum LogStream { Info, Error }

/// <summary>Somewhere log lines go: the console, the log file, a test's capture.</summary>
public interface ILogSink
{
    void Write(LogStream stream, string line);
}

/// <summary>
/// The process-wide log: an info stream and an error stream. Every line goes to every sink in the
/// order they were added. With no sink at all, lines are dropped.
/// </summary>
public static class Log
{
    private static ILogSink[] _sinks = [];
    private static readonly object Gate = new();

    public static void Info(string line) => Write(LogStream.Info, line);

    public static void Error(string line) => Write(LogStream.Error, line);

    public static void Write(LogStream stream, string line)
    {
        var sinks = _sinks;
        for (var i = 0; i < sinks.Length; i++)
        {
            sinks[i].Write(stream, line);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public static void ClearSinks()
    {
        lock (Gate)
        {
            _sinks = [];
        }
    }
}

/// <summary>Info to stdout, errors to stderr.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogStream stream, string line)
    {
        if (stream == LogStream.Error)
        {
            Console.Error.WriteLine(line);
        }
        else
        {
            Console.Out.WriteLine(line);
        }
    }
}

/// <summary>
/// Writes every line of this run to a file, prefixed with its stream, flushed per line so a crash keeps it. The
/// previous run's file is kept beside it as NAME.1.log (kerbside.1.log), so a line such as where a damaged save
/// went survives one more start; older runs are dropped.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;

    public FileLogSink(string path)
    {
        Path = path;
        PreviousPath = PreviousOf(path);
        try
        {
            // A link to a pipe or a device would block or swallow the log; such a path is left alone.
            if (BoundedFile.IsSpecial(path))
            {
                Console.Error.WriteLine($"The log file {path} is not a regular file; this run logs to the console only.");
                return;
            }
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            if (File.Exists(path))
            {
                File.Move(path, PreviousPath, overwrite: true);
            }
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the log file {path}: {e.Message}");
        }
    }

    public string Path { get; }

    /// <summary>Where the previous run's log is kept: "kerbside.1.log" beside "kerbside.log".</summary>
    public string PreviousPath { get; }

    private static string PreviousOf(string path) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path) ?? "", System.IO.Path.GetFileNameWithoutExtension(path) + ".1" + System.IO.Path.GetExtension(path));

    public void Write(LogStream stream, string line)
    {
        _writer?.WriteLine(stream == LogStream.Error ? "E " + line : "I " + line);
    }

    public void Dispose() => _writer?.Dispose();
}

/// <summary>Keeps every line in memory so tests can assert exact lines and their order.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogStream Stream, string Line)> _lines = [];

    public IReadOnlyList<(LogStream Stream, string Line)> Lines => _lines;

    public IEnumerable<string> InfoLines => _lines.Where(l => l.Stream == LogStream.Info).Select(l => l.Line);

    public IEnumerable<string> ErrorLines => _lines.Where(l => l.Stream == LogStream.Error).Select(l => l.Line);

    public void Write(LogStream stream, string line) => _lines.Add((stream, line));

    public void Clear() => _lines.Clear();
}
