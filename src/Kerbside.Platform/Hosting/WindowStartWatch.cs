using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kerbside.Platform.Core;
using Raylib_cs;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// Watches Raylib's messages while the window opens. When the window library fails to start (the display went
/// away after <see cref="DisplayProbe"/> asked, or refused us), Raylib goes on drawing without a context and the
/// process dies of a segmentation fault; this stops it first with one clear line and exit code 1. Every other
/// message is printed as Raylib prints it.
/// </summary>
internal static unsafe class WindowStartWatch
{
    private const string WindowLibraryFailed = "GLFW: Failed to initialize GLFW";

    public static void Begin() => Raylib.SetTraceLogCallback(&OnMessage);

    /// <summary>Back to Raylib's own printing.</summary>
    public static void End() => Raylib.SetTraceLogCallback(null);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        Console.Out.WriteLine($"{Prefix((TraceLogLevel)level)}{message}");
        if (message == WindowLibraryFailed)
        {
            Log.Error("Cannot open a window: the window system did not start (see the lines above). Run with --headless, or under a virtual display (for example xvfb-run).");
            Console.Out.Flush();
            Environment.Exit(1);
        }
    }

    private static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
