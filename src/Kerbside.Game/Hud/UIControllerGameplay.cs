/*
 * Runs the driving scene's HUD by turning button presses and relayed level events into time-scale
 * changes, panels, sounds, ads and scene loads. The briefing stops game time, types its text and
 * then reveals the OK button, whose handler starts time again. Button handlers first note their
 * action for the replay, then act. Completion and failure arrive through HandleEvent, which
 * freezes the game and starts a routine that opens the matching panel after a real-time delay.
 * Leaving the scene goes through Navigate, which sets the static level and loading state before
 * loading.
 */
using System.Collections;
using Kerbside.Game.Ads;
using Kerbside.Game.Audio;
using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Game.Progress;
using Kerbside.Game.Replay;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>
/// The driving scene's head-up display: the mission briefing, the control scheme and driving controls,
/// the horn, respawn, pause, navigation, and the end-of-level panels.
/// </summary>
public sealed class UIControllerGameplay : Component
{
    /// <summary>
    /// Both waits run on real time because the routines using them run while Time.timeScale is 0; a
    /// wait on scaled time would never end.
    /// </summary>
    private static readonly WaitForSecondsRealtime TypeWait = new(0.001f);
    private static readonly WaitForSecondsRealtime PanelDelay = new(2f);

    public static UIControllerGameplay? instance;

    public GameObject? Missionstatementpnl;

    public Text? MissionStatementtxt;

    public GameObject? OKbtn;

    public GameObject? ControlsUI;

    public GameObject? Pausepnl;

    public GameObject? ChangeControlBtn;

    public GameObject? LevelCompletepnl;

    public GameObject? LevelFailPnl;

    public GameObject? Nextbtn;

    public Text? ScoreTxt;

    /// <summary>
    /// Kept in step with the chooser's animation: ChangeControl flips it, and picking a scheme
    /// clears it.
    /// </summary>
    private bool ispressedchangecontrol;

    /// <summary>Whether the control-scheme chooser is open (for its keys).</summary>
    public bool ChooserOpen => ispressedchangecontrol;

    /// <summary>
    /// One delegate kept for the component's life, so the same object is subscribed on enable and
    /// removed on disable or destroy.
    /// </summary>
    private readonly EventRelay.EventAction _handler;

    public UIControllerGameplay() => _handler = HandleEvent;

    protected override void Awake()
    {
        // The first live component keeps the static slot; a later one takes it only once the
        // holder is no longer alive.
        if (instance is null || !instance.IsAlive)
        {
            instance = this;
        }
        // Restores the saved scheme through SwitchScheme rather than the button handlers, so no
        // replay action is noted. Any value other than 1 to 3, including the default 0, leaves
        // VehicleControls.Mode as it was.
        switch (Settings.GetInt("InputControl", 0))
        {
            case 1:
                SwitchScheme(MobileControlMode.SteeringWheel);
                break;
            case 2:
                SwitchScheme(MobileControlMode.Tilt);
                break;
            case 3:
                SwitchScheme(MobileControlMode.TouchButtons);
                break;
        }
    }

    protected override void OnEnable() => EventRelay.OnEventAction += _handler;

    protected override void OnDisable() => EventRelay.OnEventAction -= _handler;

    protected override void OnDestroy() => EventRelay.OnEventAction -= _handler;

    protected override void Start()
    {
        ispressedchangecontrol = false;
        try
        {
            AdManger.HideBigBanner();
            AdManger.ShowBanner(BannerAdPosition.TopRight);
        }
        catch (Exception)
        {
        }
        var music = BGMUSICScript.Instance!;
        music.MuteBG = true;
        music.BGSoundMuteUnmute();
        Log.Info("Done" + (music.MuteBG ? "True" : "False"));
    }

    /// <summary>
    /// Freezes game time before typing begins. It stays frozen until a handler such as OKbtnfun
    /// sets the scale back to 1.
    /// </summary>
    public void startmissionstatement()
    {
        Time.timeScale = 0f;
        Missionstatementpnl!.SetActive(true);
        StartRoutine(PlayText());
    }

    /// <summary>
    /// Adds one character per resume to whatever the text already holds: from blank, "Go" shows as
    /// "G", then "Go". An empty statement skips straight to the OK button.
    /// </summary>
    public IEnumerator PlayText()
    {
        string? statement = LevelManager.instance!.LevelData[LevelSelectionManager.levelno].MissionStatement;
        var i = 0;
        while (i < statement.Length)
        {
            MissionStatementtxt!.Value += statement[i];
            yield return TypeWait;
            i++;
        }
        // Shown only after the last character. Autopilot also waits for this button to be active,
        // with time at 0, before pressing it.
        OKbtn!.SetActive(true);
        statement = null;
    }

    public void OKbtnfun()
    {
        Note(HudAction.Ok);
        Time.timeScale = 1f;
        Click();
    }

    public void hintfun()
    {
        Note(HudAction.Hint);
        Time.timeScale = 1f;
    }

    public void SteeringSwitch()
    {
        Note(HudAction.SteeringScheme);
        SwitchScheme(MobileControlMode.SteeringWheel);
    }

    public void GyroSwitch()
    {
        Note(HudAction.TiltScheme);
        SwitchScheme(MobileControlMode.Tilt);
    }

    public void ButtonSwitch()
    {
        Note(HudAction.ButtonScheme);
        SwitchScheme(MobileControlMode.TouchButtons);
    }

    /// <summary>
    /// Sets the mode even when the button or its animator is missing; only the closing animation is
    /// then skipped.
    /// </summary>
    private void SwitchScheme(MobileControlMode mode)
    {
        VehicleControls.Mode = mode;
        ChangeControlBtn?.GetComponent<Animator>()?.SetTrigger("Backanim");
        ispressedchangecontrol = false;
    }

    /// <summary>
    /// Opening works by enabling the animator, closing by firing its "Backanim" trigger, so the
    /// flag decides which of the two a press does.
    /// </summary>
    public void ChangeControl()
    {
        Note(HudAction.ChangeControl);
        var animator = ChangeControlBtn!.GetComponent<Animator>()!;
        if (ispressedchangecontrol)
        {
            animator.SetTrigger("Backanim");
            ispressedchangecontrol = false;
        }
        else
        {
            animator.Enabled = true;
            ispressedchangecontrol = true;
        }
    }

    public void HornSound()
    {
        Note(HudAction.Horn);
        AudioManager.instance!.GameObject.SendMessage("play", "HornSound");
    }

    public void Respawn()
    {
        Note(HudAction.Respawn);
        LevelManager.instance!.PlayerSettings();
    }

    public void Enablecontrols() => ControlsUI!.SetActive(true);

    public void disableControls() => ControlsUI!.SetActive(false);

    public void PauseBtn()
    {
        Note(HudAction.Pause);
        Click();
        Time.timeScale = 0f;
        Pausepnl!.SetActive(true);
        try
        {
            AdManger.ShowBigBanner(BannerAdPosition.TopLeft);
        }
        catch (Exception)
        {
        }
    }

    public void Resumebtn()
    {
        Note(HudAction.Resume);
        Click();
        Time.timeScale = 1f;
        Pausepnl!.SetActive(false);
        try
        {
            AdManger.HideBigBanner();
        }
        catch (Exception)
        {
        }
    }

    public void Restart()
    {
        Note(HudAction.Restart);
        Navigate(LoadingRoute.Gameplay, nextLevel: false);
    }

    public void Home()
    {
        Note(HudAction.Home);
        Navigate(LoadingRoute.Menu, nextLevel: false);
    }

    public void Next()
    {
        Note(HudAction.Next);
        Navigate(LoadingRoute.Gameplay, nextLevel: true);
    }

    /// <summary>
    /// With nextLevel, level 3 becomes 4 and is passed to GameManager before loading. The step
    /// stops at 9: from 8 it moves to 9, and at 9 the number stays put.
    /// </summary>
    private void Navigate(LoadingRoute route, bool nextLevel)
    {
        Click();
        if (nextLevel && LevelSelectionManager.levelno <= 8)
        {
            LevelSelectionManager.levelno++;
            GameManager.instance.selectedLevel(LevelSelectionManager.levelno);
        }
        LoadingHandler.Levelindex = route == LoadingRoute.Gameplay ? 5 : 2;
        LoadingHandler.isgameplay = route == LoadingRoute.Gameplay;
        SceneManager.LoadScene("LoadingScene");
    }

    /// <summary>
    /// Reacts to completion and failure only; other states, such as Failedwithchallan, pass through
    /// without effect.
    /// </summary>
    public void HandleEvent(EventRelay.Gamestate state, Component sender)
    {
        switch (state)
        {
            case EventRelay.Gamestate.LevelCompleted:
                Time.timeScale = 0f;
                AudioManager.instance!.GameObject.SendMessage("play", "LevelCompleteSound");
                StartRoutine(completepanelopen());
                ShowInterstitialGuarded();
                break;
            case EventRelay.Gamestate.Levelfailed:
                Time.timeScale = 0f;
                AudioManager.instance!.GameObject.SendMessage("play", "LevelFailSound");
                StartRoutine(failpanelopen());
                ShowInterstitialGuarded();
                break;
        }
    }

    /// <summary>
    /// Waits two real seconds, then shows the panel and pays out. If the routine is stopped during
    /// the wait, neither coins nor progress are recorded.
    /// </summary>
    public IEnumerator completepanelopen()
    {
        yield return PanelDelay;
        // Level 9 is the last one Navigate can reach, so Next is hidden there.
        if (LevelSelectionManager.levelno == 9)
        {
            Nextbtn!.SetActive(false);
        }
        LevelCompletepnl!.SetActive(true);
        // Exceptions from the ad call are swallowed so that the coins and progress below are still
        // recorded.
        try
        {
            AdManger.ShowBigBanner(BannerAdPosition.TopLeft);
        }
        catch (Exception)
        {
        }
        // Adds to the current balance: 500 coins become 800. The score text is a fixed string, so
        // it must be changed along with this amount.
        GameManager.instance.setCoin(GameManager.instance.getCoin() + 300);
        ScoreTxt!.Value = "300";
        // Stores the level number plus one, so finishing level 0 records 1.
        GameManager.instance.setCompleteLevel(LevelSelectionManager.levelno + 1);
    }

    public IEnumerator failpanelopen()
    {
        yield return PanelDelay;
        LevelFailPnl!.SetActive(true);
        try
        {
            AdManger.ShowBigBanner(BannerAdPosition.TopLeft);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// Keeps an ad exception from escaping HandleEvent into whatever raised the level event.
    /// </summary>
    private static void ShowInterstitialGuarded()
    {
        try
        {
            AdManger.ShowInterstitial();
        }
        catch (Exception)
        {
        }
    }

    // A replay records what the player asked of the HUD.
    private void Note(HudAction action) => Engine.GetSystem<ReplaySystem>()?.Note(action);

    private static void Click() => AudioManager.instance!.GameObject.SendMessage("play", "Click");

    private enum LoadingRoute
    {
        Gameplay,
        Menu,
    }
}
