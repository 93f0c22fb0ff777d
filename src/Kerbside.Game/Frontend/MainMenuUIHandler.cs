using System.Globalization;
using Kerbside.Game.Ads;
using Kerbside.Game.Audio;
using Kerbside.Game.Progress;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The main menu: coins, play, the external pages, exit, and the settings panel with the control scheme
/// (stored under "InputControl", applied by the driving scene) and the music and sound volumes (kept by the
/// two players, which this screen only feeds).
/// </summary>
public sealed class MainMenuUIHandler : Component
{
    public const string InputControlKey = "InputControl";

    public GameObject? musicvolumeslider;

    public GameObject? soundvolumeslider;

    public Text? Coinstxt;

    /// <summary>The scheme buttons: 0 steering wheel, 1 tilt, 2 touch-screen buttons. Each one's parent carries the outline that marks the chosen scheme.</summary>
    public GameObject[] ControlsButtons = [];

    private Slider MusicSlider => musicvolumeslider!.GetComponent<Slider>()!;

    private Slider SoundSlider => soundvolumeslider!.GetComponent<Slider>()!;

    protected override void Awake()
    {
        // Setting a slider raises its value-changed event when the value changes, which applies it at once.
        var music = BGMUSICScript.Instance!;
        MusicSlider.Value = music.GetMusicValue();
        music.SaveMusicValue(MusicSlider.Value);
        var sound = AudioManager.instance!;
        SoundSlider.Value = sound.GetSoundValue();
        sound.SaveSoundValue(SoundSlider.Value);
    }

    protected override void Start()
    {
        Coinstxt!.Value = GameManager.instance.getCoin().ToString(CultureInfo.InvariantCulture);
        Time.timeScale = 1f;
        try
        {
            AdManger.ShowInterstitial();
            AdManger.HideBigBanner();
            AdManger.ShowBanner(BannerAdPosition.TopRight);
        }
        catch (Exception)
        {
        }
        switch (Platform.Core.Settings.GetInt(InputControlKey, 0))
        {
            case 1:
                Steeringinput();
                break;
            case 2:
                GyroInput();
                break;
            default:
                ButtonInput();
                break;
        }
    }

    public void Play()
    {
        LoadingHandler.Levelindex = 3;
        LoadingHandler.timedelay = 3.0f;
        LoadingHandler.isgameplay = false;
        SceneManager.LoadScene("LoadingScene");
    }

    public void Steeringinput() => ChooseScheme(1, 0);

    public void GyroInput() => ChooseScheme(2, 1);

    public void ButtonInput() => ChooseScheme(3, 2);

    public void ChangeMusicVolume() => BGMUSICScript.Instance!.SoundBGVolumeChange(MusicSlider.Value);

    public void ChangeSoundVolume() => AudioManager.instance!.SoundUIVolumeChange(SoundSlider.Value);

    public void MoreGames()
    {
        Click();
        UrlLauncher.Open(BuildSettings.Current.PageAddresses.DeveloperStore);
    }

    public void Rateus()
    {
        Click();
        UrlLauncher.Open(BuildSettings.Current.PageAddresses.GameStore);
    }

    public void Privacy()
    {
        Click();
        UrlLauncher.Open(BuildSettings.Current.PageAddresses.PrivacyPolicy);
    }

    /// <summary>Quits at the end of the frame; the settings are written as the engine shuts down.</summary>
    public void Exit()
    {
        Click();
        Engine.Quit();
    }

    public void Settings() => Click();

    public void BackSettings() => Click();

    public void RemoveAds() => Click();

    public void UIButtonClick() => Click();

    private void ChooseScheme(int value, int button)
    {
        Click();
        Platform.Core.Settings.SetInt(InputControlKey, value);
        foreach (var b in ControlsButtons)
        {
            SetMark(b, false);
        }
        SetMark(ControlsButtons[button], true);
    }

    private static void SetMark(GameObject button, bool on)
    {
        if (button.Transform.Parent?.GameObject.GetComponent<Outline>() is { } outline)
        {
            outline.Enabled = on;
        }
    }

    private static void Click() => AudioManager.instance!.GameObject.SendMessage("play", "Click");
}
