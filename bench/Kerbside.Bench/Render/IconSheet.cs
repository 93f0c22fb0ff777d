/*
 * Opens a window, paints a single frame holding a grid of icon cells, reads the pixels back and
 * saves them as an image. One raylib painter does the drawing and takes its text from one font,
 * and both live between opening and closing the window. A cursor moves right by cell and wraps to
 * a new row.
 */
using System.Numerics;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;
using Raylib_cs;

namespace Kerbside.Bench.Render;

/// <summary>Every interface icon at three sizes on a dark and a light face, written as one PNG: `icon-sheet --out FILE`.</summary>
public static class IconSheet
{
    public static int Run(string[] args)
    {
        var output = Path.GetFullPath(RenderProbe.Option(args, "--out") ?? "icons.png");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Kerbside icons");
        var font = new RaylibUiFont(FontCache.DefaultPath);
        var painter = new RaylibUiPainter(font);
        // Skips the enum's lowest value, since GetValues returns values in ascending order.
        var icons = Enum.GetValues<UiIcon>()[1..];
        font.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(18, 24, 36, 255));
        var x = 20f;
        var y = 20f;
        foreach (var icon in icons)
        {
            var cx = x;
            foreach (var size in (float[])[24f, 48f, 96f])
            {
                painter.FillRectRounded(new UiRect(cx, y, size, size), size * 0.5f, new UiColor(14, 20, 32, 215));
                UiIcons.Draw(painter, icon, new UiRect(cx, y, size, size).Inflate(-size * 0.18f, -size * 0.18f), new UiColor(250, 250, 250));
                cx += size + 8f;
            }
            painter.FillRectRounded(new UiRect(cx, y, 96f, 96f), 14f, new UiColor(255, 196, 40));
            UiIcons.Draw(painter, icon, new UiRect(cx, y, 96f, 96f).Inflate(-17f, -17f), new UiColor(36, 28, 10));
            painter.DrawText(font, icon.ToString(), new Vector2(x, y + 100f), 16f, new UiColor(250, 250, 250));
            // A cell is 288 wide (32 + 56 + 104 + 96), so a step of 320 leaves a gap. Cells start
            // at 20, 340, 660 and 980; the next would be 1300, which wraps.
            x += 320f;
            if (x > 1200f)
            {
                x = 20f;
                y += 124f;
            }
        }
        // Raylib queues shapes, so the queue must be flushed before the read-back or the last ones
        // would be missing.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, output);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        font.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
