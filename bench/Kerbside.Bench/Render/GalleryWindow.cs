using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Bench.Render;

/// <summary>
/// The gallery scene in the game's window host, without the rest of the game:
/// `gallery [--frames N] [--screenshot FILE] [--data-dir DIR]`. Honours KERBSIDE_INJECT like the game.
/// </summary>
public static class GalleryWindow
{
    public static int Run(string[] args)
    {
        var frames = RenderProbe.Option(args, "--frames") is { } f ? int.Parse(f, System.Globalization.CultureInfo.InvariantCulture) : (int?)null;
        var dataDir = RenderProbe.Option(args, "--data-dir") ?? Path.Combine(Path.GetTempPath(), "kerbside-gallery");
        Log.AddSink(new ConsoleLogSink());
        var scenes = new SceneTable().Add(7, "gallery", GalleryScene.Build, GalleryScene.Prepare);
        var options = new EngineOptions { Scenes = scenes, Settings = SettingsStore.Open(dataDir) };
        using var host = WindowHost.TryCreate(options, new WindowOptions
        {
            Frames = frames,
            Screenshot = RenderProbe.Option(args, "--screenshot"),
            Vsync = Array.IndexOf(args, "--no-vsync") < 0,
        });
        if (host is null)
        {
            return 1;
        }
        host.Engine.Scenes.LoadScene(7);
        return host.Run();
    }
}
