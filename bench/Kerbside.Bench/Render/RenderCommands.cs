/*
 * Picks a benchmark or probe by exact, case-sensitive name, hands it the arguments unchanged and
 * returns its exit code.
 */
namespace Kerbside.Bench.Render;

/// <summary>The rendering benchmarks and probes by command name, for the bench's dispatcher.</summary>
public static class RenderCommands
{
    /// <summary>
    /// Null means that no name matched, which keeps an unknown command distinct from exit code 0.
    /// </summary>
    public static int? TryRun(string name, string[] args) => name switch
    {
        "render-probe" => RenderProbe.Run(args),
        "text-probe" => TextProbe.Run(args),
        "raw-scene-draw" or "RawSceneDrawBench" => RawSceneDrawBench.Run(args),
        "raw-ui-draw" or "RawUiDrawBench" => RawUiDrawBench.Run(args),
        "gallery" => GalleryWindow.Run(args),
        "icon-sheet" => IconSheet.Run(args),
        "drive-shots" => DriveShots.Run(args),
        "bus-shots" => BusShots.Run(args),
        "scene-draw" or "SceneDrawBench" => SceneDrawBench.Run(args),
        _ => null,
    };
}
