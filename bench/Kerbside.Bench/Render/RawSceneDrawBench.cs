/*
 * Times the same city drawn in five ways and prints the frame rates as one JSON line. The city is
 * built once into an indexed and a non-indexed batch and once into a plain array of cubes, all
 * before timing starts. Each way is a callback that draws one whole frame, and Measure runs them
 * one after another in the same window. The figures can be compared only while the window size,
 * part count and camera stay the same for all of them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kerbside.Platform.Rendering;
using Raylib_cs;

namespace Kerbside.Bench.Render;

/// <summary>
/// 2,000 static city parts in a <see cref="StaticBatch"/> drawn with the lighting shader at 1280x720, against
/// the same merged meshes drawn by Raylib's default unlit shader (the limit) and against one DrawCube per part.
/// `raw-scene-draw [--frames N] [--parts N]`.
/// </summary>
public static unsafe class RawSceneDrawBench
{
    public static int Run(string[] args)
    {
        var frames = int.Parse(RenderProbe.Option(args, "--frames") ?? "200", CultureInfo.InvariantCulture);
        var parts = int.Parse(RenderProbe.Option(args, "--parts") ?? "2000", CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Kerbside scene bench");
        // A target of 0 removes raylib's frame cap, which would otherwise hide the differences
        // being measured.
        Raylib.SetTargetFPS(0);
        var rendererName = GraphicsInfo.RendererName() ?? "unknown";

        using var vertexLit = new LitShader(perPixel: false);
        using var pixelLit = new LitShader(perPixel: true);
        using var drawVertex = new Renderer3D(vertexLit);
        using var drawPixel = new Renderer3D(pixelLit);
        using var indexed = new StaticBatch(indexed: true);
        using var flat = new StaticBatch(indexed: false);
        DemoScene.AddCity(indexed, parts);
        DemoScene.AddCity(flat, parts);
        indexed.Upload();
        flat.Upload();

        var camera = new Camera3D(new Vector3(2f, 14f, -20f), new Vector3(0f, 4f, 60f), Vector3.UnitY, 55f, CameraProjection.Perspective);
        // Borrows the shader that raylib itself created, so this material doesn't own it.
        var unlit = new Kerbside.Platform.Rendering.Material { Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() } };
        var cubes = CubeList(parts);

        // The callback's delegate is created before Measure starts counting, so its own allocation
        // isn't in the per-frame figure.
        var vertexFps = Measure(frames, out var vertexAlloc, () => Batch(drawVertex, indexed, camera));
        var pixelFps = Measure(frames, out _, () => Batch(drawPixel, indexed, camera));
        var flatFps = Measure(frames, out _, () => Batch(drawVertex, flat, camera));
        var unlitFps = Measure(frames, out _, () => Unlit(drawVertex, indexed, camera, unlit));
        var cubeFps = Measure(frames, out _, () => Cubes(camera, cubes));
        var chunks = indexed.Chunks.Count;

        Raylib.CloseWindow();
        Console.WriteLine($"renderer: {rendererName}");
        // The ratio is lit over unlit frame rate: 450 fps against 600 gives 0.750, and 1 would
        // mean that lighting costs nothing.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"raw-scene-draw\",\"ratio\":{vertexFps / unlitFps:F3},\"parts\":{parts},\"chunks\":{chunks},\"frames\":{frames},\"fps_lit_vertex\":{vertexFps:F1},\"fps_lit_pixel\":{pixelFps:F1},\"fps_lit_vertex_nonindexed\":{flatFps:F1},\"fps_unlit_batch\":{unlitFps:F1},\"fps_drawcube_per_part\":{cubeFps:F1},\"alloc_bytes_per_frame\":{vertexAlloc:F1},\"software\":{(GraphicsInfo.IsSoftwareRenderer(rendererName) ? "true" : "false")}}}"));
        return 0;
    }

    /// <summary>
    /// Returns frames per second and, through the out parameter, the managed bytes allocated per
    /// frame on this thread. Native and GPU memory aren't counted.
    /// </summary>
    private static double Measure(int frames, out double allocPerFrame, Action frame)
    {
        // Ten untimed frames let JIT compilation and first-use work finish before the counters
        // start.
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

        // Reads the clock before the allocation counter so that the counter's cost stays out of
        // the time.
        var seconds = clock.Elapsed.TotalSeconds;
        allocPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        return frames / seconds;
    }

    private static void Batch(Renderer3D draw, StaticBatch batch, in Camera3D camera)
    {
        Raylib.BeginDrawing();
        draw.Begin(camera);
        draw.Draw(batch);
        draw.End();
        // Clears the draw statistics so they don't build up across frames.
        draw.ResetStats();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Uses the same Begin and End as the lit path, so only the material and the loop over chunks
    /// differ. The part positions are already merged into the chunk meshes, hence the identity
    /// matrix.
    /// </summary>
    private static void Unlit(Renderer3D draw, StaticBatch batch, in Camera3D camera, Kerbside.Platform.Rendering.Material unlit)
    {
        Raylib.BeginDrawing();
        draw.Begin(camera);
        var chunks = batch.Chunks;
        for (var i = 0; i < chunks.Count; i++)
        {
            draw.Draw(chunks[i].Mesh, Matrix4x4.Identity, unlit);
        }

        draw.End();
        draw.ResetStats();
        Raylib.EndDrawing();
    }

    private static void Cubes(in Camera3D camera, (Vector3 Position, Vector3 Size, Color Color)[] cubes)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(178, 199, 219, 255));
        Raylib.BeginMode3D(camera);
        foreach (var (position, size, color) in cubes)
        {
            Raylib.DrawCube(position, size.X, size.Y, size.Z, color);
        }

        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Converts positions, sizes and colours ahead of time so that the timed loop does nothing but
    /// issue draw calls.
    /// </summary>
    private static (Vector3, Vector3, Color)[] CubeList(int count)
    {
        var parts = DemoScene.CityParts(count);
        var cubes = new (Vector3, Vector3, Color)[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            cubes[i] = (parts[i].Position, parts[i].Size, parts[i].Color.ToRaylib());
        }

        return cubes;
    }
}
