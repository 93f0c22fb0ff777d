using System.Runtime.InteropServices;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is: without a display it fails to start
/// and the drawing calls after it crash the process. On Linux and the BSDs the window goes through an X server (or
/// XWayland), so the question is whether one answers; elsewhere the system always has a desktop.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a display answers, else why none can be used, in words.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "no display is set (DISPLAY is empty)";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return "the X11 client library (libX11.so.6) cannot open displays";
            }
            var display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0)
            {
                return $"the display {name} does not answer";
            }
            ((delegate* unmanaged<nint, int>)close)(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
