/*
 * Drives the render system without a GPU by giving it a backend that writes each call into a
 * journal. A test sets up cameras and renderers, runs a frame through Draw and compares the
 * journal, whose order is the drawing order. Other tests cover the parts around it: sort keys,
 * materials, the upload cache, static batches and what a scene change frees. Host, backend and
 * render system are made anew for each test, while the Cube mesh is shared by all of them.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Rendering;
using Raylib_cs;
using Camera = Kerbside.Platform.Rendering.Camera;
using Material = Kerbside.Platform.Rendering.Material;

namespace Kerbside.Tests.Rendering;

public sealed class RenderSystemTests : IDisposable
{
    private static readonly Rgba Red = new(230, 41, 55);
    private static readonly Rgba Blue = new(0, 121, 241);

    private readonly HeadlessHost _host = new();
    private readonly RecordingBackend _backend = new();
    private readonly RenderSystem _render;

    public RenderSystemTests()
    {
        // The backend is put in before any frame runs, so all drawing calls of the test land in
        // the journal.
        _render = _host.Engine.GetOrAddSystem<RenderSystem>();
        _render.Backend = _backend;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static and therefore shared between tests: a test that changed this mesh would alter the
    /// vertex counts and uploads seen by others.
    /// </summary>
    private static readonly MeshData Cube = MeshBuilder.Box(1f, 1f, 1f);

    /// <summary>
    /// Clears the journal first, so that it holds the calls of exactly one frame when the test
    /// reads it.
    /// </summary>
    private void Draw()
    {
        _backend.Journal.Clear();
        _host.Engine.RunFrame(1.0 / 60.0, draw: true);
    }

    /// <summary>
    /// The init callback sets depth and view as part of adding the component. Since the moment a
    /// depth is set decides ties, the order of these calls in a test matters.
    /// </summary>
    private static Camera MakeCamera(string name, Action<Camera>? init = null) => new GameObject(name).AddComponent<Camera>(init);

    /// <summary>
    /// Without a shared material the renderer is left with null, which the drawing tests use as an
    /// ordinary case.
    /// </summary>
    private static MeshRenderer MakeRenderer(string name, int layer = RenderLayers.Default, Material? shared = null)
    {
        var go = new GameObject(name) { Layer = layer };
        return go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Cube;
            r.SharedMaterial = shared;
        });
    }

    [Fact]
    public void Keys_put_texture_cameras_first_then_depth_then_the_later_set()
    {
        // The values are: draws into a texture, depth, and the running number of the last depth
        // setting. The texture camera at depth 9 still precedes the screen camera at depth 0, and
        // the two at depth 1 are split by 5 before 10.
        CameraSortKey[] keys =
        [
            new(false, 1f, 10), new(true, 9f, 1), new(false, 0f, 20), new(false, 1f, 5), new(true, -3f, 30),
        ];
        var sorted = keys.OrderBy(k => k).ToArray();
        Assert.Equal(
            [new(true, -3f, 30), new(true, 9f, 1), new(false, 0f, 20), new(false, 1f, 5), new(false, 1f, 10)],
            sorted);
    }

    [Fact]
    public void Among_equal_depths_the_camera_whose_depth_was_set_last_draws_on_top()
    {
        // Side by side, so neither hides the other and both passes show in the journal.
        var driving = MakeCamera("Driving", c => { c.Depth = 1f; c.Viewport = new ViewRect(0f, 0f, 0.5f, 1f); });
        var passenger = MakeCamera("Passenger", c => { c.Depth = 0f; c.Viewport = new ViewRect(0.5f, 0f, 0.5f, 1f); });
        // Depth 0 is drawn before depth 1, although the passenger's depth was set later: the
        // setting order only breaks ties.
        Draw();
        Assert.Equal("Passenger Driving", _backend.CameraOrder());

        // The bus halts: the passenger view rises to the driving camera's depth and, set later, wins.
        passenger.Depth = 1f;
        Draw();
        Assert.Equal("Driving Passenger", _backend.CameraOrder());

        // Setting the same value again still counts as the latest setting.
        driving.Depth = 1f;
        Draw();
        Assert.Equal("Passenger Driving", _backend.CameraOrder());

        passenger.Depth = 0f;
        driving.Depth = 0.5f;
        Draw();
        Assert.Equal("Passenger Driving", _backend.CameraOrder());
    }

    /// <summary>
    /// Top stays at depth 1, so a depth of 2 lifts the camera named Under above it and the two
    /// change roles. In the last row x = 1.2 lies beyond the right edge, which is 1.
    /// </summary>
    [Theory]
    // Full views: the one on top is the only one drawn, whichever it is.
    [InlineData(0f, 0f, 0f, 1f, 1f, "ColorAndDepth", "Top")]
    [InlineData(2f, 0f, 0f, 1f, 1f, "ColorAndDepth", "Under")]
    // A corner view under a full view is hidden; a corner view on top of it shows.
    [InlineData(0f, 0.75f, 0f, 0.25f, 0.25f, "ColorAndDepth", "Top")]
    [InlineData(2f, 0.75f, 0f, 0.25f, 0.25f, "ColorAndDepth", "Top Under")]
    // A view cleared only in depth, or not at all, is drawn over what is under it.
    [InlineData(0f, 0f, 0f, 1f, 1f, "DepthOnly", "Under Top")]
    [InlineData(0f, 0f, 0f, 1f, 1f, "Nothing", "Under Top")]
    // A view with nothing on the screen costs nothing.
    [InlineData(2f, 0.5f, 0.5f, 0f, 0.5f, "ColorAndDepth", "Top")]
    [InlineData(2f, 1.2f, 0f, 0.3f, 0.3f, "ColorAndDepth", "Top")]
    public void A_camera_whose_view_does_not_show_is_not_drawn(float underDepth, float x, float y, float w, float h, string topClear, string drawn)
    {
        MakeCamera("Under", c =>
        {
            c.Depth = underDepth;
            c.Viewport = new ViewRect(x, y, w, h);
        });
        MakeCamera("Top", c =>
        {
            c.Depth = 1f;
            c.ClearFlags = Enum.Parse<CameraClear>(topClear);
        });
        Draw();
        Assert.Equal(drawn, _backend.CameraOrder());
        // LastOrder has to list the cameras really drawn, with the hidden ones left out, just as
        // the backend saw them.
        Assert.Equal(drawn, string.Join(" ", _render.LastOrder.ToArray().Select(c => c.Name)));
    }

    [Fact]
    public void A_camera_into_a_picture_is_never_hidden_by_the_screen_s_cameras()
    {
        // A real render target needs the GPU; the render system only asks whether one is set.
        var target = (RenderTarget)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(RenderTarget));
        MakeCamera("Map", c => c.TargetTexture = target);
        // Main fills the screen at a higher depth and would hide Map if Map drew to the screen as
        // well.
        MakeCamera("Main", c => c.Depth = 1f);
        Draw();
        Assert.Equal("Map Main", _backend.CameraOrder());
    }

    [Fact]
    public void Disabled_cameras_and_cameras_on_inactive_objects_do_not_draw()
    {
        // Covers both ways to switch a camera off: Child through its inactive parent, Off through
        // its own flag.
        var parent = new GameObject("Rig");
        var child = new GameObject("Child", parent.Transform).AddComponent<Camera>();
        var off = MakeCamera("Off", c => c.Viewport = new ViewRect(0f, 0f, 0.5f, 0.5f));
        MakeCamera("Main", c => c.Viewport = new ViewRect(0.5f, 0f, 0.5f, 0.5f));
        off.Enabled = false;
        parent.SetActive(false);
        Draw();
        Assert.Equal("Main", _backend.CameraOrder());

        parent.SetActive(true);
        off.Enabled = true;
        Draw();
        // Child fills the screen and the others take a quarter each. All three show only because
        // Child, whose depth was set first, is drawn underneath.
        Assert.Equal(3, _backend.Journal.Count(j => j.StartsWith("camera ", StringComparison.Ordinal)));
        Assert.True(child.IsActiveAndEnabled);
    }

    [Fact]
    public void Culling_masks_keep_minimap_objects_out_of_the_main_view_and_in_the_minimap()
    {
        // The two masks are complements, so each object below belongs to exactly one of the views.
        MakeCamera("Main", c => c.CullingMask = RenderLayers.AllBut(RenderLayers.Minimap));
        MakeCamera("Minimap", c =>
        {
            c.Depth = 5f;
            c.Viewport = new ViewRect(0.8f, 0.1f, 0.2f, 0.3f);
            c.CullingMask = RenderLayers.Mask(RenderLayers.Minimap);
        });
        MakeRenderer("Bus");
        MakeRenderer("MapPlane", RenderLayers.Minimap);
        var hidden = MakeRenderer("Hidden");
        // An inactive object and a disabled component are separate switches; either must keep the
        // mesh out of the journal.
        hidden.GameObject.SetActive(false);
        var disabled = MakeRenderer("Disabled");
        disabled.Enabled = false;
        Draw();
        Assert.Equal(["camera Main", "mesh Bus", "end", "camera Minimap", "mesh MapPlane", "end"], _backend.Journal);
    }

    [Fact]
    public void Static_geometry_draws_before_meshes_and_shadows_after_them_on_the_camera_s_layers()
    {
        MakeCamera("Main");
        MakeRenderer("Bus").GameObject.AddComponent<ShadowCaster>();
        new GameObject("City").AddComponent<StaticGeometry>(g => g.Batch = new StaticBatch());
        // Geometry without a batch has to be passed over silently, so it leaves no entry in the
        // journal.
        new GameObject("NoBatch").AddComponent<StaticGeometry>();
        Draw();
        Assert.Equal(["camera Main", "static City", "mesh Bus", "shadow Bus", "end"], _backend.Journal);
    }

    [Fact]
    public void A_renderer_s_own_material_changes_only_that_renderer()
    {
        var shared = new Material { Color = new Rgba(10, 20, 30, 255) };
        var first = MakeRenderer("First", shared: shared);
        var second = MakeRenderer("Second", shared: shared);
        // 16 pixels for a 4 × 4 picture.
        using var texture = Texture.FromPixels(new Rgba[16], 4, 4);

        // Reading Material gives this renderer a copy of its own, made on first use and kept from
        // then on. Writing through it leaves the shared one untouched.
        first.Material.MainTexture = texture;
        first.Material.Color = Red;

        Assert.Null(shared.MainTexture);
        Assert.Equal(new Rgba(10, 20, 30, 255), shared.Color);
        Assert.Same(first.Material, first.Material);
        Assert.NotSame(shared, first.Material);
        MakeCamera("Main");
        Draw();
        // The backend must receive the copy for the first renderer, but the very same shared
        // object for the second.
        Assert.Same(texture, _backend.Materials["First"].MainTexture);
        Assert.Same(shared, _backend.Materials["Second"]);

        // A change to the shared material still reaches the renderers that have not made their own.
        shared.Color = Blue;
        // DrawMaterial is the one used for drawing: the shared material until the renderer has its
        // own, and its own afterwards. Reading Material here instead would make the copy and spoil
        // the test.
        Assert.Equal(Blue, second.DrawMaterial.Color);
        Assert.Equal(Red, first.DrawMaterial.Color);
    }

    [Fact]
    public void Drawing_a_frame_allocates_nothing_once_warm()
    {
        MakeCamera("Main", c => { c.Depth = 1f; c.Viewport = new ViewRect(0f, 0f, 0.5f, 1f); });
        MakeCamera("Second", c => c.Viewport = new ViewRect(0.5f, 0f, 0.5f, 1f));
        // Lies wholly inside Main's left half and below it in depth, so it is culled and adds no
        // meshes to the count.
        MakeCamera("Hidden", c => c.Viewport = new ViewRect(0f, 0f, 0.25f, 0.5f));
        for (var i = 0; i < 50; i++)
        {
            MakeRenderer("R" + i);
        }
        // The recording backend builds strings for each call and would itself allocate, so a
        // backend that only counts takes its place.
        var quiet = new CountingBackend();
        _render.Backend = quiet;
        // The first frames may grow lists and caches; only what comes after them is measured.
        for (var i = 0; i < 5; i++)
        {
            _host.Engine.RunFrame(1.0 / 60.0, draw: true);
        }
        // Counts allocations of the current thread only, so other tests running at the same time
        // do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _host.Engine.RunFrame(1.0 / 60.0, draw: true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 5 + 100 frames, two visible cameras, 50 renderers: 10,500 calls. This shows that the
        // frames free of allocations really drew something.
        Assert.Equal(105 * 2 * 50, quiet.Meshes);
    }

    [Fact]
    public void A_camera_looks_along_its_forward_and_maps_its_viewport_to_pixels()
    {
        var camera = MakeCamera("Corner", c =>
        {
            c.Viewport = new ViewRect(0.75f, 0f, 0.25f, 0.5f);
            c.Orthographic = true;
            c.OrthographicSize = 4f;
        });
        camera.Transform.Position = new Vector3(0f, 10f, 0f);
        // The tiny step in z keeps the view from being exactly vertical, where the up direction
        // would be undetermined.
        camera.LookAt(new Vector3(0f, 0f, 0.0001f));
        var view = camera.ToCamera3D();
        Assert.Equal(CameraProjection.Orthographic, view.Projection);
        // OrthographicSize is half the height of the view, while the field read here takes the
        // full height: 2 × 4 = 8.
        Assert.Equal(8f, view.FovY);
        var look = Vector3.Normalize(view.Target - view.Position);
        Assert.True(look.Y < -0.999f, $"looks along {look}");
        // On 1280 × 720 the view starts at 0.75 × 1280 = 960 and measures 320 × 360 pixels.
        Assert.Equal(new ViewRect(960, 0, 320, 360), camera.PixelViewport(1280, 720));
        Assert.False(camera.FullViewport);

        camera.LookAt(new Vector3(10f, 10f, 0f));
        Assert.True(Vector3.Distance(camera.Transform.Forward, Vector3.UnitX) < 1e-4f);
    }

    [Fact]
    public void The_sky_draws_last_and_only_behind_perspective_views_that_clear_their_picture()
    {
        // Main is the only camera here that qualifies. Each of the others breaks one condition:
        // Map is orthographic, Overlay clears only depth and NoFog has its fog turned off.
        _render.Sky = new SkyLook(Vector3.UnitZ, Vector3.One, Vector3.One);
        MakeCamera("Main");
        MakeCamera("Map", c =>
        {
            c.Orthographic = true;
            c.Depth = 2f;
            c.Viewport = new ViewRect(0.8f, 0f, 0.2f, 0.2f);
        });
        MakeCamera("Overlay", c =>
        {
            c.ClearFlags = CameraClear.DepthOnly;
            c.Depth = 3f;
        });
        MakeCamera("NoFog", c =>
        {
            c.Fog = false;
            c.Depth = 4f;
            c.Viewport = new ViewRect(0f, 0f, 0.2f, 0.2f);
        });
        MakeRenderer("Box");

        Draw();

        var main = _backend.Journal.IndexOf("camera Main");
        // The sky comes after the meshes but before the camera ends, so it belongs to the same
        // pass.
        Assert.Equal(["camera Main", "mesh Box", "sky", "end"], _backend.Journal.GetRange(main, 4));
        Assert.Single(_backend.Journal, j => j == "sky");
    }

    [Fact]
    public void Unloading_a_scene_frees_what_the_backend_uploaded_for_it_and_forgets_its_light_and_sky()
    {
        // The second scene is empty, so whatever remains after the change can only come from the
        // first.
        var table = new SceneTable().Add(0, "first", (_, _) => new GameObject("A").AddComponent<MeshRenderer>(r => r.Mesh = Cube))
            .Add(1, "second", (_, _) => { });
        // This test needs a host with its own scene table, so it does not use the host shared by
        // the other tests.
        using var host = new HeadlessHost(new EngineOptions { Scenes = table });
        var backend = new RecordingBackend();
        var render = host.Engine.GetOrAddSystem<RenderSystem>();
        render.Backend = backend;
        host.Engine.Scenes.LoadScene(0);
        host.Step();
        render.Sky = new SkyLook(Vector3.UnitZ, Vector3.One, Vector3.One);
        var light = SceneLighting.Afternoon;
        // A changed fog distance makes the return to the default visible; with the default left in
        // place the last check would prove nothing.
        light.FogEnd = 50f;
        render.Lighting = light;
        // Drops the entries from the first load, so that the single release counted below belongs
        // to the scene change.
        backend.Journal.Clear();

        host.Engine.Scenes.LoadScene(1);
        host.Step();

        Assert.Single(backend.Journal, j => j == "release");
        Assert.Null(render.Sky);
        Assert.Equal(SceneLighting.Afternoon.FogEnd, render.Lighting.FogEnd);
    }

    [Fact]
    public void The_upload_cache_uploads_a_mesh_once_and_a_release_frees_every_upload()
    {
        var uploads = 0;
        var freed = new List<int>();
        // The running upload number serves as the handle, so a returned value tells which upload
        // it came from.
        var cache = new UploadCache<int>(_ => ++uploads, freed.Add);
        var other = MeshBuilder.Box(2f, 2f, 2f);

        Assert.Equal(1, cache.Get(Cube));
        Assert.Equal(1, cache.Get(Cube));
        Assert.Equal(2, cache.Get(other));
        cache.Release();

        // Sorted before comparing, because the order in which uploads are freed is not part of the
        // rule.
        Assert.Equal([1, 2], freed.Order());
        Assert.Equal(0, cache.Count);
        // A new number after the release shows that the mesh is uploaded again and the freed
        // handle is not handed out a second time.
        Assert.Equal(3, cache.Get(Cube));
    }

    /// <summary>
    /// At Low the gap since the last drawing decides: from frame 4 to 5 it is one and the picture
    /// is kept, from 4 to 6 it is two and it is redrawn. High redraws at a gap of one as well.
    /// </summary>
    [Theory]
    [InlineData(GraphicsQuality.Low, -1, 5, true)]
    [InlineData(GraphicsQuality.Low, 4, 5, false)]
    [InlineData(GraphicsQuality.Low, 4, 6, true)]
    [InlineData(GraphicsQuality.High, 4, 5, true)]
    public void At_low_quality_pictures_for_the_interface_are_redrawn_every_second_frame(GraphicsQuality quality, long drawnAt, long frame, bool draws)
    {
        Assert.Equal(draws, RenderSystem.RedrawsPicture(quality, drawnAt, frame));
    }

    [Fact]
    public void A_batch_frees_the_pictures_it_owns_with_itself()
    {
        var atlas = Texture.Deferred(new Rgba[4], 2, 2, name: "atlas");
        var batch = new StaticBatch();
        // Own hands the texture over to the batch, which then ends its life in Dispose. The
        // pending flag makes this visible without a GPU.
        batch.Own(atlas);
        batch.Add(Cube, Matrix4x4.Identity, Rgba.White, atlas);
        Assert.True(atlas.IsPending);

        batch.Dispose();

        Assert.False(atlas.IsPending);
    }

    [Fact]
    public void Scenes_that_build_the_same_city_share_its_merged_parts_but_own_their_pictures()
    {
        // With tiles 100 wide, x = 5 and x = 250 fall into different tiles, so the two cubes end
        // up in two chunks.
        var template = new StaticBatch(tileSize: 100f);
        var atlas = Texture.Deferred(new Rgba[4], 2, 2, name: "atlas");
        template.Own(atlas);
        template.Add(Cube, Matrix4x4.CreateTranslation(5f, 0f, 5f), Rgba.White, atlas);
        template.Add(Cube, Matrix4x4.CreateTranslation(250f, 0f, 5f), Rgba.White, atlas, drawDistance: 80f);

        var first = template.ShareGeometry();
        var second = template.ShareGeometry();

        Assert.Equal(template.Chunks.Select(c => c.Data), first.Chunks.Select(c => c.Data));
        Assert.Equal(template.Chunks.Select(c => c.Bounds), second.Chunks.Select(c => c.Bounds));
        // A part added without a draw distance has no limit; the 80 stays with its own chunk when
        // the geometry is shared.
        Assert.Equal([float.PositiveInfinity, 80f], first.Chunks.Select(c => c.DrawDistance));
        Assert.NotSame(first.Chunks[0].Texture, second.Chunks[0].Texture);
        first.Dispose();
        // The copies share mesh data but hold separate textures, so disposing of one scene's batch
        // must not take the picture from another's.
        Assert.True(second.Chunks[0].Texture!.IsPending);
        Assert.Equal(24, template.Chunks[0].Data.VertexCount);
        // Once shared, the template is closed to additions, since a change to the merged parts
        // would reach the batches already handed out.
        Assert.Throws<InvalidOperationException>(() => template.Add(Cube, Matrix4x4.Identity, Rgba.White));
        second.Dispose();
    }

    /// <summary>
    /// Turns each backend call into one line of text, so that tests can compare the order of calls
    /// as a plain list. Materials keeps the last material seen per renderer name, so names have to
    /// be unique within a test that reads it.
    /// </summary>
    private sealed class RecordingBackend : IRenderBackend
    {
        public readonly List<string> Journal = [];
        public readonly Dictionary<string, Material> Materials = [];

        /// <summary>
        /// Picks out the camera entries and cuts off the 7 characters of "camera ", leaving the
        /// names in drawing order.
        /// </summary>
        public string CameraOrder() => string.Join(" ", Journal.Where(j => j.StartsWith("camera ", StringComparison.Ordinal)).Select(j => j[7..]));

        public void BeginCamera(Camera camera, in SceneLighting lighting) => Journal.Add("camera " + camera.Name);
        public void DrawStatic(StaticGeometry geometry) => Journal.Add("static " + geometry.Name);
        public void DrawMesh(MeshRenderer renderer, MeshData mesh, in Matrix4x4 world, Material material)
        {
            Journal.Add("mesh " + renderer.Name);
            Materials[renderer.Name] = material;
        }
        public void DrawShadow(ShadowCaster caster) => Journal.Add("shadow " + caster.Name);
        public void DrawSky(in SkyLook sky, in SceneLighting lighting) => Journal.Add("sky");
        public void EndCamera() => Journal.Add("end");
        public void ReleaseSceneResources() => Journal.Add("release");
        public void Dispose() { }
    }

    /// <summary>
    /// Does no work but count meshes, so that any allocation measured comes from the engine and not
    /// from the backend.
    /// </summary>
    private sealed class CountingBackend : IRenderBackend
    {
        public int Meshes;
        public void BeginCamera(Camera camera, in SceneLighting lighting) { }
        public void DrawStatic(StaticGeometry geometry) { }
        public void DrawMesh(MeshRenderer renderer, MeshData mesh, in Matrix4x4 world, Material material) => Meshes++;
        public void DrawShadow(ShadowCaster caster) { }
        public void DrawSky(in SkyLook sky, in SceneLighting lighting) { }
        public void EndCamera() { }
        public void ReleaseSceneResources() { }
        public void Dispose() { }
    }
}
