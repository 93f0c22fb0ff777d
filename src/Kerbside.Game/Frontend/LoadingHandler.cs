using System.Collections;
using Kerbside.Game.Ads;
using Kerbside.Game.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Tweening;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The loading screen every scene change passes through. Screens write the routing request into the
/// statics and load "LoadingScene"; this component turns the music back on, shows the banners, fills the
/// bar and loads the destination.
/// </summary>
public sealed class LoadingHandler : Component
{
    /// <summary>Build index of the scene to open next.</summary>
    public static int Levelindex = 2;

    /// <summary>True when the destination is the driving scene (loaded in the background).</summary>
    public static bool isgameplay;

    /// <summary>Seconds the menu path takes, and the wait before the driving scene starts loading.</summary>
    public static float timedelay = 5.0f;

    public Image? slider;

    private SceneLoadOperation? _load;
    private float _tweenFill;

    protected override void Start()
    {
        Time.timeScale = 1f;
        Invoke(nameof(LoadAds), 0.5f);
    }

    public void LoadAds()
    {
        var music = BGMUSICScript.Instance!;
        music.MuteBG = false;
        music.BGSoundMuteUnmute();
        AdManger.ShowBigBanner(BannerAdPosition.TopLeft);
        AdManger.ShowBanner(BannerAdPosition.TOP);
        if (!isgameplay)
        {
            customloading(Levelindex, timedelay);
        }
        else
        {
            StartRoutine(LoadSceneGamePlay(Levelindex, timedelay));
        }
    }

    public void unloadAds() => AdManger.HideBigBanner();

    public void customloading(int index, float timedelay)
    {
        slider!.TweenFill(1f, timedelay)
            .OnComplete(() =>
            {
                SceneManager.LoadScene(index);
                Invoke(nameof(unloadAds), 0.3f);
            });
    }

    public IEnumerator LoadSceneGamePlay(int name, float timedelay)
    {
        var bar = slider!;
        _tweenFill = bar.FillAmount;
        Tween.Float(GameObject, bar.FillAmount, 1f, 6f, v => _tweenFill = v)
            .OnComplete(() => Invoke(nameof(unloadAds), 0.3f));
        yield return new WaitForSecondsRealtime(timedelay);
        _load = SceneManager.LoadSceneAsync(name);
    }

    protected override void Update()
    {
        // The bar shows the larger of the fill tween and the background load's progress.
        if (slider is null || !isgameplay)
        {
            return;
        }
        var fill = _tweenFill;
        if (_load is not null)
        {
            fill = Math.Max(fill, Math.Clamp(_load.Progress / 0.9f, 0f, 1f));
        }
        slider.FillAmount = fill;
    }
}
