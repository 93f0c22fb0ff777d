/*
 * Measures what the engine's component layer costs over drawing directly. One uploaded batch is
 * shared by a scene object in the engine and by a bare renderer, and both use the same view, clip
 * planes and lighting. The two local functions each draw one full frame; they're warmed up, then
 * timed in alternating rounds whose seconds are summed. The results are read before anything is
 * disposed, and disposal ends with the window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Raylib_cs;
using Camera = Kerbside.Platform.Rendering.Camera;

namespace Kerbside.Bench.Render;

/// <summary>
/// The gallery's shelf repeated into 2,000 static parts at 1280x720, drawn through the components (a camera and
/// static geometry in a real engine frame) against the same merged batch drawn straight through
/// <see cref="Renderer3D"/> with the same shader. Ratio = raw fps / component fps.
/// `scene-draw [--frames N] [--parts N]`.
/// </summary>
public static class SceneDrawBench
{
    public static int Run(string[] args)
    {
        var frames = int.Parse(RenderProbe.Option(args, "--frames") ?? "300", CultureInfo.InvariantCulture);
        var parts = int.Parse(RenderProbe.Option(args, "--parts") ?? "2000", CultureInfo.InvariantCulture);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Kerbside scene-draw bench");
        Raylib.SetTargetFPS(0);
        var rendererName = GraphicsInfo.RendererName() ?? "unknown";

        using var batch = new StaticBatch();
        GalleryScene.AddShelfParts(batch, parts);
        batch.Upload();

        using var engine = new Engine();
        var render = engine.GetOrAddSystem<RenderSystem>();
        var eye = new GameObject("Camera");
        eye.Transform.Position = new Vector3(0f, 9f, -14f);
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.FarClip = 400f;
            c.LookAt(new Vector3(0f, 2f, 40f));
        });
        new GameObject("City").AddComponent<StaticGeometry>(g =>
        {
            g.Batch = batch;
            // The raw path draws this batch too and Run disposes it, so the component mustn't
            // release it.
            g.OwnsBatch = false;
        });

        using var shader = new LitShader();
        // Takes clip planes and lighting from the engine's side so that both paths do equal work
        // on the GPU.
        using var raw = new Renderer3D(shader) { NearPlane = camera.NearClip, FarPlane = camera.FarClip, Lighting = render.Lighting };
        // Converted once, after the camera is configured; the view stays fixed for the whole run.
        var view = camera.ToCamera3D();

        void Components()
        {
            Raylib.BeginDrawing();
            // A constant time step keeps each frame's simulated time independent of how fast it is
            // drawn.
            engine.RunFrame(1.0 / 60.0, draw: true);
            Raylib.EndDrawing();
        }

        void Raw()
        {
            Raylib.BeginDrawing();
            raw.Begin(view);
            raw.Draw(batch);
            raw.End();
            raw.ResetStats();
            Raylib.EndDrawing();
        }

        // Warm-up with the results thrown away. These 20 component frames still count in the
        // backend's draw call total.
        Measure(20, Components, out _);
        Measure(20, Raw, out _);
        // Interleaved halves so a drifting clock or a busy neighbour costs both paths alike.
        double componentSeconds = 0, rawSeconds = 0, alloc = 0;
        // With 300 frames, each round times 150 component frames and then 150 raw ones. Halving
        // each round's allocation figure and adding them gives the mean.
        for (var round = 0; round < 2; round++)
        {
            componentSeconds += Measure(frames / 2, Components, out var a);
            rawSeconds += Measure(frames / 2, Raw, out _);
            alloc += a / 2;
        }

        var componentFps = frames / componentSeconds;
        var rawFps = frames / rawSeconds;
        var backend = render.Backend as RaylibRenderBackend;
        // The total covers warm-up and timed frames, so 300 frames are divided as 320. Another
        // kind of backend reports 0.
        var drawCalls = backend is null ? 0 : backend.DrawCalls / (frames + 20);
        var chunks = batch.Chunks.Count;
        // The engine goes first because its scene still refers to the batch, and all of these go
        // before the window and its graphics context.
        engine.Dispose();
        raw.Dispose();
        shader.Dispose();
        batch.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine($"renderer: {rendererName}; {parts} parts in {chunks} chunks; components {componentFps:0.0} fps, raw {rawFps:0.0} fps, {alloc:0.0} bytes allocated per component frame");
        // The ratio is raw over component frame rate: 600 against 500 gives 1.200, so above 1
        // means the components are slower.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"scene-draw\",\"ratio\":{rawFps / componentFps:F3},\"fps\":{componentFps:F1},\"fps_raw\":{rawFps:F1},\"parts\":{parts},\"frames\":{frames},\"alloc_bytes_per_frame\":{alloc:F1},\"draw_calls_per_frame\":{drawCalls},\"software\":{(GraphicsInfo.IsSoftwareRenderer(rendererName) ? "true" : "false")}}}"));
        return 0;
    }

    /// <summary>
    /// Returns elapsed seconds, not a rate, so that the caller can add rounds together. It does no
    /// warm-up of its own.
    /// </summary>
    private static double Measure(int frames, Action frame, out double allocPerFrame)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }
        var seconds = clock.Elapsed.TotalSeconds;
        // The lower bound of 1 avoids dividing by zero when a round has no frames, as when one
        // frame is halved to 0.
        allocPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(1, frames);
        return seconds;
    }
}
