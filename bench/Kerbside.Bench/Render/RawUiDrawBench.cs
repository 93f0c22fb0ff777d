/*
 * Compares two ways of drawing the same grid of labelled buttons and prints both frame rates with
 * their ratio. Rectangles, strings and encoded bytes are prepared once, so the timed callbacks
 * only draw. Both callbacks use the same font cache: the raw one through a font fetched once at
 * size 18, the other by passing a string for each label. Measure runs them in turn in one window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Platform.Rendering;
using Raylib_cs;

namespace Kerbside.Bench.Render;

/// <summary>
/// The interface limit: 300 rectangles with a text label each, drawn by raw Raylib calls at 1280x720 (pre-encoded
/// labels), and the same through <see cref="FontCache"/>. `raw-ui-draw [--frames N]`.
/// </summary>
public static unsafe class RawUiDrawBench
{
    public static int Run(string[] args)
    {
        var frames = int.Parse(RenderProbe.Option(args, "--frames") ?? "300", CultureInfo.InvariantCulture);
        const int count = 300;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Kerbside ui bench");
        Raylib.SetTargetFPS(0);
        using var fonts = new FontCache(FontCache.DefaultPath);
        var font = fonts.Get(18);
        var rects = new Rectangle[count];
        var labels = new string[count];
        var encoded = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            // Fifteen columns by twenty rows. Item 299 is column 14, row 19, so it starts at
            // (1184, 673) and ends at (1264, 704), inside the window. The integer division must
            // come before the multiplication by 35.
            rects[i] = new Rectangle(8 + i % 15 * 84, 8 + i / 15 * 35, 80, 31);
            labels[i] = "Button " + i.ToString(CultureInfo.InvariantCulture);
            // The native text call reads up to a zero byte, so one is added here.
            encoded[i] = Encoding.UTF8.GetBytes(labels[i] + "\0");
        }

        var raw = Measure(frames, out var rawAlloc, () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 44, 52, 255));
            for (var i = 0; i < count; i++)
            {
                Raylib.DrawRectangleRec(rects[i], new Color(70, 130, 200, 255));
                // Pins the array so the garbage collector can't move it while native code reads
                // the pointer.
                fixed (byte* text = encoded[i])
                {
                    Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(rects[i].X + 6, rects[i].Y + 6), 18, 0, Color.White);
                }
            }

            Raylib.EndDrawing();
        });

        var cached = Measure(frames, out var cachedAlloc, () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 44, 52, 255));
            for (var i = 0; i < count; i++)
            {
                Raylib.DrawRectangleRec(rects[i], new Color(70, 130, 200, 255));
                fonts.Draw(labels[i], new Vector2(rects[i].X + 6, rects[i].Y + 6), 18, Color.White);
            }

            Raylib.EndDrawing();
        });

        // Releases the font textures while the window's graphics context still exists. The using
        // declaration calls Dispose again on return, so a second call must stay harmless.
        fonts.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"raw-ui-draw\",\"ratio\":{cached / raw:F3},\"elements\":{count},\"frames\":{frames},\"fps_raw\":{raw:F1},\"fps_fontcache\":{cached:F1},\"alloc_bytes_per_frame_raw\":{rawAlloc:F1},\"alloc_bytes_per_frame_fontcache\":{cachedAlloc:F1}}}"));
        return 0;
    }

    /// <summary>
    /// Runs ten untimed warm-up frames, then returns frames per second over the counted ones and
    /// the managed bytes allocated per frame.
    /// </summary>
    private static double Measure(int frames, out double allocPerFrame, Action frame)
    {
        for (var i = 0; i < 10; i++)
        {
            frame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }

        var seconds = clock.Elapsed.TotalSeconds;
        allocPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        return frames / seconds;
    }
}
