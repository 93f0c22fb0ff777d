/*
 * Measures what the UI toolkit costs per frame by timing one grid of widgets along two paths in
 * the same window. Run opens the window, makes the font, painter and texture, and lets Build
 * create the widget tree and the label strings that the raw path reuses. MeasureToolkit then has
 * the engine draw the tree, while MeasureRaw issues direct calls cell by cell. Both paths take
 * their positions from Cell and choose the widget kind by index modulo 4, so a change to one
 * switch must be mirrored in the other or the ratio compares different work.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Raylib_cs;
using UiImage = Kerbside.Platform.Ui.Image;

namespace Kerbside.Bench.Ui;

/// <summary>
/// Draws 300 widgets with the toolkit, then the same rectangles and text with raw Raylib calls, and prints
/// the frame rates and their ratio (raw / toolkit; 1 means the toolkit costs nothing extra).
/// Options: --frames N (default 600), --font PATH (a TTF; default Raylib's built-in font).
/// </summary>
public static class UiDrawBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Columns = 20;
    private const int Rows = 15;

    public static int Run(string[] args)
    {
        var frames = 600;
        string? fontPath = null;
        // Stops one short of the end so that args[i + 1] exists; an option given last without a
        // value is ignored. When an option is repeated, the last one wins.
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--font") fontPath = args[i + 1];
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Kerbside ui-draw bench");
        // Zero removes the frame cap. With a cap both paths would settle at the same rate and the
        // ratio would tend to 1 whatever the toolkit costs.
        Raylib.SetTargetFPS(0);
        using var font = new RaylibUiFont(fontPath);
        var painter = new RaylibUiPainter(font);
        var texture = MakeTexture();

        using var engine = new Engine();
        var ui = engine.GetOrAddSystem<UiSystem>();
        // Matches the window size, so the toolkit lays its canvas out over the same pixels the raw
        // path draws to.
        ui.ScreenSize = new Vector2(Width, Height);
        ui.Painter = painter;
        var labels = Build(texture);

        // Warm up both paths (font atlas, text layout) before timing.
        MeasureToolkit(engine, 30);
        MeasureRaw(font, texture, labels, 30);
        var toolkitFps = MeasureToolkit(engine, frames);
        var rawFps = MeasureRaw(font, texture, labels, frames);
        // Runs apart from the timed passes and after the warm-up, so first-use allocations are not
        // counted.
        var allocated = AllocatedDuringToolkit(engine, 120);

        // The texture lives in the graphics context, so it has to be released before the window
        // closes.
        Raylib.UnloadTexture(texture.Native);
        Raylib.CloseWindow();
        // Frame rates are inverse to frame times: raw 3000 fps against toolkit 2000 fps gives 1.5,
        // a toolkit frame taking half as long again.
        var ratio = rawFps / toolkitFps;
        Console.WriteLine($"toolkit {toolkitFps:0.0} fps, raw {rawFps:0.0} fps, {allocated} bytes allocated over 120 toolkit frames");
        // Invariant formatting keeps a decimal point in the JSON under any system culture; the
        // doubled braces print as single ones.
        Console.WriteLine(FormattableString.Invariant($"{{\"bench\":\"ui-draw\",\"ratio\":{ratio:0.000},\"fps\":{toolkitFps:0.0}}}"));
        return 0;
    }

    private static string[] Build(UiTexture texture)
    {
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        var labels = new string[Columns * Rows];
        for (var i = 0; i < Columns * Rows; i++)
        {
            var (x, y) = Cell(i);
            var go = new GameObject($"w{i}", root.Transform);
            go.AddComponent<RectTransform>().Place(AnchorPreset.TopLeft, new Vector2(x, y), new Vector2(60, 44));
            labels[i] = $"W{i}";
            // Four kinds in rotation over 300 cells, 75 of each: panel, text, image, and a button
            // with a label.
            switch (i % 4)
            {
                case 0:
                    go.AddComponent<Panel>(p => p.Color = new UiColor(40, 60, 90));
                    break;
                case 1:
                    AddLabel(go, labels[i]);
                    break;
                case 2:
                    go.AddComponent<UiImage>(im => im.Texture = texture);
                    break;
                default:
                    go.AddComponent<UiImage>(im => im.Color = new UiColor(70, 140, 80));
                    go.AddComponent<Button>();
                    // The button's text sits on a child object with its own RectTransform, apart
                    // from the image and button on the parent.
                    AddLabel(new GameObject("label", go.Transform), labels[i]);
                    break;
            }
        }
        return labels;
    }

    private static void AddLabel(GameObject go, string text)
    {
        (go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>()).Fill();
        go.AddComponent<Text>(t => { t.Value = text; t.FontSize = 16; t.Color = UiColor.White; });
    }

    /// <summary>
    /// Column is i % 20 and row is the integer quotient i / 20, taken before the multiplication.
    /// Cell 25 is column 5, row 1, at (323, 51.5). The last cell, 299, starts at (1216.2, 669) and
    /// ends at (1276.2, 713), just inside the window.
    /// </summary>
    private static (float X, float Y) Cell(int i) => (4 + i % Columns * 63.8f, 4 + i / Columns * 47.5f);

    private static double MeasureToolkit(Engine engine, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            // The step is a fixed sixtieth of a second however long the frame really took, so each
            // run simulates the same sequence.
            engine.RunFrame(1.0 / 60.0, draw: true);
            Raylib.EndDrawing();
        }
        return frames / sw.Elapsed.TotalSeconds;
    }

    private static long AllocatedDuringToolkit(Engine engine, int frames)
    {
        // This counter covers the current thread only; allocations made on other threads would not
        // appear in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        MeasureToolkit(engine, frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static double MeasureRaw(RaylibUiFont font, UiTexture texture, string[] labels, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            for (var i = 0; i < labels.Length; i++)
            {
                var (x, y) = Cell(i);
                var r = new Rectangle(x, y, 60, 44);
                switch (i % 4)
                {
                    case 0:
                        Raylib.DrawRectangleRec(r, new Color(40, 60, 90, 230));
                        break;
                    case 1:
                        RawLabel(font, labels[i], r);
                        break;
                    case 2:
                        Raylib.DrawTexturePro(texture.Native, new Rectangle(0, 0, texture.Width, texture.Height), r, Vector2.Zero, 0, Color.White);
                        break;
                    default:
                        Raylib.DrawRectangleRec(r, new Color(70, 140, 80, 255));
                        RawLabel(font, labels[i], r);
                        break;
                }
            }
            Raylib.EndDrawing();
        }
        return frames / sw.Elapsed.TotalSeconds;
    }

    private static void RawLabel(RaylibUiFont font, string text, Rectangle r)
    {
        // Measured anew for each label in each frame, so text measurement is part of the raw
        // path's cost too.
        var size = font.Measure(text, 16);
        // Centres across by the measured width but down by the font size: in a cell 44 high the
        // text starts 14 below the top. Rounding puts it on whole pixels.
        font.Draw(text, new Vector2(MathF.Round(r.X + (r.Width - size.X) * 0.5f), MathF.Round(r.Y + (r.Height - 16) * 0.5f)), 16, UiColor.White);
    }

    private static UiTexture MakeTexture()
    {
        var image = Raylib.GenImageChecked(64, 64, 8, 8, Color.Orange, Color.Maroon);
        var tex = Raylib.LoadTextureFromImage(image);
        // The upload made its own copy in graphics memory, so the image in main memory can go; the
        // caller owns the texture.
        Raylib.UnloadImage(image);
        return new UiTexture(tex, "checker");
    }
}
