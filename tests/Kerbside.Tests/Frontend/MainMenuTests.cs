/*
 * Exercises the main menu from its start to the ways out of it: the stored volumes and control
 * scheme, the settings panel, the page buttons, the play route and quitting. Tests seed the
 * settings before opening the scene, because the menu reads and completes them as it starts. They
 * then click or press keys and compare what is shown with what is stored and with what the audio
 * players and driving controls use. Volumes and schemes are reached by opening the settings panel
 * first.
 */
using Kerbside.Game.Ads;
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;
using Kerbside.Tests.Persistence;

namespace Kerbside.Tests.Frontend;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the quit test swaps in a fixture that is backed by a directory.
    /// </summary>
    private FrontendFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Slider Slider(string name) => FrontendFixture.Get<Slider>(name);

    /// <summary>
    /// The mark is the outline on the button's parent, not on the button itself. A closed settings
    /// panel cannot be found by name, so the helper throws a clear message then instead of failing
    /// on a missing button.
    /// </summary>
    private static bool Marked(string schemeButton) =>
        GameObject.Find("SettingsPanel") is null
            ? throw new InvalidOperationException("open the settings first")
            : FrontendFixture.Get<Button>(schemeButton).Transform.Parent!.GameObject.GetComponent<Outline>()!.Enabled;

    private void OpenSettings()
    {
        _f.Click("Settings");
        _f.Step();
    }

    [Fact]
    public void A_first_run_shows_half_volumes_stores_them_and_marks_the_touch_buttons()
    {
        _f.Open(SceneNames.MainMenuIndex);
        OpenSettings();
        Assert.Equal(0.5f, Slider("MusicSlider").Value);
        Assert.Equal(0.5f, Slider("SoundSlider").Value);
        Assert.Equal(0.5f, _f.Settings.GetFloat("MusicVolume"));
        Assert.Equal(0.5f, _f.Settings.GetFloat("SoundVolume"));
        Assert.Equal(3, _f.Settings.GetInt("InputControl"));
        Assert.Equal([false, false, true], new[] { Marked("SteeringButton"), Marked("TiltButton"), Marked("ButtonsButton") });
        Assert.Equal("50%", FrontendFixture.Get<Text>("MusicValue").Value);
        Assert.Equal("0", FrontendFixture.Get<Text>("Coins").Value);
    }

    // stored "InputControl" (-1: none), what the menu leaves stored, the marked button
    [Theory]
    [InlineData(-1, 3, "ButtonsButton")]
    [InlineData(1, 1, "SteeringButton")]
    [InlineData(2, 2, "TiltButton")]
    [InlineData(7, 3, "ButtonsButton")]
    public void The_stored_scheme_is_marked_and_an_unknown_one_becomes_buttons(int stored, int after, string marked)
    {
        // -1 leaves the key absent, whereas 7 is really stored as an unknown scheme; both must end
        // as 3.
        if (stored >= 0)
        {
            _f.Settings.SetInt("InputControl", stored);
        }
        // The two flags are stored along with the volumes so that the menu keeps 0.8 and 0.2; a
        // first run, with nothing stored, shows 0.5 for both.
        _f.Settings.SetFloat("isGameFirstTimemusicvol", 1f);
        _f.Settings.SetFloat("MusicVolume", 0.8f);
        _f.Settings.SetFloat("isGameFirstTimesoundvol", 1f);
        _f.Settings.SetFloat("SoundVolume", 0.2f);
        _f.Open(SceneNames.MainMenuIndex);
        OpenSettings();
        Assert.Equal(after, _f.Settings.GetInt("InputControl"));
        Assert.True(Marked(marked));
        // Fails on no match as well as on several, so exactly one scheme carries the mark.
        Assert.Single(new[] { "SteeringButton", "TiltButton", "ButtonsButton" }, Marked);
        Assert.Equal((0.8f, 0.2f), (Slider("MusicSlider").Value, Slider("SoundSlider").Value));
        Assert.Equal((0.8f, 0.2f), (_f.Settings.GetFloat("MusicVolume"), _f.Settings.GetFloat("SoundVolume")));
    }

    [Theory]
    [InlineData("SteeringButton", 1, MobileControlMode.SteeringWheel)]
    [InlineData("TiltButton", 2, MobileControlMode.Tilt)]
    [InlineData("ButtonsButton", 3, MobileControlMode.TouchButtons)]
    public void A_scheme_button_stores_its_scheme_with_a_click_and_the_driving_hud_applies_it(string button, int value, MobileControlMode mode)
    {
        _f.Open(SceneNames.MainMenuIndex);
        OpenSettings();
        var clicks = _f.Clicks;
        _f.Click(button);
        Assert.Equal(value, _f.Settings.GetInt("InputControl"));
        Assert.True(Marked(button));
        Assert.Equal(clicks + 1, _f.Clicks);

        // Starts from a mode other than the expected one, so the last assert passes only if
        // building the HUD changes it: Tilt starts from SteeringWheel, the other two from Tilt.
        VehicleControls.Mode = mode == MobileControlMode.Tilt ? MobileControlMode.SteeringWheel : MobileControlMode.Tilt;
        DrivingHud.Build([]);
        Assert.Equal(mode, VehicleControls.Mode);
    }

    [Fact]
    public void The_sliders_change_the_stored_volumes_and_the_players_at_once()
    {
        _f.Open(SceneNames.MainMenuIndex);
        OpenSettings();
        var music = Slider("MusicSlider");
        _f.Click("MusicSlider");
        // The value a click gives depends on where it lands, so the slider's own value is the
        // reference for the setting and the player.
        Assert.Equal(music.Value, _f.Settings.GetFloat("MusicVolume"));
        Assert.Equal(music.Value, BGMUSICScript.Instance!.GetComponent<Kerbside.Platform.Audio.AudioSource>()!.Volume);

        // The keyboard steps the focused slider.
        FrontendFixture.Get<Slider>("SoundSlider");
        _f.Ads.Ui.SetFocus(Slider("SoundSlider"));
        _f.Tap(Key.Left);
        _f.Tap(Key.Left);
        // Each key press moves the slider by 0.05, so two take it from the first-run 0.5 to 0.4.
        // Comparing to three decimals allows for float rounding.
        Assert.Equal(0.4f, _f.Settings.GetFloat("SoundVolume"), 3);
        Assert.Equal(0.4f, AudioManager.instance!.SoundVolume, 3);
        Assert.Equal("40%", FrontendFixture.Get<Text>("SoundValue").Value);
    }

    [Fact]
    public void Play_asks_for_the_vehicle_selection_in_three_seconds_without_a_click()
    {
        _f.Open(SceneNames.MainMenuIndex);
        _f.CloseAd();
        var clicks = _f.Clicks;
        _f.Click("Play");
        Assert.Equal((3, false, 3.0f), (LoadingHandler.Levelindex, LoadingHandler.isgameplay, LoadingHandler.timedelay));
        // Play leaves the click count as it was, unlike a scheme button, which adds one.
        Assert.Equal(clicks, _f.Clicks);
        _f.WaitForScene(SceneNames.LoadingIndex, 0.5);
        // Counted from the loading screen's arrival: its half second plus the requested 3 gives
        // 3.5.
        Assert.InRange(_f.WaitForScene(SceneNames.VehicleSelectionIndex, 5), 3.4, 3.6);
    }

    [Fact]
    public void Esc_asks_to_quit_and_Enter_quits_with_the_settings_written()
    {
        using var dir = new TempDirectory();
        // The default fixture is closed before its replacement starts. The new one keeps its
        // settings in a temporary directory, which lets the end of the test read them back from
        // disk.
        _f.Dispose();
        _f = new FrontendFixture(SettingsStore.Open(dir.Path));
        _f.Open(SceneNames.MainMenuIndex);
        _f.CloseAd();
        OpenSettings();
        _f.Ads.Ui.SetFocus(Slider("MusicSlider"));
        _f.Tap(Key.Right);
        // Esc closes the settings first; the second asks to quit.
        _f.Tap(Key.Escape);
        Assert.Null(GameObject.Find("SettingsPanel"));
        Assert.Null(GameObject.Find("QuitPanel"));
        _f.Tap(Key.Escape);
        Assert.NotNull(GameObject.Find("QuitPanel"));
        Assert.False(_f.Engine.QuitRequested);
        // Esc also cancels the question, so a further Esc must bring it back before Enter can
        // confirm.
        _f.Tap(Key.Escape);
        Assert.Null(GameObject.Find("QuitPanel"));
        _f.Tap(Key.Escape);
        _f.Tap(Key.Enter);
        Assert.True(_f.Engine.QuitRequested);
        _f.Dispose();

        // A second store on the same directory shows what was written out, not what the closed
        // fixture held in memory. One press of Right took the music from 0.5 to 0.55.
        var reopened = SettingsStore.Open(dir.Path);
        Assert.Equal(0.55f, reopened.GetFloat("MusicVolume"), 3);
        Assert.Equal(3, reopened.GetInt("InputControl"));
        // Leaves a live fixture for Dispose to close, since the previous one is already closed.
        _f = new FrontendFixture();
    }

    [Fact]
    public void The_exit_button_quits_at_once()
    {
        _f.Open(SceneNames.MainMenuIndex);
        _f.CloseAd();
        _f.Click("Exit");
        Assert.True(_f.Engine.QuitRequested);
    }

    [Fact]
    public void A_failing_advert_call_at_the_start_is_swallowed_and_the_menu_starts_in_full()
    {
        _f.Settings.SetInt("coins", 1200);
        // With no interstitial object the menu's advert call fails. The coin text and the default
        // scheme are checked because they show that the rest of the start still ran.
        initAds.interestitial = null!;
        _f.Open(SceneNames.MainMenuIndex);
        Assert.Empty(_f.Errors);
        Assert.Equal("1200", FrontendFixture.Get<Text>("Coins").Value);
        Assert.Equal(3, _f.Settings.GetInt("InputControl"));
    }

    [Fact]
    public void The_page_buttons_open_the_three_addresses_of_the_build_settings()
    {
        _f.Open(SceneNames.MainMenuIndex);
        _f.CloseAd();
        OpenSettings();
        _f.Click("MoreGames");
        _f.Click("RateUs");
        _f.Click("PrivacyPolicy");
        // The comparison is ordered, so the addresses must come in the order of the clicks.
        Assert.Equal(["https://example.org/kerbside/developer", "https://example.org/kerbside/game", "https://example.org/kerbside/privacy"], _f.Ads.Opened);
    }
}
