/*
 * Plays through the first screens with simulated mouse clicks and prints what each one shows.
 * Content, build settings, ads and consent are configured before the host is created, and the
 * systems are added before the first scene loads. Each screen then follows the same path: Reach
 * waits for its scene, some frames pass, its components are read and printed, and Click presses
 * the button that leads on. Results go to standard output and failures to standard error, with
 * exit code 1 for a screen not reached and 2 for wrong arguments.
 */
using System.Globalization;
using Kerbside.Game.Ads;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Services;
using Kerbside.Platform.Services.Consent;
using Kerbside.Platform.Ui;

namespace Kerbside.FlowProbe;

/// <summary>
/// Usage: Kerbside.FlowProbe DATA_DIR CONTENT_DIR
/// Starts the game headless over DATA_DIR from scene 0, as a player's next launch does, and goes to the menu,
/// the shop and the level selection, printing one line per screen with what it shows. Exits 0 when every
/// screen was reached.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Kerbside.FlowProbe DATA_DIR CONTENT_DIR");
            return 2;
        }
        GameContent.Load(args[1], synthesiseSound: false);
        BuildSettings.Current = BuildSettings.Load(args[1]);
        var settings = SettingsStore.Open(args[0]);
        AdsBoot.Configure("off", 1);
        AdsBoot.ConfigureConsent(settings, "other", 0);
        using var host = new HeadlessHost(new EngineOptions { Settings = settings, Scenes = GameScenes.Build(), Seed = 1 });
        host.Engine.AddSystem(new ServicesSystem());
        host.Engine.GetOrAddSystem<UiSystem>();
        host.Engine.Scenes.LoadScene(SceneNames.FirstIndex);

        if (!Reach(host, SceneNames.MainMenuIndex, 10))
        {
            return 1;
        }
        host.StepFrames(3);
        // A development build asks for consent as if in Europe; the player answers the form.
        if (ConsentService.Current.IsFormOpen)
        {
            ConsentService.Current.Dialog.Consent();
            host.StepFrames(3);
        }
        var menu = Find<MainMenuUIHandler>("MainMenuUIHandler");
        // The outline sits on each button's parent; marked is -1 when none is enabled.
        var marked = Array.FindIndex(menu.ControlsButtons, b => b.Transform.Parent!.GameObject.GetComponent<Outline>()!.Enabled);
        Print($"menu coins={menu.Coinstxt!.Value} music={Volume(menu.musicvolumeslider!)} sound={Volume(menu.soundvolumeslider!)} control={settings.GetInt("InputControl")} marked={marked}");

        Click(host, "Play");
        if (!Reach(host, SceneNames.VehicleSelectionIndex, 6))
        {
            return 1;
        }
        host.StepSeconds(0.7);
        var shop = Find<CharacterSelection>("CharacterSelection");
        // Lists the indexes of unlocked items, so items 0 and 2 print as "0,2" and none as
        // nothing.
        var owned = string.Join(',', Enumerable.Range(0, shop.items.Length).Where(i => !shop.items[i].islocked));
        Print($"shop shown={shop.Displayed} owned={owned} detail={shop._detail!.Value} coins={shop.Coins!.Value}");

        Click(host, "SelectButton");
        if (!Reach(host, SceneNames.LevelSelectionIndex, 6))
        {
            return 1;
        }
        host.StepFrames(3);
        var levels = Find<LevelSelectionManager>("LevelSelectionManager");
        var open = string.Join(',', Enumerable.Range(0, levels.rootObject.Length).Where(i => levels.rootObject[i].GetComponent<Button>()!.Interactable));
        // The shop scene has been left by now, so its chosen bus is read through the static
        // instance.
        Print($"levels open={open} levelno={LevelSelectionManager.levelno} bus={CharacterSelection.instance!.Busno}");
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps the output the same in every locale: a half prints as 0.50.
    /// </summary>
    private static string Volume(GameObject slider) =>
        slider.GetComponent<Slider>()!.Value.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// The null-forgiving marks check nothing at run time: a missing object throws here, and a
    /// missing component at its first use.
    /// </summary>
    private static T Find<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    private static void Print(string line) => Console.Out.WriteLine("probe: " + line);

    /// <summary>
    /// Steps the host until the scene with this build index is active; running out of time is
    /// reported with the scene it was stuck at.
    /// </summary>
    private static bool Reach(HeadlessHost host, int scene, double seconds)
    {
        if (host.StepUntil(() => host.Engine.Scenes.ActiveScene.BuildIndex == scene, seconds))
        {
            return true;
        }
        Console.Error.WriteLine($"probe: scene {scene} not reached (at {host.Engine.Scenes.ActiveScene.BuildIndex})");
        return false;
    }

    /// <summary>
    /// Aims at the centre of the rectangle from the last layout, so the screen must have run some
    /// frames first. Press and release fall in separate steps, so the UI sees the button down in
    /// one frame and up in the next.
    /// </summary>
    private static void Click(HeadlessHost host, string name)
    {
        var at = GameObject.Find(name)!.GetComponent<RectTransform>()!.LastRect.Center;
        host.Input.MousePosition = at;
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
    }
}
