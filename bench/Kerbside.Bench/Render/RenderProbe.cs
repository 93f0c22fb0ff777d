/*
 * Renders a fixed test scene for a number of frames, saves the last one as a PNG and reports
 * whether that worked. Run loads the resources, then each frame draws a top-down map into a
 * texture, the main view, a corner view and the overlay on top. DrawWorld issues the same scene
 * for the main and corner views. Option is the argument reader that the other commands here share.
 * Graphics resources must be created after the window opens and released before it closes.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Platform.Rendering;
using Raylib_cs;
using Material = Kerbside.Platform.Rendering.Material;

namespace Kerbside.Bench.Render;

/// <summary>
/// Opens a 1280x720 window, draws a lit and fogged shelf of every primitive in front of a city, a minimap
/// render target, a corner view and text, and writes a PNG. `render-probe --out FILE [--frames N] [--per-pixel]`.
/// </summary>
public static class RenderProbe
{
    public static unsafe int Run(string[] args)
    {
        var output = Path.GetFullPath(Option(args, "--out") ?? "render-probe.png");
        var frames = int.Parse(Option(args, "--frames") ?? "3", System.Globalization.CultureInfo.InvariantCulture);
        var perPixel = Array.IndexOf(args, "--per-pixel") >= 0;
        var msaa = GraphicsInfo.WantMultisampling(lastRunWasSoftware: null);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is a window creation hint, so it has to be set before InitWindow.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        var opened = Stopwatch.StartNew();
        Raylib.InitWindow(1280, 720, "Kerbside render probe");
        Raylib.SetTargetFPS(0);
        var renderer = GraphicsInfo.RendererName() ?? "unknown";
        Console.WriteLine($"renderer: {renderer} (software: {GraphicsInfo.IsSoftwareRenderer(renderer)}, msaa asked: {msaa}, window in {opened.ElapsedMilliseconds} ms)");

        using var shader = new LitShader(perPixel);
        using var draw = new Renderer3D(shader);
        using var fonts = new FontCache(FontCache.DefaultPath);
        using var bold = new FontCache(FontCache.DefaultBoldPath);
        using var shadow = new BlobShadow();
        using var minimap = new RenderTarget(256, 256);
        using var city = new StaticBatch();
        DemoScene.AddCity(city, 2000);
        city.Add(DemoScene.Ground(), Matrix4x4.Identity, Rgba.White);
        // Uploads once, after the city and the ground have both been added to the batch.
        city.Upload();

        var shelf = DemoScene.Shelf();
        // These are GPU meshes without an owner object, so they're unloaded by hand below.
        var shelfMeshes = new Mesh[shelf.Length];
        for (var i = 0; i < shelf.Length; i++)
        {
            shelfMeshes[i] = shelf[i].Upload();
        }

        using var checker = Texture.Checkerboard(64, 64, 8, new Rgba(250, 250, 250, 255), new Rgba(40, 50, 70, 255));
        var quad = MeshBuilder.Quad(2.2f, 2.2f).Upload();
        var plane = MeshBuilder.Plane(2.2f, 2.2f, 4, 4).Upload();
        var plain = new Material();
        var textured = new Material { MainTexture = checker };
        var eye = new Camera3D(new Vector3(2f, 5.5f, -13f), new Vector3(0f, 1.2f, 6f), Vector3.UnitY, 55f, CameraProjection.Perspective);
        // Looks straight down, so up must be Z; with Y as up it would be parallel to the view
        // direction and give no valid view. For an orthographic camera 420 is the visible height
        // in world units, so the square target covers z from -60 to 360.
        var top = new Camera3D(new Vector3(0f, 300f, 150f), new Vector3(0f, 0f, 150f), Vector3.UnitZ, 420f, CameraProjection.Orthographic);
        var side = new Camera3D(new Vector3(-9f, 2.5f, 2f), new Vector3(0f, 1f, 2f), Vector3.UnitY, 50f, CameraProjection.Perspective);

        Image shot = default;
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < frames; frame++)
        {
            // The map is drawn first because the overlay later in the same frame samples its
            // texture.
            draw.Begin(top, target: minimap);
            draw.Draw(city);
            draw.End();

            Raylib.BeginDrawing();
            draw.Begin(eye);
            DrawWorld(draw, city, shelfMeshes, quad, plane, plain, textured, shadow);
            draw.End();

            // Covers 320x200 pixels at (24, 496). The outline drawn below starts at (20, 492) and
            // is 4 pixels wider on each side, so change both together.
            draw.Begin(side, new Rectangle(24, 720 - 24 - 200, 320, 200), clearColor: new Rgba(180, 200, 220, 255));
            DrawWorld(draw, city, shelfMeshes, quad, plane, plain, textured, shadow);
            draw.End();

            Raylib.DrawRectangle(1280 - 24 - 264, 20, 264, 264, new Color(20, 24, 30, 200));
            minimap.DrawTo(new Rectangle(1280 - 24 - 260, 24, 256, 256), Color.White);
            Raylib.DrawRectangleLinesEx(new Rectangle(20, 720 - 28 - 200, 328, 208), 4f, new Color(20, 24, 30, 220));
            Raylib.DrawRectangleRounded(new Rectangle(16, 14, 830, 128), 0.15f, 8, new Color(250, 248, 240, 200));
            bold.Draw("Kerbside", new Vector2(28, 18), 56, new Color(200, 60, 40, 255));
            fonts.Draw("Box · bevelled box · cylinder · capsule · cone · sphere · quad · plane — lit and fogged", new Vector2(30, 84), 22, new Color(30, 34, 40, 255));
            fonts.Draw("Coins: 1 250 €  ✓", new Vector2(30, 110), 20, new Color(30, 34, 40, 255));
            fonts.Draw($"{draw.DrawCalls} draw calls", new Vector2(1280 - 24 - 260, 290), 20, new Color(30, 34, 40, 255));
            if (frame == frames - 1)
            {
                // Flushes queued shapes and text so the capture includes them. It must happen
                // before EndDrawing, which swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                shot = Raylib.LoadImageFromScreen();
            }

            // Resetting after the overlay has shown the count keeps the displayed number to a
            // single frame.
            draw.ResetStats();
            Raylib.EndDrawing();
        }

        var seconds = clock.Elapsed.TotalSeconds;
        var ok = Raylib.ExportImage(shot, output);
        Raylib.UnloadImage(shot);
        Raylib.UnloadMesh(quad);
        Raylib.UnloadMesh(plane);
        foreach (var mesh in shelfMeshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        // Disposed by hand because the using declarations would only run on return, after
        // CloseWindow has destroyed the graphics context.
        fonts.Dispose();
        bold.Dispose();
        minimap.Dispose();
        shadow.Dispose();
        city.Dispose();
        shader.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine($"{{\"bench\":\"render-probe\",\"ok\":{(ok ? "true" : "false")},\"frames\":{frames},\"fps\":{frames / seconds:F1},\"out\":\"{output}\"}}");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Draws into whichever pass is open, so the caller must have called Begin and must call End
    /// afterwards.
    /// </summary>
    private static void DrawWorld(Renderer3D draw, StaticBatch city, Mesh[] shelf, Mesh quad, Mesh plane, Material plain, Material textured, BlobShadow shadow)
    {
        draw.Draw(city);
        for (var i = 0; i < shelf.Length; i++)
        {
            // Centres the row on x = 0 with a spacing of 2.6: five meshes would stand at -5.2,
            // -2.6, 0, 2.6 and 5.2.
            var x = (i - (shelf.Length - 1) * 0.5f) * 2.6f;
            var spin = Matrix4x4.CreateRotationY(0.5f + i * 0.3f);
            // Rotation comes first in the product, so each mesh turns about its own centre and not
            // about the world origin.
            draw.Draw(shelf[i], spin * Matrix4x4.CreateTranslation(x, 1.05f, 2f), plain);
        }

        draw.Draw(quad, Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(-3f, 1.2f, 7f), textured);
        draw.Draw(plane, Matrix4x4.CreateTranslation(3f, 0.05f, 6.5f), textured);
        for (var i = 0; i < shelf.Length; i++)
        {
            // Must match the shelf formula above, or the shadows drift away from their meshes.
            var x = (i - (shelf.Length - 1) * 0.5f) * 2.6f;
            shadow.Draw(draw, new Vector3(x + 0.5f, 0f, 2.4f), new Vector2(2.4f, 2.4f), 0f);
        }
    }

    /// <summary>
    /// Returns the argument after the first exact match of the name, or null when the name is
    /// absent or comes last. The value isn't checked, so a following option name would be returned
    /// as the value.
    /// </summary>
    internal static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
