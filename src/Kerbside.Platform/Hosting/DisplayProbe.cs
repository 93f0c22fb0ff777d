using System.Runtime.InteropServices;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is: without a display it fails to start
/// and the drawing calls after it crash the process. On Linux and the BSDs the window goes through an X server (or
/// XWayland), so the question is whether one answers; elsewhere the system always has a desktop.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private readonly delegate* unmanaged<nint, int> _close;
    private nint _display;

    private DisplayProbe(nint display, delegate* unmanaged<nint, int> close)
    {
        _display = display;
        _close = close;
    }

    /// <summary>
    /// Connects to the display. Null problem: a window can open; keep the result until the window is open, since a
    /// virtual X server left with no client resets itself and turns the window's own connection away meanwhile.
    /// </summary>
    public static DisplayProbe Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new DisplayProbe(0, null);
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "no display is set (DISPLAY is empty)";
            return new DisplayProbe(0, null);
        }
        // Kept loaded: the window library loads the same one.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return new DisplayProbe(0, null);
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            problem = "the X11 client library (libX11.so.6) cannot open displays";
            return new DisplayProbe(0, null);
        }
        var display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (display == 0)
        {
            problem = $"the display {name} does not answer";
        }
        return new DisplayProbe(display, (delegate* unmanaged<nint, int>)close);
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _close(_display);
            _display = 0;
        }
    }
}
