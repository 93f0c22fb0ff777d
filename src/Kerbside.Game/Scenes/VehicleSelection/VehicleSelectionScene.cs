/*
 * Assembles the bus shop: a showroom with a turning stand, all the catalog's buses on it, a
 * camera, and a canvas wired to a CharacterSelection. Buses, lengths and shop items share the
 * catalog's index, so one number picks the same bus in all of them. Build makes the stand first
 * because the buses are parented to it, then the camera and the shop, then the controls whose
 * references are stored back into the shop. ShopView comes last, as it needs the shop, the name
 * label and the focus scope.
 */
using System.Numerics;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Scene 3, the vehicle selection and shop: every bus of the catalog, built by the driving scene's own bus
/// factory, on a turning stand in a dim showroom; the panel with the bus's three bars (speed, acceleration, handling), the price or
/// "UNLOCKED", the purchase message and the buy and select buttons; arrows either side of the stand.
/// </summary>
public static class VehicleSelectionScene
{
    /// <summary>
    /// The order fixes the index of each bar in SliderImg: 0 is speed, 1 acceleration, 2 handling.
    /// The length also sets how many rows are laid out.
    /// </summary>
    private static readonly string[] BarNames = ["SPEED", "ACCELERATION", "HANDLING"];

    public static void Build(Scene scene, object? prepared)
    {
        var catalog = GameContent.Buses.Buses;
        var stand = BuildShowroom();
        var models = new GameObject[catalog.Count];
        var lengths = new float[catalog.Count];
        for (var i = 0; i < models.Length; i++)
        {
            // The seed depends only on the index (31 for the first bus, 62 for the second), so a
            // bus is given the same seed each time the scene is built.
            var bus = BusFactory.Create(i, catalog[i], seatedPassengers: 0, seed: 31 * (i + 1)).Bus;
            CityBackdrop.Parked(bus);
            // Parent first, then the local position and rotation, so that both are relative to the
            // stand and the bus turns with it.
            bus.Transform.SetParent(stand);
            bus.Transform.LocalPosition = new Vector3(0f, StandTop, 0f);
            bus.Transform.LocalRotation = Quaternion.Identity;
            models[i] = bus;
            lengths[i] = catalog[i].Specs.Length;
        }
        var eye = new GameObject("ShowroomCamera");
        eye.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 40f;
            c.FarClip = 200f;
            c.CullingMask = RenderLayers.AllBut(RenderLayers.Minimap);
        });
        // The camera looks for the active bus in Buses and reads its length at the same index, so
        // the two arrays must stay parallel.
        eye.AddComponent<ShowroomCamera>(s =>
        {
            s.Buses = models;
            s.Lengths = lengths;
        });

        var canvas = ScreenKit.Canvas("ShopCanvas");
        var root = canvas.Transform;
        // Only the data is set here; the labels, bars and buttons are assigned below as they are
        // created.
        var shop = new GameObject("CharacterSelection").AddComponent<CharacterSelection>(c =>
        {
            // The catalog's own shop records: what a purchase changes in them lasts for the run, never stored.
            c.items = [.. catalog.Select(b => b.Shop)];
            c.Characters = models;
            c.debugModule = FrontendAssets.DebugSwitch;
        });
        var back = ScreenKit.BackButton(root, shop, nameof(CharacterSelection.Back));
        ScreenKit.Title(root, "CHOOSE YOUR BUS");
        shop.Coins = ScreenKit.CoinCounter(root);

        Arrow(root, "PreviousButton", "<", AnchorPreset.MiddleLeft, new Vector2(40f, 0f), shop, -1);
        // The panel takes 480 units at the right (440 wide plus a margin of 40), so an offset of
        // 510 leaves the arrow 30 clear of it.
        Arrow(root, "NextButton", ">", AnchorPreset.MiddleRight, new Vector2(-510f, 0f), shop, 1);

        var panel = ScreenKit.Card(root, "SpecsPanel", AnchorPreset.MiddleRight, new Vector2(-40f, 24f), new Vector2(440f, 520f));
        var p = panel.Transform;
        // Starts blank; ShopView writes the displayed bus's name on its first update with items in
        // the shop.
        var name = UiBuild.Label("BusName", p, AnchorPreset.TopCenter, new Vector2(0f, 22f), new Vector2(400f, 48f), "", ScreenKit.ButtonText, ScreenKit.Ink);
        name.AutoFit = true;
        shop.SliderImg = new Image[BarNames.Length];
        for (var i = 0; i < BarNames.Length; i++)
        {
            // Rows start at 92, 158 and 224. The last bar ends at 224 + 30 + 16 = 270, above the
            // detail line at 300, so a fourth row would overlap it.
            var y = 92f + i * 66f;
            ScreenKit.Caption(p, BarNames[i] + "Caption", BarNames[i], new Vector2(36f, y), new Vector2(360f, 24f));
            UiBuild.Node(BarNames[i] + "Track", p, AnchorPreset.TopLeft, new Vector2(36f, y + 30f), new Vector2(368f, 16f))
                .AddComponent<Image>(im =>
                {
                    im.Color = ScreenKit.Track;
                    im.CornerRadius = 8f;
                });
            // Same rectangle as the track, so the unfilled part of the bar shows the track behind
            // it. The fill starts at zero.
            shop.SliderImg[i] = UiBuild.Node(BarNames[i] + "Bar", p, AnchorPreset.TopLeft, new Vector2(36f, y + 30f), new Vector2(368f, 16f))
                .AddComponent<Image>(im =>
                {
                    im.Color = ScreenKit.Accent;
                    im.CornerRadius = 8f;
                    im.FillMethod = FillMethod.Horizontal;
                    im.FillAmount = 0f;
                });
        }
        shop._detail = UiBuild.Label("Detail", p, AnchorPreset.TopCenter, new Vector2(0f, 300f), new Vector2(400f, 50f), "", ScreenKit.HeadingText, ScreenKit.Accent);
        // The colour given here is only the starting one: ShopView sets it again whenever the
        // message text changes.
        shop.txtMsg = UiBuild.Label("Message", p, AnchorPreset.TopCenter, new Vector2(0f, 352f), new Vector2(400f, 32f), "", ScreenKit.BodyText, ScreenKit.Good);
        // Centres 212 apart with widths of 188 leave a gap of 24 between the two buttons.
        shop.btnBuy = ScreenKit.Button(p, "BuyButton", "BUY", AnchorPreset.BottomCenter, new Vector2(-106f, -28f), new Vector2(188f, 64f), ButtonLook.Primary, shop, nameof(CharacterSelection.buyItem));
        shop._selectBtn = ScreenKit.Button(p, "SelectButton", "SELECT", AnchorPreset.BottomCenter, new Vector2(106f, -28f), new Vector2(188f, 64f), ButtonLook.Primary, shop, nameof(CharacterSelection.btnSelect));
        ScreenKit.Hints(root, "Left / Right  browse     Enter  buy or select     Tab  move     Esc  back");

        // Escape goes to the back button. The button Enter presses is not set here, because
        // ShopView chooses it on every update.
        var scope = canvas.AddComponent<FocusScope>(f =>
        {
            f.CancelButton = back;
            f.FirstSelected = shop._selectBtn;
        });
        new GameObject("ShopView").AddComponent<ShopView>(v =>
        {
            v.Shop = shop;
            v.NameLabel = name;
            v.Scope = scope;
        });
    }

    /// <summary>
    /// Height of the stand's upper face, where the buses rest. It must match the top disc, which is
    /// 0.32 high and centred at 0.16.
    /// </summary>
    private const float StandTop = 0.32f;

    /// <summary>The floor and the turning stand; returns the stand, which the buses stand on.</summary>
    private static Transform BuildShowroom()
    {
        var light = SceneLighting.Afternoon;
        light.FogColor = new Vector3(0.08f, 0.11f, 0.17f);
        light.FogStart = 22f;
        // The floor reaches 120 units from its centre, far beyond this distance, so it fades into
        // the fog colour before its edge.
        light.FogEnd = 62f;
        light.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, -0.45f));
        Engine.Current.GetOrAddSystem<RenderSystem>().Lighting = light;

        var floor = new GameObject("Floor");
        floor.AddComponent<MeshRenderer>(r => r.Mesh = FloorMesh);
        var stand = new GameObject("Stand");
        // Turns the stand about the vertical, and with it the rim, the top, the marks and the
        // buses. The floor has no parent and stays still.
        stand.AddComponent<Turntable>();
        // Wider than the top (10.4 against 10) but lower (0.24 against 0.32), so it shows as a
        // coloured step around it.
        var rim = new GameObject("Rim", stand.Transform);
        rim.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        rim.AddComponent<MeshRenderer>(r => r.Mesh = RimMesh);
        var top = new GameObject("Top", stand.Transform);
        top.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        top.AddComponent<MeshRenderer>(r => r.Mesh = TopMesh);
        // Marks on the stand, so its turning shows.
        for (var i = 0; i < 12; i++)
        {
            var mark = new GameObject("Mark" + i, stand.Transform);
            // Twelve marks, 30 degrees apart. Mark 3 has an angle of 90 degrees and lands at (9.3,
            // 0.33, 0), with the same yaw so that its long side points outwards.
            var a = i * MathF.PI / 6f;
            mark.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 9.3f, 0.33f, MathF.Cos(a) * 9.3f);
            mark.Transform.LocalEulerAngles = new Vector3(0f, i * 30f, 0f);
            mark.AddComponent<MeshRenderer>(r => r.Mesh = Mark);
        }
        return stand.Transform;
    }

    // Made once for the run: the renderer keeps every mesh it has drawn.
    private static readonly MeshData FloorMesh = MeshBuilder.Plane(240f, 240f, 48, 48).Paint(new Rgba(70, 80, 100));
    private static readonly MeshData RimMesh = MeshBuilder.Cylinder(10.4f, 0.24f, 48).Paint(new Rgba(255, 196, 40));
    private static readonly MeshData TopMesh = MeshBuilder.Cylinder(10f, 0.32f, 48).Paint(new Rgba(44, 50, 64));
    /// <summary>
    /// With a length of 0.9 centred at 9.3, a mark ends at 9.75, just inside the top's radius of
    /// 10.
    /// </summary>
    private static readonly MeshData Mark = MeshBuilder.Box(0.25f, 0.02f, 0.9f).Paint(new Rgba(240, 240, 240));

    private static void Arrow(Transform root, string name, string caption, AnchorPreset preset, Vector2 position, CharacterSelection shop, int step)
    {
        var button = ScreenKit.Button(root, name, caption, preset, position, new Vector2(84f, 84f), ButtonLook.Secondary, ScreenKit.HeadingText);
        // Half of the 84-unit side, which makes the square button a circle.
        button.GetComponent<Image>()!.CornerRadius = 42f;
        // The step is handed to btnNextItem on each press: -1 for the previous bus, 1 for the
        // next.
        button.OnClick.AddCall(shop, nameof(CharacterSelection.btnNextItem), step);
    }
}
