using System.Globalization;
using System.Numerics;
using Kerbside.Game.Frontend;
using Kerbside.Game.Scenes;
using Kerbside.Game.Score;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Replay;

/// <summary>
/// What the driving scene shows of a replay: a badge while it plays ("Esc stops") and, at its end, a panel with the
/// run's stars and parts, whether it arrived where its recording did, and the way on: watch again, or back to the
/// level selection (close, for a replay given on the command line).
/// </summary>
public sealed class ReplayPanel : Component
{
    public GameObject? Badge;

    public Text? BadgeText;

    public GameObject? EndPanel;

    public Text? Title;

    public ScoreRow? Row;

    public Text? Verdict;

    public Text? BackCaption;

    private ReplayFile? _file;
    private ReplayWatch _watch;

    /// <summary>Shows the badge for <paramref name="playing"/>, or nothing when the level is played, not watched.</summary>
    public void Show(ReplayFile? playing)
    {
        _file = playing;
        Badge!.SetActive(playing is not null);
        EndPanel!.SetActive(false);
        if (playing is not null)
        {
            var h = playing.Header;
            _watch = ReplaySystem.Of(Engine).Watch;
            BadgeText!.Value = string.Create(CultureInfo.InvariantCulture,
                $"REPLAY  \u00b7  level {h.Level + 1}\n{h.RecordedUtc.ToLocalTime():d MMM yyyy HH:mm}  \u00b7  Esc stops");
        }
    }

    public void Ended(ReplayResult result)
    {
        Badge!.SetActive(false);
        Title!.Value = result.Stopped ? "REPLAY STOPPED" : "REPLAY OVER";
        Row!.Show(result.Score ?? result.File.Ending.Score, result.File.Ending.Outcome == ReplayOutcome.Completed
            ? "" : "No score: the level was not completed.");
        Verdict!.Value = result.Stopped ? "Stopped before its end."
            : result.Matches ? "It drove exactly as it was driven."
            : "It went its own way: " + result.Difference + ".";
        BackCaption!.Value = _watch == ReplayWatch.CommandLine ? "CLOSE" : "BACK";
        EndPanel!.SetActive(true);
    }

    /// <summary>Plays the same replay from its start.</summary>
    public void Again()
    {
        if (_file is null)
        {
            return;
        }
        ReplaySystem.Of(Engine).Arm(_file, _watch);
        if (_watch == ReplayWatch.CommandLine)
        {
            SceneManager.LoadScene(Boot.SceneNames.GameplayIndex);
            return;
        }
        LoadingHandler.Levelindex = Boot.SceneNames.GameplayIndex;
        LoadingHandler.isgameplay = true;
        SceneManager.LoadScene("LoadingScene");
    }

    /// <summary>Back where the replay was asked for: the level selection, or out of the game for --replay.</summary>
    public void Back()
    {
        if (_watch == ReplayWatch.CommandLine)
        {
            Engine.Quit();
            return;
        }
        LoadingHandler.Levelindex = Boot.SceneNames.LevelSelectionIndex;
        LoadingHandler.isgameplay = false;
        SceneManager.LoadScene("LoadingScene");
    }

    public static ReplayPanel Build()
    {
        var canvas = UiBuild.Canvas("ReplayCanvas", sortOrder: 20);
        var root = canvas.Transform;
        // Under the HUD's top row of buttons, clear of the minimap.
        // Top left under the HUD's buttons, two lines: the top centre below the next-stop card is the traffic notes'.
        var badge = UiBuild.Panel("ReplayBadge", root, AnchorPreset.TopLeft, new Vector2(20f, 92f), new Vector2(310f, 54f), new UiColor(150, 30, 40, 220), 14f);
        var badgeText = UiBuild.Label("Text", badge.Transform, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, "REPLAY", 16f, UiBuild.Ink);

        var end = UiBuild.Panel("ReplayEndPanel", root, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(600f, 330f), UiBuild.Dark, 22f);
        var t = end.Transform;
        var title = UiBuild.Label("Title", t, AnchorPreset.TopCenter, new Vector2(0f, 22f), new Vector2(560f, 52f), "REPLAY OVER", 38f, UiBuild.Accent);
        var row = ScoreRow.Build(t, new Vector2(0f, 86f), 560f);
        var verdict = UiBuild.Label("Verdict", t, AnchorPreset.TopCenter, new Vector2(0f, 160f), new Vector2(540f, 50f), "", 19f, new UiColor(200, 206, 218));
        var again = UiBuild.Button("WatchAgainButton", t, AnchorPreset.BottomCenter, new Vector2(-135f, -30f), new Vector2(240f, 60f), "WATCH AGAIN", UiBuild.Blue, UiBuild.Ink, 22f);
        var back = UiBuild.Button("BackButton", t, AnchorPreset.BottomCenter, new Vector2(135f, -30f), new Vector2(240f, 60f), "BACK", UiBuild.Accent, UiBuild.AccentDark, 24f);
        var backCaption = back.GameObject.GetComponentInChildren<Text>()!;
        end.GameObject.AddComponent<FocusScope>(f =>
        {
            f.DefaultButton = back;
            f.FallbackButtons = [again];
            f.CancelButton = back;
        });
        var panel = canvas.AddComponent<ReplayPanel>(p =>
        {
            p.Badge = badge.GameObject;
            p.BadgeText = badgeText;
            p.EndPanel = end.GameObject;
            p.Title = title;
            p.Row = row;
            p.Verdict = verdict;
            p.BackCaption = backCaption;
        });
        again.OnClick.AddCall(panel, nameof(Again));
        back.OnClick.AddCall(panel, nameof(Back));
        badge.GameObject.SetActive(false);
        end.GameObject.SetActive(false);
        return panel;
    }
}
