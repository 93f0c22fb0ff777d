/*
 * Runs the benchmark named by the first argument. Main looks in the Benches table first and then
 * asks RenderCommands, passing on the remaining arguments and returning the exit code of whichever
 * took the name. If neither knows it, or no name was given, the list of names goes to the error
 * stream.
 */
using Kerbside.Bench.Render;

namespace Kerbside.Bench;

public static class Program
{
    /// <summary>
    /// The table serves both dispatch and the usage list, so a new entry here appears in both.
    /// Names are matched by exact case.
    /// </summary>
    private static readonly Dictionary<string, (Func<string[], int> Run, string About)> Benches = new()
    {
        ["frame-loop"] = (Core.FrameLoopBench.Run, "headless frame with 10,000 components and 1,000 routines vs a bare loop"),
        ["physics-step"] = (Physics.PhysicsStepBench.Run, "one 0.02 s step with a driven bus, 2,000 static boxes and 10 triggers"),
        ["sim-speed"] = (Game.SimSpeedBench.Run, "the headless autopilot over all ten levels: simulated seconds per wall second, bytes per frame"),
        ["soak"] = (Game.SoakBench.Run, "101 levels chained in one engine through the HUD's Next and Restart: frame cost, heap and triggers, last against first"),
        ["drive-draw"] = (Game.DriveDrawBench.Run, "the driving scene with the autopilot on level 5 vs raw Raylib drawing the same meshes (needs a display)"),
        ["hud-draw"] = (Game.HudDrawBench.Run, "the driving scene's frame with and without its HUD drawn (needs a display)"),
        ["scene-load"] = (Game.SceneLoadBench.Run, "loading screen to the first drawn frame of the driving scene (window, or --headless)"),
        ["ui-draw"] = (Ui.UiDrawBench.Run, "300 widgets drawn by the interface toolkit vs raw Raylib (needs a display)"),
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Benches.TryGetValue(args[0], out var bench))
        {
            // The name is cut off, so a benchmark sees its own first option at index 0:
            // "physics-step 500" passes just "500".
            return bench.Run(args[1..]);
        }
        // Null means the name was not recognised and falls through to the usage text; any number,
        // 0 included, counts as handled and becomes the exit code.
        if (args.Length > 0 && RenderCommands.TryRun(args[0], args[1..]) is { } code)
        {
            return code;
        }
        Console.Error.WriteLine(args.Length == 0 ? "usage: Kerbside.Bench NAME [options]" : $"Unknown benchmark: {args[0]}");
        foreach (var (name, b) in Benches)
        {
            Console.Error.WriteLine($"  {name,-16} {b.About}");
        }
        // These names are not in Benches, so the loop above can't list them and they are kept by
        // hand.
        Console.Error.WriteLine("  render-probe     window check: lit shelf of meshes to a PNG (--out FILE)");
        Console.Error.WriteLine("  text-probe       window check: a label alone and among many text sizes, two PNGs");
        Console.Error.WriteLine("  raw-scene-draw   2,000 merged parts with the lighting shader, raw Raylib");
        Console.Error.WriteLine("  scene-draw       the gallery shelf as 2,000 static parts through the drawing components vs raw Renderer3D");
        Console.Error.WriteLine("  gallery          the gallery scene in the window host (--frames N --screenshot FILE)");
        Console.Error.WriteLine("  bus-shots        window probe: the catalog's buses parked on a square, photographed from round about (--out DIR)");
        Console.Error.WriteLine("  raw-ui-draw      300 rectangles and labels, raw Raylib");
        Console.Error.WriteLine("  drive-shots      window pictures of the driving scene, autopilot on a fixed clock (--out DIR)");
        Console.Error.WriteLine("  icon-sheet       every HUD icon at three sizes to a PNG (--out FILE)");
        // Exit code 2 marks a missing or unknown name.
        return 2;
    }
}
