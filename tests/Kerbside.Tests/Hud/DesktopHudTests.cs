/*
 * Plays the HUD through a LevelFixture by feeding raw key, pad and mouse input to the headless
 * host and reading back panels, focus, sounds and statics. Most tests begin with Drive, which gets
 * past the briefing, then use Tap for single presses and step the host for delays. Level results
 * are raised through EventRelay, and a button that leaves the level is recognised by what it
 * writes to LoadingHandler and LevelSelectionManager.
 */
using System.Numerics;
using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;
using Kerbside.Tests.LevelPlay;

namespace Kerbside.Tests.Hud;

/// <summary>The driving HUD played at a desk: keys, gamepad and mouse, and what it shows when.</summary>
public sealed class DesktopHudTests : IDisposable
{
    private readonly LevelFixture _f = new(new LevelShape { Mission = "Drive to the stop." });

    public void Dispose()
    {
        // The two LoadingHandler values are static and outlive the fixture, so they are put back
        // for whichever test runs next.
        _f.Dispose();
        LoadingHandler.Levelindex = 2;
        LoadingHandler.isgameplay = false;
    }

    private InputState Input => _f.Host.Input;

    private UiSystem Ui => _f.Host.Engine.GetOrAddSystem<UiSystem>();

    /// <summary>
    /// One frame down and one frame up, so that the press and the release are each seen and a
    /// second Tap of the same key counts as a new press.
    /// </summary>
    private void Tap(Key key)
    {
        Input.SetKey(key, true);
        _f.Host.Step();
        Input.SetKey(key, false);
        _f.Host.Step();
    }

    private void Tap(PadButton button)
    {
        Input.SetPadButton(button, true);
        _f.Host.Step();
        Input.SetPadButton(button, false);
        _f.Host.Step();
    }

    private GameObject Find(string name) => _f.Hud.Transform.Find(name)!.GameObject;

    /// <summary>
    /// Tests that need the briefing itself call Load alone and leave out the confirmation.
    /// </summary>
    private void Drive()
    {
        _f.Load();
        _f.Confirm();
        _f.Host.Step();
    }

    [Fact]
    public void While_driving_the_arrows_Tab_and_Enter_drive_and_press_nothing_and_no_focus_ring_shows()
    {
        Drive();
        var start = _f.BusObject.Transform.Position;
        Input.SetKey(Key.Up, true);
        // Long enough to carry the bus past the 2 m checked below.
        _f.Host.StepFrames(150);
        Input.SetKey(Key.Up, false);
        foreach (var key in (Key[])[Key.Up, Key.Left, Key.Tab, Key.Enter, Key.Down, Key.Enter])
        {
            Tap(key);
            Assert.Null(Ui.Focused);
        }
        // Enter was tapped twice by now; a focused button would have sounded the horn or opened
        // the pause.
        Assert.Equal((0, false), (_f.Plays("horn"), _f.Hud.Pausepnl!.ActiveSelf));
        Assert.True(Vector3.Distance(start, _f.BusObject.Transform.Position) > 2f);
        // A click on PAUSE used to leave it focused for the next Enter.
        Input.MousePosition = Find("PauseButton").GetComponent<RectTransform>()!.LastRect.Center;
        Input.SetMouseButton(MouseButton.Left, true);
        _f.Host.Step();
        Input.SetMouseButton(MouseButton.Left, false);
        _f.Host.Step();
        Assert.True(_f.Hud.Pausepnl!.ActiveSelf);
        Tap(Key.Escape);
        // The pause is closed again here, so this Enter must not reach the PAUSE button that the
        // mouse pressed.
        Tap(Key.Enter);

        Assert.True(Vector3.Distance(start, _f.BusObject.Transform.Position) > 2f);
        Assert.Null(Ui.Focused);
        Assert.False(_f.Hud.Pausepnl!.ActiveSelf);
        Assert.Equal(1f, Time.timeScale);
        // Three clicks in total are expected. Taking one off leaves two, for the pause and the
        // resume, so an Enter that pressed a button would show up as an extra click.
        Assert.Equal(2, _f.Plays("click") - 1);
    }

    [Fact]
    public void Enter_while_the_briefing_types_presses_nothing_and_once_OK_shows_it_presses_OK()
    {
        _f.Load();
        Tap(Key.Up);
        // OK is still hidden, so Enter has nothing to press and the briefing keeps the game at
        // time scale 0.
        Tap(Key.Enter);
        Tap(Key.Enter);
        Assert.True(_f.Hud.Missionstatementpnl!.ActiveSelf);
        Assert.False(_f.Hud.OKbtn!.ActiveSelf);
        Assert.Equal(0f, Time.timeScale);

        // Waits at most 5 seconds and fails if OK has not appeared by then.
        Assert.True(_f.Host.StepUntil(() => _f.Hud.OKbtn.ActiveSelf, 5));
        Tap(Key.Enter);
        Assert.False(_f.Hud.Missionstatementpnl.ActiveSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// A row names either a key or a pad button and leaves the other as None; Press uses the one
    /// that is set. The sequence is pause, resume, pause again, then Esc to show that it closes a
    /// pause opened by another control.
    /// </summary>
    [Theory]
    [InlineData(Key.P, PadButton.None)]
    [InlineData(Key.None, PadButton.Start)]
    public void P_and_Start_toggle_the_pause_like_Esc(Key key, PadButton pad)
    {
        Drive();
        Input.PadConnected = pad != PadButton.None;
        void Press()
        {
            if (key != Key.None)
            {
                Tap(key);
            }
            else
            {
                Tap(pad);
            }
        }
        Press();
        Assert.Equal((true, 0f), (_f.Hud.Pausepnl!.ActiveSelf, Time.timeScale));
        Press();
        Assert.Equal((false, 1f), (_f.Hud.Pausepnl.ActiveSelf, Time.timeScale));
        _f.Host.StepFrames(3);
        Press();
        Assert.True(_f.Hud.Pausepnl.ActiveSelf);
        Tap(Key.Escape);
        Assert.False(_f.Hud.Pausepnl.ActiveSelf);
    }

    [Fact]
    public void The_pause_panel_takes_the_arrows_and_Enter_presses_the_focused_button()
    {
        Drive();
        Tap(Key.Escape);
        // The first Down lands on Resume instead of stepping past it, the second goes on to
        // Restart, and Right moves across to Home.
        Tap(Key.Down);
        Assert.Equal("ResumeButton", Ui.Focused?.Name);
        Tap(Key.Down);
        Assert.Equal("RestartButton", Ui.Focused?.Name);
        Tap(Key.Right);
        Assert.Equal("HomeButton", Ui.Focused?.Name);
        Tap(Key.Enter);
        // Home is recognised by destination 2 with the gameplay flag off.
        Assert.Equal((2, false), (LoadingHandler.Levelindex, LoadingHandler.isgameplay));
    }

    /// <summary>
    /// Enter on level 0 takes Next: destination 5 and level 1. Level 9 is the last and has no Next,
    /// so Enter again leads to 5 but the level stays 9. Esc goes home, destination 2, with the
    /// level unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, Key.Enter, 5)]
    [InlineData(9, Key.Enter, 5)]
    [InlineData(0, Key.Escape, 2)]
    public void The_completion_panel_works_with_Enter_and_Esc_once_its_buttons_show(int level, Key key, int destination)
    {
        Drive();
        LevelSelectionManager.levelno = level;
        EventRelay.eventrelay(EventRelay.Gamestate.LevelCompleted, _f.Manager);
        // The panel opens two real seconds after the event, so 2.2 s is just past it, with the
        // countdown barely begun.
        _f.Host.StepSeconds(2.2);
        var panel = _f.Hud.LevelCompletepnl!;
        Assert.True(panel.ActiveSelf);
        // Before the countdown has revealed Restart and Home, Esc goes nowhere; on the last level neither does Enter.
        Tap(Key.Escape);
        // Enter is tried early on the last level alone, because on level 0 Next is already there
        // and would leave the scene.
        if (level == 9)
        {
            Tap(Key.Enter);
        }
        Assert.Equal("Driving", _f.Host.Engine.Scenes.ActiveScene.Name);

        // Takes the panel's five-second countdown past its end, which reveals Restart and Home.
        _f.Host.StepSeconds(5.5);
        Assert.True(panel.Transform.Find("RestartButton")!.GameObject.ActiveSelf);
        Tap(key);
        Assert.Equal("LoadingScene", _f.Host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(destination, LoadingHandler.Levelindex);
        Assert.Equal(level == 9 || key == Key.Escape ? level : level + 1, LevelSelectionManager.levelno);
    }

    [Fact]
    public void Tab_and_the_D_pad_move_through_the_completion_panel_and_A_presses()
    {
        Drive();
        LevelSelectionManager.levelno = 3;
        EventRelay.eventrelay(EventRelay.Gamestate.LevelCompleted, _f.Manager);
        // Covers the two seconds before the panel opens and the five of its countdown, so Restart
        // and Home can take focus.
        _f.Host.StepSeconds(8);
        Input.PadConnected = true;
        Tap(Key.Tab);
        var first = Ui.Focused?.Name;
        Tap(PadButton.DPadDown);
        Tap(PadButton.DPadRight);
        // Tab starts at Next, and Down then Right end on Home, so the keyboard and the D-pad move
        // one shared focus.
        Assert.Equal(("Nextbtn", "HomeButton"), (first, Ui.Focused?.Name));
        Tap(PadButton.A);
        Assert.Equal((2, false), (LoadingHandler.Levelindex, LoadingHandler.isgameplay));
    }

    [Fact]
    public void At_a_stop_the_driving_controls_step_aside_and_under_a_result_panel_the_whole_HUD_does()
    {
        Drive();
        string[] drivingOnly = ["Speedometer", "HornButton", "RespawnButton", "ControlsUI"];
        // Looks the controls up afresh on each call, so the same helper serves before, during and
        // after the stop.
        bool[] Shown() => [.. drivingOnly.Select(n => Find(n).ActiveSelf)];
        Assert.All(Shown(), Assert.True);

        _f.Place(_f.Row.pickuppoint[0]);
        Assert.All(Shown(), Assert.False);
        // Pausing and changing the control scheme stay available at a stop; a result panel takes
        // these two away as well.
        Assert.True(Find("PauseButton").ActiveSelf && Find("ChangeControlBtn").ActiveSelf);
        // Keys of hidden controls do nothing either: no respawn away from the stop.
        var at = _f.BusObject.Transform.Position;
        Tap(Key.R);
        Assert.Equal(at, _f.BusObject.Transform.Position);

        // Ending the group's boarding releases the stop, and the driving controls are back a frame
        // later.
        _f.EndGroup(_f.EndFigure(0));
        _f.Host.Step();
        Assert.All(Shown(), Assert.True);

        EventRelay.eventrelay(EventRelay.Gamestate.LevelCompleted, _f.Manager);
        _f.Host.StepSeconds(2.2);
        Assert.All(Shown(), Assert.False);
        Assert.False(Find("PauseButton").ActiveSelf || Find("ChangeControlBtn").ActiveSelf);
    }

    [Fact]
    public void Keys_hide_the_on_screen_controls_and_the_mouse_brings_them_back_with_the_chooser_reachable_throughout()
    {
        Drive();
        var controls = PlayerControls.Of(_f.Host.Engine);
        Assert.True(Find("ControlsUI").ActiveSelf);
        Tap(Key.W);
        Assert.False(Find("ControlsUI").ActiveSelf);
        // Hiding the controls also turns pointer driving off, so both are checked together.
        Assert.False(controls.PointerEnabled);

        Tap(Key.M);
        _f.Host.StepSeconds(0.5);
        Assert.True(_f.Hud.ChooserOpen);
        // With the chooser open, 1 picks the steering wheel and closes it.
        Tap(Key.D1);
        Assert.Equal(MobileControlMode.SteeringWheel, VehicleControls.Mode);
        Assert.False(_f.Hud.ChooserOpen);

        // Moving the mouse is enough to bring the controls back; no button is pressed.
        Input.MousePosition = new Vector2(300, 300);
        _f.Host.Step();
        Assert.True(Find("ControlsUI").ActiveSelf);
        Assert.True(controls.PointerEnabled);

        Input.PadConnected = true;
        Input.SetPadAxis(PadAxis.LeftX, 0.8f);
        _f.Host.Step();
        Assert.False(Find("ControlsUI").ActiveSelf);
        // The chooser is opened and used from the pad while the on-screen controls are hidden.
        Tap(PadButton.X);
        _f.Host.StepSeconds(0.5);
        Tap(PadButton.DPadRight);
        Assert.Equal(MobileControlMode.TouchButtons, VehicleControls.Mode);
    }

    [Fact]
    public void A_key_hint_shows_until_its_key_is_used_and_names_the_pad_button_with_a_pad()
    {
        Drive();
        KeyHint HintOf(string control) => Find(control).GetComponentInChildren<KeyHint>()!;
        Assert.Equal(("R", "H", "P", "M"), (HintOf("RespawnButton").Shown, HintOf("HornButton").Shown, HintOf("PauseButton").Shown, HintOf("ChangeControlBtn").Shown));
        Input.PadConnected = true;
        // No frame is stepped after the pad connects, so the hints have to work out their text
        // when it is read.
        Assert.Equal(("Back", "Y", "Start", "X"), (HintOf("RespawnButton").Shown, HintOf("HornButton").Shown, HintOf("PauseButton").Shown, HintOf("ChangeControlBtn").Shown));

        Tap(PadButton.Y);
        Assert.Equal(1, _f.Plays("horn"));
        Assert.False(HintOf("HornButton").Visible);
        Assert.True(HintOf("RespawnButton").Visible);
        // The stored number equals the horn's value alone, so no other hint has been marked as
        // learned.
        Assert.Equal((int)HudHint.Horn, _f.Host.Engine.Settings.GetInt(HudHints.LearnedKey));

        // Learned for good: the next driving scene keeps it hidden.
        _f.Load();
        Assert.False(HintOf("HornButton").Visible);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(2520, 1080)]
    public void Nothing_the_HUD_draws_while_driving_covers_the_road_ahead(int width, int height)
    {
        var screen = new Vector2(width, height);
        // The UI and the player controls each hold a screen size, so both are set, and before the
        // level loads.
        Ui.ScreenSize = screen;
        PlayerControls.Of(_f.Host.Engine).ScreenSize = screen;
        Drive();
        foreach (var mode in (MobileControlMode[])[MobileControlMode.SteeringWheel, MobileControlMode.Tilt, MobileControlMode.TouchButtons])
        {
            VehicleControls.Mode = mode;
            // The HUD is recorded between two ChangeControl calls, each followed by half a second
            // of frames, for each of the three control modes.
            _f.Hud.ChangeControl();
            _f.Host.StepSeconds(0.5);
            var painter = new RecordingUiPainter();
            Ui.DrawAll(painter);
            var road = DrivingHud.RoadAhead(screen);
            // Clip commands paint nothing, and their rectangles may span the road, so they are
            // left out.
            var drawn = painter.Commands.Where(c => c.Kind is not (UiDrawKind.PushClip or UiDrawKind.PopClip)).ToList();
            // The check below would pass on an empty list, so this first makes sure that the HUD
            // was really drawn.
            Assert.True(drawn.Count > 20, $"only {drawn.Count} drawing calls");
            Assert.All(drawn, c => Assert.False(c.Rect.Intersects(road), $"{c.Kind} {c.Text} at {c.Rect} covers the road ahead {road} ({mode})"));
            _f.Hud.ChangeControl();
            _f.Host.StepSeconds(0.5);
        }
    }
}
