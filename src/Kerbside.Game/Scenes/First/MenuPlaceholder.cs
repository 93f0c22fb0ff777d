using System.Numerics;
using Kerbside.Game.Ads;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Progress;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>Stand-in for the main menu until the real front end lands: the menu's ad calls, coins, and two ways on.</summary>
public static class MenuPlaceholder
{
    public static void Build(Scene scene, object? prepared)
    {
        var canvas = UiBuild.Canvas();
        UiBuild.Filled("Background", canvas.Transform).AddComponent<Image>(i => i.Color = UiBuild.Backdrop);
        var menu = new GameObject("MenuPlaceholder").AddComponent<MenuPlaceholderScreen>();
        var t = canvas.Transform;
        UiBuild.Label(t, "Title", "Kerbside", AnchorPreset.TopCenter, new Vector2(0, 120), new Vector2(600, 80), 56, UiColor.White);
        menu.Coinstxt = UiBuild.Label(t, "Coins", "", AnchorPreset.TopCenter, new Vector2(0, 200), new Vector2(400, 40), 28, UiColor.White);
        var drive = UiBuild.Button(t, "Drive", "Drive", AnchorPreset.MiddleCenter, new Vector2(0, 40), new Vector2(320, 70), UiBuild.Blue, menu, nameof(MenuPlaceholderScreen.Drive));
        UiBuild.Button(t, "Gallery", "Gallery", AnchorPreset.MiddleCenter, new Vector2(0, 130), new Vector2(320, 70), UiBuild.Quiet, menu, nameof(MenuPlaceholderScreen.Gallery));
        canvas.AddComponent<FocusScope>(f => f.DefaultButton = drive);
    }
}

/// <summary>Makes the main menu's start-up ad calls (guarded, as the menu guards them) and opens the driving scene or the gallery directly.</summary>
public sealed class MenuPlaceholderScreen : Component
{
    public Text? Coinstxt;

    protected override void Start()
    {
        if (Coinstxt is not null)
        {
            Coinstxt.Value = "Coins: " + GameManager.instance.getCoin().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Time.timeScale = 1f;
        try
        {
            AdManger.ShowInterstitial();
            AdManger.HideBigBanner();
            AdManger.ShowBanner(BannerAdPosition.TopRight);
        }
        catch (Exception e)
        {
            Log.Error("Menu ads failed: " + e.Message);
        }
    }

    /// <summary>Until the shop and the level selection exist: the stored bus and level, through the loading screen.</summary>
    public void Drive()
    {
        var buses = GameContent.Buses.Buses.Count;
        var bus = Math.Clamp(GameManager.instance.GetSelectedCharacter(), 0, buses - 1);
        if (CharacterSelection.instance is not { } record || record.Busno != bus)
        {
            CharacterSelection.Provide(bus);
        }
        LevelSelectionManager.levelno = Math.Clamp(GameManager.instance.getSelectedLevel(), 0, 9);
        LoadingHandler.Levelindex = SceneNames.GameplayIndex;
        LoadingHandler.isgameplay = true;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    public void Gallery() => Open(SceneNames.GalleryIndex);

    private void Open(int buildIndex)
    {
        if (Engine.Scenes.Table.Find(buildIndex) is null)
        {
            Log.Error($"Scene {buildIndex} is not in this build yet.");
            return;
        }
        SceneManager.LoadScene(buildIndex);
    }
}
