/*
 * Checks the HUD's control schemes, its scheme chooser, its navigation buttons and its pause panel
 * in a loaded level. The tests call the HUD's methods or press its buttons, step the host and
 * compare the static state left behind: the control mode, the routing request in LoadingHandler,
 * the time scale and the stored settings. That state outlives a single test, so the constructor
 * resets the advertising state, and Dispose resets it again along with the routing fields.
 */
using Kerbside.Game.Ads;
using Kerbside.Game.Frontend;
using Kerbside.Game.Progress;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;
using Kerbside.Tests.LevelPlay;

namespace Kerbside.Tests.Hud;

public sealed class ControlsAndNavigationTests : IDisposable
{
    private readonly LevelFixture _f = new();

    public ControlsAndNavigationTests() => initAds.ResetForTests();

    public void Dispose()
    {
        _f.Dispose();
        initAds.ResetForTests();
        // The navigation tests overwrite these two fields, so they are put back to the values the
        // next test expects to start from.
        LoadingHandler.Levelindex = 2;
        LoadingHandler.isgameplay = false;
    }

    /// <summary>
    /// Stored values 1, 2 and 3 select wheel, tilt and touch buttons. In those rows the mode
    /// beforehand differs from the expected one, so a scheme that was not applied would show. With
    /// null or 7 the mode must stay as it was.
    /// </summary>
    [Theory]
    [InlineData(1, MobileControlMode.Tilt, MobileControlMode.SteeringWheel)]
    [InlineData(2, MobileControlMode.SteeringWheel, MobileControlMode.Tilt)]
    [InlineData(3, MobileControlMode.Tilt, MobileControlMode.TouchButtons)]
    [InlineData(null, MobileControlMode.SteeringWheel, MobileControlMode.SteeringWheel)]
    [InlineData(7, MobileControlMode.Tilt, MobileControlMode.Tilt)]
    public void The_stored_scheme_is_applied_when_the_HUD_is_created_and_a_missing_or_odd_one_changes_nothing(int? stored, MobileControlMode before, MobileControlMode expected)
    {
        VehicleControls.Mode = before;
        // A null row writes nothing, so the key is truly missing rather than stored as 0.
        if (stored is { } s)
        {
            _f.Host.Engine.Settings.SetInt("InputControl", s);
        }
        _f.Load();
        Assert.Equal(expected, VehicleControls.Mode);
        Assert.False(_f.Hud.ChooserOpen);
    }

    [Fact]
    public void A_scheme_switched_in_a_level_lasts_until_the_next_driving_scene_and_is_never_stored()
    {
        // The stored 2 means tilt. The switch in the level differs from it on purpose, so that the
        // reload can show which of the two wins.
        _f.Host.Engine.Settings.SetInt("InputControl", 2);
        _f.Load();
        _f.Confirm();
        _f.Hud.ButtonSwitch();
        Assert.Equal(MobileControlMode.TouchButtons, VehicleControls.Mode);

        _f.Hud.Restart();
        // The scene change requested by Restart takes effect during the next frame.
        _f.Host.Step();
        Assert.Equal("LoadingScene", _f.Host.Engine.Scenes.ActiveScene.Name);
        _f.Load();
        Assert.Equal(MobileControlMode.Tilt, VehicleControls.Mode);
        Assert.Equal(2, _f.Host.Engine.Settings.GetInt("InputControl"));
    }

    [Fact]
    public void The_chooser_slides_out_and_back_through_its_animator_and_the_closing_event_switches_it_off()
    {
        _f.Load();
        _f.Confirm();
        var toggle = _f.Hud.ChangeControlBtn!;
        var animator = toggle.GetComponent<Animator>()!;
        // The scheme buttons are the toggle's last three children: with five children these are
        // numbers 2, 3 and 4. Adding a child after them would make this pick the wrong objects.
        var schemes = Enumerable.Range(0, 3).Select(i => toggle.Transform.GetChild(toggle.Transform.ChildCount - 3 + i).GameObject).ToArray();
        float[] Slid() => [.. schemes.Select(s => s.GetComponent<RectTransform>()!.AnchoredPosition.Y)];
        Assert.False(animator.Enabled);
        Assert.All(schemes, s => Assert.False(s.ActiveSelf));

        _f.Hud.ChangeControl();
        Assert.True(animator.Enabled);
        Assert.Equal("ControlAnimation", animator.CurrentStateName);
        _f.Host.StepSeconds(0.5);
        Assert.All(schemes, s => Assert.True(s.ActiveSelf));
        Assert.Equal([70f, 140f, 210f], Slid());
        Assert.True(_f.Hud.ChooserOpen);

        _f.Hud.ChangeControl();
        // The open flag falls at once, while the buttons are still to slide back; the animator
        // enters the closing state only on the next frame.
        Assert.False(_f.Hud.ChooserOpen);
        _f.Host.Step();
        Assert.Equal("ControlBack", animator.CurrentStateName);
        _f.Host.StepSeconds(0.5);
        Assert.False(animator.Enabled);
        // Switching off also rewinds to the start of the opening state, so that enabling the
        // animator again plays the slide from its beginning.
        Assert.Equal(("ControlAnimation", 0f), (animator.CurrentStateName, animator.NormalizedTime));
        Assert.Equal([0f, 0f, 0f], Slid());
        Assert.All(schemes, s => Assert.False(s.ActiveSelf));

        // A scheme button both switches and closes; the next press opens the chooser again.
        _f.Hud.ChangeControl();
        _f.Host.StepSeconds(0.5);
        Assert.True(schemes[1].GetComponent<Button>()!.Press());
        Assert.Equal(MobileControlMode.Tilt, VehicleControls.Mode);
        _f.Host.StepSeconds(0.5);
        Assert.False(animator.Enabled);
        Assert.All(schemes, s => Assert.False(s.ActiveSelf));
        _f.Hud.ChangeControl();
        Assert.True(animator.Enabled);
        Assert.True(_f.Hud.ChooserOpen);
    }

    /// <summary>
    /// The columns are the button, the level before and after, the scene index, the gameplay flag
    /// and whether the level is stored. Next goes from 8 to 9 but stays at 9, the last level, and
    /// then stores nothing.
    /// </summary>
    [Theory]
    [InlineData("Restart", 4, 4, 5, true, false)]
    [InlineData("Home", 4, 4, 2, false, false)]
    [InlineData("Next", 0, 1, 5, true, true)]
    [InlineData("Next", 8, 9, 5, true, true)]
    [InlineData("Next", 9, 9, 5, true, false)]
    public void Navigation_writes_the_routing_request_and_loads_the_loading_screen(string button, int level, int levelAfter, int index, bool gameplay, bool stored)
    {
        _f.Load();
        _f.Confirm();
        LevelSelectionManager.levelno = level;
        // An arbitrary delay, set so that the check below can show navigation leaves it alone.
        LoadingHandler.timedelay = 4.5f;
        var clicks = _f.Plays("click");
        // As from the pause panel: the level is left with time still frozen.
        Time.timeScale = 0f;
        // The row's text is the name of a public method on the HUD class. Renaming that method
        // compiles but makes this lookup return null and the test throw.
        typeof(Game.Hud.UIControllerGameplay).GetMethod(button)!.Invoke(_f.Hud, null);
        _f.Host.Step();

        Assert.Equal(levelAfter, LevelSelectionManager.levelno);
        Assert.Equal((index, gameplay, 4.5f), (LoadingHandler.Levelindex, LoadingHandler.isgameplay, LoadingHandler.timedelay));
        Assert.Equal(stored, _f.Host.Engine.Settings.HasKey("SelectedLevel"));
        if (stored)
        {
            Assert.Equal(levelAfter, GameManager.instance.getSelectedLevel());
        }
        Assert.Equal(clicks + 1, _f.Plays("click"));
        Assert.Equal("LoadingScene", _f.Host.Engine.Scenes.ActiveScene.Name);
        // Leaving the level does not restart time; the loading screen opens with the scale still
        // at 0.
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Pause_and_resume_freeze_and_free_time_with_a_click_each_and_the_big_banner_shown_then_hidden()
    {
        _f.Load();
        _f.Confirm();
        // The banner is marked as loaded beforehand, so that pausing has one to show and resuming
        // one to hide.
        initAds.BigBanners = new BannerObject { isBigBannerLoaded = true, bannerView1 = new BannerView("unit-big", AdSize.MediumRectangle, AdPosition.TopLeft) };
        var clicks = _f.Plays("click");

        _f.Hud.PauseBtn();
        Assert.Equal((0f, true, true), (Time.timeScale, _f.Hud.Pausepnl!.ActiveSelf, initAds.BigBanners.isBigBannerShown));
        // Respawning while paused keeps the game frozen.
        _f.Place(_f.Row.PlayerPosition!.Position + new System.Numerics.Vector3(0f, 0f, 25f));
        _f.Hud.Respawn();
        _f.Host.StepSeconds(1);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(System.Numerics.Vector3.Distance(_f.Row.PlayerPosition.Position, _f.BusObject.Transform.Position) < 0.5f);

        _f.Hud.Resumebtn();
        Assert.Equal((1f, false, false), (Time.timeScale, _f.Hud.Pausepnl.ActiveSelf, initAds.BigBanners.isBigBannerShown));
        Assert.Equal(clicks + 2, _f.Plays("click"));

        // A failing advertising call changes nothing else.
        initAds.BigBanners = null!;
        _f.Hud.PauseBtn();
        Assert.Equal((0f, true), (Time.timeScale, _f.Hud.Pausepnl.ActiveSelf));
        _f.Hud.Resumebtn();
        Assert.Equal((1f, false), (Time.timeScale, _f.Hud.Pausepnl.ActiveSelf));
    }
}
