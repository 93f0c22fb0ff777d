using System.Diagnostics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Services;

/// <summary>
/// Opens a web page in the system's browser. Only absolute http and https addresses are opened, through the
/// platform's opener started directly (never through a shell), so an address cannot run anything else.
/// </summary>
public static class UrlLauncher
{
    private static readonly Func<Uri, bool> SystemOpener = OpenWithSystem;

    /// <summary>What actually opens a checked address; tests replace it so nothing leaves the process.</summary>
    public static Func<Uri, bool> Opener { get; set; } = SystemOpener;

    /// <summary>
    /// Checks <paramref name="address"/> and opens it; false (with an error line) when it is refused or fails.
    /// When no browser could be started the address is put on screen (<see cref="LinkNote"/>) instead.
    /// </summary>
    public static bool Open(string? address)
    {
        if (!TryParse(address, out var uri))
        {
            Log.Error($"Not opening \"{address}\": only absolute http and https addresses are opened.");
            return false;
        }
        if (!Opener(uri))
        {
            LinkNote.Report(uri.AbsoluteUri);
            return false;
        }
        return true;
    }

    /// <summary>An absolute http(s) address with a host and no spaces or control characters.</summary>
    public static bool TryParse(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(address) || address.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }
        uri = parsed;
        return true;
    }

    internal static void ResetForTests()
    {
        Opener = SystemOpener;
        LinkNote.ResetForTests();
    }

    private static bool OpenWithSystem(Uri uri)
    {
        var info = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            info.FileName = "rundll32";
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            info.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        info.ArgumentList.Add(uri.AbsoluteUri);
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
        if (process is null)
        {
            return false;
        }
        _ = WatchAsync(process, uri.AbsoluteUri);
        return true;
    }

    /// <summary>The opener may start and then find no browser (xdg-open exits 3 or 4): that is a failure too.</summary>
    private static async Task WatchAsync(Process process, string address)
    {
        using (process)
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Still running after half a minute: some openers stay with the browser they started.
                return;
            }
            if (process.ExitCode != 0)
            {
                Log.Error($"Could not open {address}: the system's opener exited with {process.ExitCode}.");
                LinkNote.Report(address);
            }
        }
    }
}
