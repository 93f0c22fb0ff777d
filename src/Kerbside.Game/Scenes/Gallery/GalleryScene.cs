/*
 * Builds a scene that shows meshes, lighting, cameras, tweens, an animation and interface controls
 * side by side. Prepare merges the static ground and city into a batch; Build takes that batch,
 * then adds the shelf, the animated object, the cameras and the interface. Three objects link
 * these steps: the checker texture, the minimap render target that one camera draws into and the
 * interface shows, and the GalleryEvents component that receives its label only when the controls
 * are built. Interface coordinates are laid out from the top left of a 1280 by 720 canvas.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Tweening;
using Kerbside.Platform.Ui;
using Camera = Kerbside.Platform.Rendering.Camera;
using Material = Kerbside.Platform.Rendering.Material;
using Transform = Kerbside.Platform.Core.Transform;
using UiImage = Kerbside.Platform.Ui.Image;

namespace Kerbside.Game.Scenes;

/// <summary>
/// A showroom of what the platform draws: a lit, fogged shelf of every mesh primitive in front of a city, every
/// ease curve as a moving marker, every interface control, an animated object with an event, a corner view
/// and a render-target view. Used to eyeball changes and by the window tests.
/// </summary>
public static class GalleryScene
{
    /// <summary>
    /// Serves both as the object's name and as the name GalleryProbe writes to the log, so anything
    /// that reads that log line depends on it.
    /// </summary>
    public const string PressMeButton = "PressMeButton";

    /// <summary>
    /// Time for one sweep of a marker along its track; the ping-pong loop then takes as long to
    /// come back.
    /// </summary>
    private const float EaseSeconds = 2.4f;

    // Shared by every renderer of the same primitive, so each goes to the GPU once.
    private static readonly MeshData[] Primitives =
    [
        MeshBuilder.Box(1f, 1f, 1f),
        MeshBuilder.RoundedBox(new Vector3(1.1f, 0.9f, 0.9f), 0.18f),
        MeshBuilder.Cylinder(0.5f, 1.1f, 20),
        MeshBuilder.Capsule(0.38f, 1.2f, 20, 6),
        MeshBuilder.Cone(0.55f, 1.2f, 20),
        MeshBuilder.Plane(1.1f, 1.1f, 4, 4),
        MeshBuilder.Quad(1.1f, 1.1f),
    ];

    /// <summary>
    /// Runs parallel to Primitives, index by index. The order matters elsewhere too: BuildShelf
    /// puts 0 to 3 in the back row and treats 5 and 6 specially, BuildDancer takes 1, and
    /// AddShelfParts drops the last two.
    /// </summary>
    private static readonly string[] PrimitiveNames = ["Box", "RoundedBox", "Cylinder", "Capsule", "Cone", "Plane", "Quad"];

    /// <summary>
    /// The cone that marks the dancer on the minimap; its colour is painted into the mesh, so the
    /// arrow sets no material colour.
    /// </summary>
    private static readonly MeshData Marker = MeshBuilder.Cone(0.45f, 0.9f, 12).Paint(new Rgba(242, 154, 64, 255));

    /// <summary>The heavy part, off the main thread: ground, shelf boards and the city behind, merged.</summary>
    public static object? Prepare(Action<float> progress)
    {
        // Everything is gathered in a local batch that is handed over only when complete. No game
        // object is created here, which is what lets this run off the main thread.
        var batch = new StaticBatch();
        AddGround(batch);
        progress(0.3f);
        // The fixed seed gives the same city on each run, so views can be compared. With 24
        // columns, 420 buildings fill rows 0 to 16 and half of row 17.
        AddCity(batch, 420, seed: 11);
        progress(1f);
        return batch;
    }

    /// <summary>
    /// Expects the batch from Prepare, but also works without it: for null or another type it runs
    /// Prepare itself, at the cost of doing the heavy work on the calling thread.
    /// </summary>
    public static void Build(Scene scene, object? prepared)
    {
        // Without a window no render target is made. The null is passed on, so BuildCameras leaves
        // out the top-down camera and BuildInterface shows an empty texture instead.
        var gpu = GraphicsInfo.HasWindow;
        var render = Engine.Current.GetOrAddSystem<RenderSystem>();
        var lighting = SceneLighting.Afternoon;
        // The city's rows run from z 18 to z 205 and the camera stands at z -6.6, so the rows
        // begin just where the fog does and the last ones lie beyond its end.
        lighting.FogStart = 24f;
        lighting.FogEnd = 150f;
        render.Lighting = lighting;

        var world = new GameObject("GalleryWorld");
        world.AddComponent<StaticGeometry>(g => g.Batch = prepared as StaticBatch ?? (StaticBatch)Prepare(static _ => { })!);
        var checker = Texture.Checkerboard(64, 64, 8, new Rgba(246, 244, 236, 255), new Rgba(52, 66, 92, 255), "checker");
        BuildShelf(world.Transform, checker);
        // The dancer comes before the interface because BuildControls needs its events component
        // to attach the label.
        var events = BuildDancer(world.Transform);
        var minimap = gpu ? new RenderTarget(200, 200) : null;
        // Hands the texture and the render target to a component on the world object, whose
        // OnDestroy disposes them. A new GPU object made in this method needs an owner of the same
        // kind.
        world.AddComponent<GalleryResources>(r =>
        {
            r.Checker = checker;
            r.Minimap = minimap;
        });
        BuildCameras(minimap);
        BuildInterface(events, minimap);
    }

    /// <summary>The shelf's primitives repeated into <paramref name="parts"/> static parts on a grid fading into fog (for the scene-draw bench).</summary>
    public static void AddShelfParts(StaticBatch batch, int parts)
    {
        // The ground's four pieces come on top of the requested number of parts.
        AddGround(batch);
        const int columns = 40;
        for (var i = 0; i < parts; i++)
        {
            // Leaves out the plane and the quad, the last two entries, so kinds run from 0 to 4.
            var kind = i % (Primitives.Length - 2);
            // Centres the 40 columns on x = 0, from -20 to 19. For example, part 41 has gx -19 and
            // gz 1, which puts it at x -60.8 and z 7.4.
            var gx = i % columns - columns / 2;
            var gz = i / columns;
            // Evaluated as (i * 7) % 5, which gives 0, 2, 4, 1, 3 and so the scales 1.6, 2.3, 3.0,
            // 1.95 and 2.65. Both this and the kind repeat after five parts, so a given kind keeps
            // one scale.
            var scale = 1.6f + (i * 7 % 5) * 0.35f;
            var position = new Vector3(gx * 3.2f, scale * 0.55f, 4f + gz * 3.4f);
            // System.Numerics applies the left matrix first: scale, then turn, then move. With the
            // translation earlier, the grid position itself would be scaled and turned. The turn
            // is in radians, about 21 degrees more per part.
            var transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(i * 0.37f) * Matrix4x4.CreateTranslation(position);
            batch.Add(Primitives[kind], transform, GalleryPalette.Shelf[i % GalleryPalette.Shelf.Length]);
        }
    }

    private static void AddGround(StaticBatch batch)
    {
        // Centred on z 200, the plane runs from z -100 to z 500, past the main camera's far clip,
        // so its far edge doesn't show.
        batch.Add(MeshBuilder.Plane(600f, 600f, 40, 40), Matrix4x4.CreateTranslation(0f, 0f, 200f), new Rgba(112, 138, 96, 255));
        // The strip is raised by 0.02 so that it doesn't lie in the same plane as the ground and
        // flicker against it.
        batch.Add(MeshBuilder.Plane(9f, 600f, 1, 40), Matrix4x4.CreateTranslation(0f, 0.02f, 200f), new Rgba(68, 72, 80, 255));
        // A board 0.12 thick with its centre at 0.06 rests on the ground with its top at 0.12.
        // That height returns in BuildShelf, in the shadows' GroundHeight and in the dancer's
        // stage, and the z values 2.6 and 0.9 are the two shelf rows; change them together.
        var board = MeshBuilder.Box(6.2f, 0.12f, 1.2f);
        batch.Add(board, Matrix4x4.CreateTranslation(0f, 0.06f, 2.6f), new Rgba(150, 112, 84, 255));
        batch.Add(board, Matrix4x4.CreateTranslation(0f, 0.06f, 0.9f), new Rgba(150, 112, 84, 255));
    }

    private static void AddCity(StaticBatch batch, int count, int seed)
    {
        // The city depends on the order of the draws as well as on the seed: three for the size,
        // one for the shape, one for the colour. Adding, removing or moving a draw changes the
        // buildings that follow.
        var random = new Random(seed);
        MeshData[] shapes = [MeshBuilder.Box(1f, 1f, 1f), MeshBuilder.RoundedBox(Vector3.One, 0.08f), MeshBuilder.Cylinder(0.5f, 1f, 12)];
        const int columns = 24;
        for (var i = 0; i < count; i++)
        {
            var gx = i % columns - columns / 2;
            var gz = i / columns;
            // The possible height grows with the row: 4 to 10 in row 0, and up to 33.8 in row 17,
            // so that buildings at the back show over those in front.
            var size = new Vector3(5f + (float)random.NextDouble() * 4f, 4f + (float)random.NextDouble() * (6f + gz * 1.4f), 5f + (float)random.NextDouble() * 4f);
            // The uneven offsets open a gap in the middle for the road: columns -1 and 0 stand at
            // x -14 and 8, 22 apart instead of 11. Half the height as y puts the base on the
            // ground.
            var position = new Vector3(gx * 11f + (gx >= 0 ? 8f : -3f), size.Y * 0.5f, 18f + gz * 11f);
            // Of ten equally likely values, 0 to 5 give a box, 6 to 8 a rounded box and 9 a
            // cylinder. The shapes are one unit in size, so the scale is also the building's size.
            var k = random.Next(10);
            batch.Add(shapes[k < 6 ? 0 : k < 9 ? 1 : 2], Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position), GalleryPalette.City[random.Next(GalleryPalette.City.Length)]);
        }
    }

    private static void BuildShelf(Transform parent, Texture checker)
    {
        var shared = new Material();
        for (var i = 0; i < Primitives.Length; i++)
        {
            // Four primitives stand in the back row, at x 2.175 down to -2.175, and three in
            // front, at 0.9, -0.55 and -2.0. The shift of -0.55 frees the place near x 2.0 in the
            // front row for the dancer.
            var back = i < 4;
            var x = back ? (1.5f - i) * 1.45f : (1f - (i - 4)) * 1.45f - 0.55f;
            var z = back ? 2.6f : 0.9f;
            var mesh = Primitives[i];
            // Rests each mesh on the board's top at 0.12. Max.Y serves as the distance from the
            // origin down to the base, which holds for meshes centred on their origin. The flat
            // plane gets 0.01 of clearance, and the quad, 1.1 high, stands with its centre at 0.7.
            var lift = i switch { 5 => 0.13f, 6 => 0.7f, _ => 0.12f + mesh.Bounds().Max.Y };
            var go = new GameObject(PrimitiveNames[i], parent);
            go.Transform.LocalPosition = new Vector3(x, lift, z);
            // Each primitive is turned 18 degrees further than the one before, so the light falls
            // on them differently; the quad has its own angle of 200.
            go.Transform.LocalEulerAngles = new Vector3(0f, i == 6 ? 200f : 25f + i * 18f, 0f);
            var renderer = go.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.SharedMaterial = shared;
            });
            // The rounded box, the plane and the quad wear a texture on their own material; the rest share plain white.
            if (i is 1 or 5 or 6)
            {
                renderer.Material.MainTexture = checker;
            }
            else
            {
                // The colour goes through Material, as the texture does, and not into the shared
                // object, so each of these primitives shows its own palette entry.
                renderer.Material.Color = GalleryPalette.Shelf[i];
            }
            // The plane lies practically on the board, so it gets no shadow. For the others
            // GroundHeight is the board's top, where the shadow must land.
            if (i != 5)
            {
                go.AddComponent<ShadowCaster>(s =>
                {
                    s.Size = new Vector2(1.5f, 1.5f);
                    s.GroundHeight = 0.12f;
                    s.Opacity = 0.45f;
                });
            }
        }
    }

    private static GalleryEvents BuildDancer(Transform parent)
    {
        // The clip moves the dancer in local space, so the stage gives it its place: the keys hold
        // heights above the board, and moving the stage moves the whole dance.
        var stage = new GameObject("Stage", parent);
        stage.Transform.LocalPosition = new Vector3(2.0f, 0.12f, 0.9f);
        var dancer = new GameObject("Dancer", stage.Transform);
        dancer.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Primitives[1];
            r.Material.Color = new Rgba(255, 214, 90, 255);
        });
        dancer.AddComponent<ShadowCaster>(s =>
        {
            s.Size = new Vector2(1.4f, 1.2f);
            s.GroundHeight = 0.12f;
        });
        // Only the top-down camera draws this arrow: it is on the minimap layer.
        var arrow = new GameObject("MinimapArrow", dancer.Transform) { Layer = RenderLayers.Minimap };
        // As the dancer's child the arrow moves and turns with it. The quarter turn about X lays
        // the cone on its side, so that the camera above sees a pointer and not a circle.
        arrow.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        arrow.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        arrow.AddComponent<MeshRenderer>(r => r.Mesh = Marker);

        // The path "Dancer" must match the child's name under the stage. The rounded box is 0.9
        // high, so at y 0.45 it touches the board; it peaks at 1.15 after one second, the moment
        // the event fires. First and last keys show the same pose, 360 degrees being 0, so the
        // two-second loop has no jump.
        var clip = new AnimationClip("Dance", 2f, loop: true)
            .AddLocalPosition("Dancer", Interpolation.Smooth,
                new Keyframe(0f, new Vector3(0f, 0.45f, 0f)), new Keyframe(1f, new Vector3(0f, 1.15f, 0f)), new Keyframe(2f, new Vector3(0f, 0.45f, 0f)))
            .AddLocalEulerAngles("Dancer", Interpolation.Linear,
                new Keyframe(0f, Vector3.Zero), new Keyframe(2f, new Vector3(0f, 360f, 0f)))
            .AddEvent(1f, nameof(GalleryEvents.Beat));
        var controller = new AnimatorController();
        controller.AddState("Dance", clip);
        // Receives the clip's event, which names Beat by string, and sits on the same object as
        // the Animator. Its Label is still null here; until BuildControls sets it, Beat counts
        // without showing anything.
        var events = stage.AddComponent<GalleryEvents>();
        stage.AddComponent<Animator>(a => a.Controller = controller);
        return events;
    }

    private static void BuildCameras(RenderTarget? minimap)
    {
        var main = new GameObject("MainCamera");
        main.Transform.Position = new Vector3(0f, 3.4f, -6.6f);
        main.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 49f;
            c.FarClip = 400f;
            // Keeps the dancer's arrow out of the main view; the corner camera has the same mask
            // for the same reason.
            c.CullingMask = RenderLayers.AllBut(RenderLayers.Minimap);
            c.LookAt(new Vector3(0f, 0.15f, 2.2f));
        });

        var side = new GameObject("CornerCamera");
        side.Transform.Position = new Vector3(-6.5f, 2.2f, 1.7f);
        side.AddComponent<Camera>(c =>
        {
            c.Depth = 1f;
            c.FieldOfView = 40f;
            // Fractions of a 1280 by 720 screen: a view of 200 by 200 at 652, 500. This is the
            // opening that BuildInterface leaves in CornerViewFrame, at 648 + 4 and 474 + 26, so
            // the two must move together.
            c.Viewport = new ViewRect(652f / 1280f, 500f / 720f, 200f / 1280f, 200f / 720f);
            c.BackgroundColor = new Rgba(196, 214, 232, 255);
            c.CullingMask = RenderLayers.AllBut(RenderLayers.Minimap);
            c.LookAt(new Vector3(0f, 0.7f, 1.7f));
        });

        // With no target to draw into, the top-down camera would have no TargetTexture and would
        // not be confined to the small view, so it isn't created.
        if (minimap is null)
        {
            return;
        }
        var top = new GameObject("TopDownCamera");
        // Looks straight down from 20 units up, centred on z 1.7, between the two shelf rows.
        top.Transform.Position = new Vector3(0f, 20f, 1.7f);
        top.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 3.6f;
            c.TargetTexture = minimap;
            c.BackgroundColor = new Rgba(38, 46, 62, 255);
            c.LookAt(new Vector3(0f, 0f, 1.7f));
        });
    }

    private static void BuildInterface(GalleryEvents events, RenderTarget? minimap)
    {
        var canvasObject = new GameObject("GalleryCanvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        // The bar stops short of the top-right corner, where the banner shows.
        var bar = Box("TitleBar", root, 0, 0, 1280 - ScreenKit.BannerReserve, 44, GalleryPalette.Panel);
        var exit = canvasObject.AddComponent<GalleryExit>();
        var back = MakeButton(bar, "BackButton", 6, 4, "<  Back", interactable: true, width: 110, height: 36);
        // The press is bound by name to the exit component on the canvas object, so Back must keep
        // a signature that can be called without arguments.
        back.OnClick.AddCall(exit, nameof(GalleryExit.Back));
        Label("Title", bar, 128, 0, 300, 44, "Kerbside · gallery", 24, GalleryPalette.Text, TextAlign.MiddleLeft);
        // The width follows the bar: starting at 420, the text ends 16 short of the bar's right
        // edge whatever the banner reserve is.
        Label("Hint", bar, 420, 0, 1280 - ScreenKit.BannerReserve - 436, 44, "primitives · ease curves · controls · animation · cameras", 15, GalleryPalette.Muted, TextAlign.MiddleRight);
        canvasObject.AddComponent<FocusScope>(f => f.CancelButton = back);

        BuildEaseCurves(root);
        BuildControls(root, events);

        var targetFrame = Box("RenderTargetFrame", root, 426, 474, 208, 232, GalleryPalette.Panel);
        Label("RenderTargetCaption", targetFrame, 0, 0, 208, 26, "Render target", 14, GalleryPalette.Muted, TextAlign.MiddleCenter);
        // The view measures 200 by 200, like the render target, so its pixels aren't stretched;
        // the frame adds a border of 4 and room for the caption above.
        var view = Element("RenderTargetView", targetFrame, 4, 28, 200, 200).AddComponent<UiImage>();
        view.Texture = minimap is null ? new UiTexture(200, 200, "minimap") : minimap.AsUiTexture("minimap");
        // Render textures are stored bottom-up.
        view.UvRect = new UiRect(0f, 1f, 1f, -1f);

        // The frame itself is clear, since any fill would cover the camera's picture; the four
        // boxes below draw its border.
        var cornerFrame = Box("CornerViewFrame", root, 648, 474, 208, 232, UiColor.Clear);
        // The corner camera draws under the interface, so the frame leaves a hole over its viewport.
        Box("CornerTop", cornerFrame, 0, 0, 208, 26, GalleryPalette.Panel);
        Box("CornerLeft", cornerFrame, 0, 26, 4, 206, GalleryPalette.Panel);
        Box("CornerRight", cornerFrame, 204, 26, 4, 206, GalleryPalette.Panel);
        Box("CornerBottom", cornerFrame, 4, 228, 200, 4, GalleryPalette.Panel);
        Label("CornerViewCaption", cornerFrame, 0, 0, 208, 26, "Corner viewport", 14, GalleryPalette.Muted, TextAlign.MiddleCenter);
    }

    private static void BuildEaseCurves(Transform root)
    {
        var panel = Box("EasePanel", root, 12, 56, 360, 652, GalleryPalette.Panel);
        Label("EaseHeader", panel, 12, 4, 336, 28, "Ease curves", 18, GalleryPalette.Text, TextAlign.MiddleLeft);
        // Takes its rows from the enum, so a new ease appears without a change here. At 18.4 per
        // row the panel, 652 high, has room for 33 rows below the header.
        var eases = Enum.GetValues<EaseType>();
        const float top = 36f;
        const float row = 18.4f;
        const float trackX = 118f;
        const float trackWidth = 228f;
        const float markerSize = 10f;
        for (var i = 0; i < eases.Length; i++)
        {
            var ease = eases[i];
            var y = top + i * row;
            Label("Ease" + ease, panel, 10, y, 106, row, ease.ToString(), 11, GalleryPalette.Muted, TextAlign.MiddleLeft);
            Box("Track" + ease, panel, trackX, y + row * 0.5f - 1f, trackWidth, 2, GalleryPalette.Track);
            var marker = Box("Marker" + ease, panel, trackX, y + (row - markerSize) * 0.5f, markerSize, markerSize, i % 2 == 0 ? GalleryPalette.Accent : GalleryPalette.Teal);
            // A corner radius of half the size turns the square into a disc.
            marker.GetComponent<UiImage>()!.CornerRadius = markerSize * 0.5f;
            var rect = marker.GetComponent<RectTransform>()!;
            // The same height the marker was placed at. The tween writes both coordinates on each
            // step, so the row's y has to be supplied again.
            var markerY = y + (row - markerSize) * 0.5f;
            // A punch shakes about where it started, so its marker rests mid-track.
            var origin = ease == EaseType.Punch ? trackX + (trackWidth - markerSize) * 0.5f : trackX;
            // The marker's own width is taken off, so it stays on the track: from 118 to 336,
            // where its right edge meets the track's end at 346. Punch starts at 227 and has 109
            // to either side, since its value can swing below zero.
            var reach = ease == EaseType.Punch ? (trackWidth - markerSize) * 0.5f : trackWidth - markerSize;
            Tween.Float(marker.GameObject, 0f, 1f, EaseSeconds, v => rect.AnchoredPosition = new Vector2(origin + v * reach, markerY))
                .SetEase(ease)
                .SetDelay(0.3f)
                .SetLoops(LoopType.PingPong);
        }
    }

    private static void BuildControls(Transform root, GalleryEvents events)
    {
        var panel = Box("ControlsPanel", root, 908, 56, 360, 652, GalleryPalette.Panel);
        Label("ControlsHeader", panel, 12, 4, 336, 28, "Controls", 18, GalleryPalette.Text, TextAlign.MiddleLeft);

        Caption(panel, 40, "Label");
        Label("PlainLabel", panel, 12, 58, 336, 26, "Next stop: Market Square", 18, GalleryPalette.Text, TextAlign.MiddleLeft);

        Caption(panel, 94, "Image · horizontal fill");
        Box("FillTrack", panel, 12, 114, 336, 16, GalleryPalette.Track);
        var bar = Box("FillBar", panel, 12, 114, 336, 16, GalleryPalette.Teal).GetComponent<UiImage>()!;
        bar.FillMethod = FillMethod.Horizontal;
        // The tween belongs to the bar's object and drives the fill both ways over the track of
        // the same size beneath; the radial one below runs linearly and starts again from empty.
        Tween.Float(bar.GameObject, 0f, 1f, 3f, v => bar.FillAmount = v).SetEase(EaseType.EaseInOutSine).SetLoops(LoopType.PingPong);

        Caption(panel, 140, "Image · radial fill");
        Box("RadialTrack", panel, 12, 160, 64, 64, GalleryPalette.Track);
        var radial = Box("RadialFill", panel, 12, 160, 64, 64, GalleryPalette.Accent).GetComponent<UiImage>()!;
        radial.FillMethod = FillMethod.Radial360;
        Tween.Float(radial.GameObject, 0f, 1f, 2.5f, v => radial.FillAmount = v).SetEase(EaseType.Linear).SetLoops(LoopType.Loop);
        for (var i = 0; i < 4; i++)
        {
            UiColor[] swatch = [GalleryPalette.Accent, GalleryPalette.Teal, GalleryPalette.Sky, GalleryPalette.ButtonFace];
            // Steps of 64 with a width of 52 leave gaps of 12; the last swatch ends at 340, inside
            // the panel's content edge at 348.
            var s = Box("Swatch" + i, panel, 96 + i * 64, 168, 52, 48, swatch[i]).GetComponent<UiImage>()!;
            s.CornerRadius = 8f;
        }

        Caption(panel, 236, "Button · shine · outline");
        var pressed = Label("PressedLabel", panel, 204, 256, 150, 44, "Pressed 0 times", 16, GalleryPalette.Text, TextAlign.MiddleLeft);
        var button = MakeButton(panel, PressMeButton, 12, 256, "Press me", interactable: true);
        // Captured by the listener, so the count lives as long as the button and begins at zero
        // each time the scene is built.
        var count = 0;
        button.OnClick.AddListener(() =>
        {
            count++;
            pressed.Value = string.Create(CultureInfo.InvariantCulture, $"Pressed {count} {(count == 1 ? "time" : "times")}");
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"gallery: pressed {count}"));
        });
        // A child that fills the button, so the shine covers the button's whole face.
        var shine = new GameObject("Shine", button.Transform);
        shine.AddComponent<RectTransform>().Fill();
        shine.AddComponent<ShineEffect>(e => e.Interval = 1.2f);
        button.GetComponent<UiImage>()!.GameObject.AddComponent<Outline>(o =>
        {
            o.Color = new UiColor(255, 236, 200);
            o.Distance = new Vector2(2f, 2f);
        });
        MakeButton(panel, "DisabledButton", 12, 310, "Not available", interactable: false);
        Label("DisabledNote", panel, 204, 310, 150, 44, "greyed, ignores clicks", 13, GalleryPalette.Muted, TextAlign.MiddleLeft);

        Caption(panel, 368, "Slider");
        var valueLabel = Label("SliderValue", panel, 284, 388, 64, 24, "0.40", 16, GalleryPalette.Text, TextAlign.MiddleRight);
        var slider = Element("Slider", panel, 12, 388, 260, 24).AddComponent<Slider>(s =>
        {
            s.FillColor = new UiColor(GalleryPalette.Sky.R, GalleryPalette.Sky.G, GalleryPalette.Sky.B);
            s.TrackColor = GalleryPalette.Track;
        });
        // Set before the listener is added, so this assignment doesn't reach the label; the
        // label's starting text "0.40" has to agree with it.
        slider.Value = 0.4f;
        slider.ValueChanged.AddListener(v => valueLabel.Value = v.ToString("0.00", CultureInfo.InvariantCulture));

        Caption(panel, 426, "Animator · clip event");
        // Completes the link begun in BuildDancer: from now on Beat writes its count here. The
        // starting text matches the form Beat uses.
        events.Label = Label("EventLabel", panel, 12, 446, 336, 26, "Animation event fired 0×", 16, GalleryPalette.Text, TextAlign.MiddleLeft);

        Caption(panel, 484, "Text tween");
        var typed = Label("TypedLabel", panel, 12, 504, 336, 40, "", 16, GalleryPalette.Accent, TextAlign.TopLeft);
        typed.Wrap = true;
        // Loops from the empty string to the full sentence. The label wraps because the sentence
        // may be wider than the 336 units it has.
        Tween.Text(typed.GameObject, "", "Drive carefully: passengers are waiting at the next stop.", 3f, v => typed.Value = v)
            .SetLoops(LoopType.Loop);

        // The probe waits until layout has given the button a width, then logs its rectangle, and
        // again when that changes.
        panel.GameObject.AddComponent<GalleryProbe>(p => p.Button = button.Rect);
    }

    /// <summary>
    /// Shared by the gallery's buttons. The caption covers the whole face, so its size has to
    /// follow width and height; press handling is left to the caller.
    /// </summary>
    private static Button MakeButton(RectTransform parent, string name, float x, float y, string caption, bool interactable, float width = 180, float height = 44)
    {
        var go = Element(name, parent, x, y, width, height);
        go.AddComponent<UiImage>(im =>
        {
            im.Color = GalleryPalette.ButtonFace;
            im.CornerRadius = 8f;
        });
        var button = go.AddComponent<Button>(b => b.Interactable = interactable);
        Label(name + "Label", go.GetComponent<RectTransform>()!, 0, 0, width, height, caption, 18, UiColor.White, TextAlign.MiddleCenter);
        return button;
    }

    /// <summary>
    /// The object's name is built from the text, so two captions with the same text in a panel
    /// would share a name.
    /// </summary>
    private static void Caption(RectTransform panel, float y, string text) =>
        Label("Caption" + text, panel, 12, y, 336, 18, text, 12, GalleryPalette.Muted, TextAlign.MiddleLeft);

    /// <summary>
    /// The base of the panels, labels and buttons here: x and y count from the parent's top-left
    /// corner, with y growing downwards.
    /// </summary>
    private static GameObject Element(string name, Transform parent, float x, float y, float width, float height)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(AnchorPreset.TopLeft, new Vector2(x, y), new Vector2(width, height));
        return go;
    }

    private static GameObject Element(string name, RectTransform parent, float x, float y, float width, float height) =>
        Element(name, parent.Transform, x, y, width, height);

    /// <summary>
    /// Returns the RectTransform and not the image, because callers mostly use a box as the parent
    /// of further elements; those that need the image fetch it with GetComponent.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, float x, float y, float width, float height, UiColor color)
    {
        var go = Element(name, parent, x, y, width, height);
        go.AddComponent<UiImage>(im => im.Color = color);
        return go.GetComponent<RectTransform>()!;
    }

    private static RectTransform Box(string name, RectTransform parent, float x, float y, float width, float height, UiColor color) =>
        Box(name, parent.Transform, x, y, width, height, color);

    private static Text Label(string name, RectTransform parent, float x, float y, float width, float height, string value, float size, UiColor color, TextAlign align)
    {
        var go = Element(name, parent.Transform, x, y, width, height);
        return go.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = align;
        });
    }
}
