using System.Collections;
using System.Numerics;
using Kerbside.Game.Ads;
using Kerbside.Game.Boot;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>Stand-in for the loading screen until the real one lands: banners as the loading screen shows them, then the menu.</summary>
public static class LoadingPlaceholder
{
    public static void Build(Scene scene, object? prepared)
    {
        var canvas = UiBuild.Canvas();
        UiBuild.Filled("Background", canvas.Transform).AddComponent<Image>(i => i.Color = UiBuild.Backdrop);
        UiBuild.Label(canvas.Transform, "Loading", "Loading…", AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(600, 80), 40, UiColor.White);
        new GameObject("LoadingPlaceholder").AddComponent<LoadingPlaceholderScreen>();
    }
}

/// <summary>Shows both banners after half a second and opens the main menu after one second.</summary>
public sealed class LoadingPlaceholderScreen : Component
{
    public const float BannerDelay = 0.5f;
    public const float MenuDelay = 1f;

    protected override void Start()
    {
        Time.timeScale = 1f;
        StartRoutine(Run());
    }

    private static IEnumerator Run()
    {
        yield return new WaitForSecondsRealtime(BannerDelay);
        AdManger.ShowBigBanner(BannerAdPosition.TopLeft);
        AdManger.ShowBanner(BannerAdPosition.TOP);
        yield return new WaitForSecondsRealtime(MenuDelay - BannerDelay);
        SceneManager.LoadScene(SceneNames.MainMenuIndex);
    }
}
