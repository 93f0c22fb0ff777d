using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kerbside.Bench.Render;
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Game.Traffic;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Rendering;
using Raylib_cs;
using Camera = Kerbside.Platform.Rendering.Camera;

namespace Kerbside.Bench.Game;

/// <summary>
/// The driving scene at 1280x720 with the autopilot driving level 5 after its first stop (so the passenger
/// camera is active behind the driving view), drawn by the game (cameras, renderers, minimap, interface),
/// against raw Raylib drawing the same meshes at the same places through the same shader for the cameras whose
/// view shows, in the same window. Ratio = raw fps / game fps. In turn with both, a frame of the fixed
/// calibration workload (<see cref="Calibration"/>) gives `calib_fps`: how fast this machine drew at the time.
/// Run once with the streets empty and once with traffic (the last line).
/// `drive-draw [--frames N] [--level N] [--quality low|high] [--traffic on|off] [--no-settle]` (Low by default).
/// Each of the three frames ends with a one-pixel clear timed with it: the first GL call after a swap pays what the
/// software renderer left to tidy from the frame before (after the calibration frame about 2 ms), so each side pays
/// for its own frame rather than for the one drawn before it. `--no-settle` measures without it, in which order the
/// game's frame pays for the calibration frame's tidying.
/// </summary>
public static class DriveDrawBench
{
    public static int Run(string[] args)
    {
        var frames = int.Parse(Option(args, "--frames") ?? "900", CultureInfo.InvariantCulture);
        var level = int.Parse(Option(args, "--level") ?? "5", CultureInfo.InvariantCulture);
        GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), synthesiseSound: false);
        var options = new EngineOptions { Scenes = GameScenes.Build(), Seed = 3, Settings = SettingsStore.InMemory() };
        // At Low, as a software renderer runs it (no multisampling); `--quality high` measures the other.
        var quality = GraphicsQualitySetting.Parse(Option(args, "--quality")) ?? GraphicsQuality.Low;
        using var host = WindowHost.TryCreate(options, new WindowOptions { Vsync = false, Width = 1280, Height = 720, Quality = quality });
        if (host is null)
        {
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var only = Option(args, "--traffic");
        var settle = !args.Contains("--no-settle");
        using var shader = new LitShader();
        using var tiledShader = new LitShader(tiled: true);
        using var raw = new Renderer3D(shader, tiledShader);
        using var sky = new SkyDome();
        using var calibration = new Calibration();
        try
        {
            foreach (var traffic in (ReadOnlySpan<bool>)[false, true])
            {
                if (only is null || only == (traffic ? "on" : "off"))
                {
                    TrafficOptions.Enabled = traffic;
                    Measure(host, raw, sky, calibration, level, frames, traffic, quality, settle);
                }
            }
        }
        finally
        {
            TrafficOptions.Enabled = true;
        }
        return 0;
    }

    private static void Measure(WindowHost host, Renderer3D raw, SkyDome sky, Calibration calibration, int level, int frames, bool traffic, GraphicsQuality quality, bool settle)
    {
        var engine = host.Engine;
        LevelSelectionManager.levelno = level;
        CharacterSelection.Provide(0);
        DrivingSceneOptions.Autopilot = true;
        PersistentPlayers.Ensure();
        SceneManager.LoadScene(SceneNames.GameplayIndex);
        // The scene in place (its level manager has counted no stop yet), then past the briefing and the first stop.
        for (var i = 0; i < 3; i++)
        {
            host.Step();
        }
        var leftStopAt = -1f;
        while (host.Step() && (leftStopAt < 0f || engine.Time.ScaledTime < leftStopAt + 4f))
        {
            if (leftStopAt < 0f && LevelManager.pickuppoint >= 1)
            {
                leftStopAt = engine.Time.ScaledTime;
            }
        }

        raw.Lighting = host.Render.Lighting;
        var skyLook = host.Render.Sky;
        var uploaded = new Dictionary<MeshData, Mesh>();
        double calibSeconds = 0;

        // A game frame and a raw frame in turn, so the machine's drift (it is shared) falls on both alike; the
        // raw side's picture is taken afresh every second or so as the bus drives on.
        double gameSeconds = 0, rawSeconds = 0;
        long gameAlloc = 0, gameDraws = 0;
        var backend = host.Render.Backend as RaylibRenderBackend;
        var clock = new Stopwatch();
        List<Pass> passes = [];
        // KERBSIDE_PROFILE=1 prints where the game's frame goes, part by part (the timing itself costs a little).
        var profile = Environment.GetEnvironmentVariable("KERBSIDE_PROFILE") == "1" ? new FrameProfile() : null;
        engine.Profile = profile;
        var rawProfile = profile is null ? null : new FrameProfile();
        if (settle)
        {
            // Once before the count, so its calls' first-time set-up is not counted as the game's allocation.
            Settle();
        }
        for (var i = 0; i < frames; i++)
        {
            if (i % 60 == 0)
            {
                passes = Snapshot(engine, uploaded);
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            var drawsBefore = backend?.DrawCalls ?? 0;
            clock.Restart();
            host.Step();
            if (settle)
            {
                Settle();
            }
            gameSeconds += clock.Elapsed.TotalSeconds;
            gameDraws += (backend?.DrawCalls ?? 0) - drawsBefore;
            gameAlloc += GC.GetAllocatedBytesForCurrentThread() - before;

            clock.Restart();
            var rawStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 28, 36, 255));
            rawProfile?.Add("raw: first clear", rawStart);
            foreach (var pass in passes)
            {
                raw.NearPlane = pass.Camera.NearClip;
                raw.FarPlane = pass.Camera.FarClip;
                var view = pass.Camera.ToCamera3D();
                var target = pass.Camera.TargetTexture;
                Rectangle? viewport = target is null ? pass.Camera.PixelViewport(1280, 720).ToRaylib() : null;
                raw.Begin(view, viewport, target, CameraClear.ColorAndDepth, pass.Camera.BackgroundColor);
                foreach (var batch in pass.Batches)
                {
                    raw.Draw(batch);
                }
                foreach (var (mesh, transform, material, centre, radius) in pass.Meshes)
                {
                    // The same sphere test the game makes, so both sides draw the same meshes.
                    var world = transform.LocalToWorld;
                    if (raw.IsVisible(Vector3.Transform(centre, world), radius * WorldScale(world)))
                    {
                        raw.Draw(mesh, world, material);
                    }
                }
                // The sky's dome is a mesh the game draws too.
                if (skyLook is { } look && !pass.Camera.Orthographic && pass.Camera.Fog && pass.Camera.ClearFlags == CameraClear.ColorAndDepth)
                {
                    sky.Draw(raw, look, raw.Lighting.SunDirection);
                }
                raw.End();
            }
            raw.ResetStats();
            rawProfile?.Add("raw: passes", rawStart);
            rawStart = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            rawProfile?.Add("raw: end drawing", rawStart);
            rawProfile?.EndFrame();
            if (settle)
            {
                Settle();
            }
            rawSeconds += clock.Elapsed.TotalSeconds;
            if (settle)
            {
                clock.Restart();
                calibration.Measure(1);
                Settle();
                calibSeconds += clock.Elapsed.TotalSeconds;
            }
            else
            {
                calibSeconds += calibration.Measure(1);
            }
        }
        engine.Profile = null;
        if (profile is not null && rawProfile is not null)
        {
            foreach (var (part, ms) in profile.PerFrame().Concat(rawProfile.PerFrame()))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {ms,7:0.000} ms  {part}"));
            }
        }
        var gameFps = frames / gameSeconds;
        var rawFps = frames / rawSeconds;
        var calibFps = frames / calibSeconds;
        foreach (var mesh in uploaded.Values)
        {
            Raylib.UnloadMesh(mesh);
        }
        Console.WriteLine($"traffic {(traffic ? "on" : "off")}, renderer: {host.RendererName}; game {gameFps:0.0} fps, raw {rawFps:0.0} fps, calibration {calibFps:0.0} fps, {gameAlloc / (double)frames:0.0} bytes allocated per game frame");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"drive-draw\",\"traffic\":{(traffic ? "true" : "false")},\"fps\":{gameFps:F1},\"ratio\":{rawFps / gameFps:F3},\"fps_raw\":{rawFps:F1},\"calib_fps\":{calibFps:F1},\"level\":{level},\"quality\":\"{quality}\",\"msaa\":{(host.Multisampling ? "true" : "false")},\"frames\":{frames},\"settled\":{(settle ? "true" : "false")},\"alloc_bytes_per_frame\":{gameAlloc / (double)frames:F1},\"draw_calls_per_frame\":{gameDraws / (double)frames:F0}}}"));
    }

    /// <summary>One pixel of the next frame's picture cleared (it clears all of it anyway): the first GL call after the swap.</summary>
    private static void Settle()
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }

    private sealed record Pass(Camera Camera, List<StaticBatch> Batches, List<(Mesh Mesh, Kerbside.Platform.Core.Transform Transform, Kerbside.Platform.Rendering.Material Material, Vector3 Centre, float Radius)> Meshes);

    private static float WorldScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private static List<Pass> Snapshot(Engine engine, Dictionary<MeshData, Mesh> uploaded)
    {
        var cameras = new List<Camera>();
        var renderers = new List<MeshRenderer>();
        var statics = new List<StaticGeometry>();
        foreach (var go in engine.Objects)
        {
            if (!go.ActiveInHierarchy)
            {
                continue;
            }
            for (var i = 0; i < go.ComponentCount; i++)
            {
                switch (go.GetComponentAt(i))
                {
                    case Camera { IsActiveAndEnabled: true } c:
                        cameras.Add(c);
                        break;
                    case MeshRenderer { IsActiveAndEnabled: true, Mesh: not null } r:
                        renderers.Add(r);
                        break;
                    case StaticGeometry { IsActiveAndEnabled: true, Batch: not null } g:
                        statics.Add(g);
                        break;
                }
            }
        }
        var sorted = cameras.ToArray();
        RenderSystem.SortForDrawing(sorted);
        var passes = new List<Pass>();
        for (var c = 0; c < sorted.Length; c++)
        {
            var camera = sorted[c];
            if (Hidden(sorted, c))
            {
                continue;
            }
            var pass = new Pass(camera, [], []);
            foreach (var g in statics)
            {
                if (RenderSystem.Shows(camera, g))
                {
                    pass.Batches.Add(g.Batch!);
                }
            }
            foreach (var r in renderers)
            {
                if (!RenderSystem.Shows(camera, r))
                {
                    continue;
                }
                if (!uploaded.TryGetValue(r.Mesh!, out var mesh))
                {
                    mesh = r.Mesh!.Upload();
                    uploaded[r.Mesh!] = mesh;
                }
                var bounds = r.Mesh!.Bounds();
                var centre = (bounds.Min + bounds.Max) * 0.5f;
                pass.Meshes.Add((mesh, r.Transform, r.DrawMaterial, centre, Vector3.Distance(bounds.Max, centre)));
            }
            passes.Add(pass);
        }
        return passes;
    }

    /// <summary>
    /// The reference's own rule for a view that does not show: an empty viewport, or one a later screen camera that
    /// clears colour and depth covers. (Kept here, not borrowed from the render system, so the reference stands alone.)
    /// </summary>
    private static bool Hidden(Camera[] order, int index)
    {
        if (order[index].TargetTexture is not null)
        {
            return false;
        }
        var (x0, y0, x1, y1) = Clamped(order[index]);
        if (x1 <= x0 || y1 <= y0)
        {
            return true;
        }
        for (var later = index + 1; later < order.Length; later++)
        {
            var c = order[later];
            var (a0, b0, a1, b1) = Clamped(c);
            if (c.TargetTexture is null && c.ClearFlags == CameraClear.ColorAndDepth && a0 <= x0 && b0 <= y0 && a1 >= x1 && b1 >= y1)
            {
                return true;
            }
        }
        return false;
    }

    private static (float X0, float Y0, float X1, float Y1) Clamped(Camera c)
    {
        var v = c.Viewport;
        return (Math.Clamp(v.X, 0f, 1f), Math.Clamp(v.Y, 0f, 1f), Math.Clamp(v.X + v.Width, 0f, 1f), Math.Clamp(v.Y + v.Height, 0f, 1f));
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
