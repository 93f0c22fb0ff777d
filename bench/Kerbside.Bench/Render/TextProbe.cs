using System.Numerics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;
using Raylib_cs;

namespace Kerbside.Bench.Render;

/// <summary>
/// Window check of the interface font: draws one label alone (the reference), then the same label followed in
/// the same frame by many more sizes than the font keeps rasterised, and writes both frames as PNGs.
/// `text-probe --out-reference FILE --out FILE [--sizes N]`. Prints the label's rectangle.
/// </summary>
public static class TextProbe
{
    public const string Label = "LEVEL COMPLETE 0123";
    public const float LabelSize = 48f;
    public static readonly Vector2 LabelAt = new(20f, 20f);

    public static int Run(string[] args)
    {
        var reference = Path.GetFullPath(RenderProbe.Option(args, "--out-reference") ?? "text-reference.png");
        var output = Path.GetFullPath(RenderProbe.Option(args, "--out") ?? "text-probe.png");
        var sizes = int.Parse(RenderProbe.Option(args, "--sizes") ?? "24", System.Globalization.CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Kerbside text probe");
        Raylib.SetTargetFPS(0);
        var font = new RaylibUiFont(FontCache.DefaultPath);
        var painter = new RaylibUiPainter(font);
        var white = new UiColor(250, 250, 250);

        // Frame 1: the label alone.
        Frame(font, () => painter.DrawText(font, Label, LabelAt, LabelSize, white), reference);
        // Frames 2 to 4: the label first, then a crowd of other sizes below it, as a busy screen draws them.
        for (var frame = 0; frame < 3; frame++)
        {
            Frame(font, () =>
            {
                painter.DrawText(font, Label, LabelAt, LabelSize, white);
                var y = 120f;
                var x = 20f;
                for (var i = 0; i < sizes; i++)
                {
                    var size = 9f + i * 5.5f;
                    painter.DrawText(font, "Ag0", new Vector2(x, y), size, white);
                    x += size * 2.2f;
                    if (x > 1180f)
                    {
                        x = 20f;
                        y += size * 1.3f;
                    }
                }
            }, frame == 2 ? output : null);
        }
        var m = font.Measure(Label, LabelSize);
        Console.WriteLine(FormattableString.Invariant($"label at {LabelAt.X:0},{LabelAt.Y:0},{MathF.Ceiling(m.X):0},{MathF.Ceiling(m.Y):0}; sizes kept {font.LoadedSizes}"));
        font.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static void Frame(RaylibUiFont font, Action draw, string? shot)
    {
        // As the window host does each frame.
        font.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 28, 36, 255));
        draw();
        if (shot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, shot);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }
}
