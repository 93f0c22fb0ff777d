using System.Globalization;
using System.Numerics;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Scenes;
using Kerbside.Game.Score;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Replay;

/// <summary>
/// On the level selection: each level's best score on its button (its stars and total, in place of its number of
/// stops), and a button in the level's preview card that plays the selected level's best run back, shown while there
/// is one; one that cannot be played is named there instead.
/// </summary>
public sealed class BestRuns : Component
{
    /// <summary>Per level, the label on its button that shows the best, and the one it stands in for.</summary>
    public Text?[] Best = [];

    public GameObject?[] Stops = [];

    public GameObject? Watch;

    /// <summary>Says why a best run cannot be shown (damaged, or from another version of the game).</summary>
    public Text? Note;

    private int _shown = -1;

    protected override void Start()
    {
        for (var level = 0; level < Best.Length; level++)
        {
            var has = BestScores.TryGet(Engine.Settings, level, out var total, out var stars);
            if (Best[level] is { } best)
            {
                best.Value = has ? BestScores.StarText(stars) + "  " + total.ToString(CultureInfo.InvariantCulture) : "";
                best.GameObject.SetActive(has);
            }
            Stops[level]?.SetActive(!has);
        }
        Refresh();
    }

    protected override void Update()
    {
        if (LevelSelectionManager.levelno != _shown)
        {
            Refresh();
        }
    }

    /// <summary>Plays the selected level's best run: through the loading screen, into the driving scene.</summary>
    public void WatchBest()
    {
        var level = LevelSelectionManager.levelno;
        var replays = ReplaySystem.Of(Engine);
        ReplayFile? file;
        string? why;
        try
        {
            file = replays.Store.LoadBest(level);
            why = file?.Unfit(replays.GameVersion, GameContent.Hash, GameContent.Levels.Count, GameContent.Buses.Buses.Count);
        }
        catch (ReplayRefusedException e)
        {
            file = null;
            why = e.Reason;
        }
        if (file is null || why is not null)
        {
            Log.Error($"The best run of level {level} {why ?? "is not kept"}; it cannot be shown.");
            Note!.Value = why is null ? "No best run kept." : "Best run unavailable: " + Briefly(why) + ".";
            Watch!.SetActive(false);
            return;
        }
        Audio.AudioManager.instance?.GameObject.SendMessage("play", "Click");
        replays.Arm(file, ReplayWatch.LevelSelection);
        LoadingHandler.Levelindex = SceneNames.GameplayIndex;
        LoadingHandler.isgameplay = true;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    /// <summary>Why a best run cannot be shown, in few enough words for the preview card (the log has it all).</summary>
    internal static string Briefly(string why) =>
        why.StartsWith("is damaged", StringComparison.Ordinal) ? "its file is damaged"
        : why.StartsWith("was recorded with Kerbside", StringComparison.Ordinal) || why.Contains("version of Kerbside", StringComparison.Ordinal) ? "it is from another version of the game"
        : why.Contains("other content", StringComparison.Ordinal) ? "it was driven in another town"
        : "it cannot be read";

    private void Refresh()
    {
        _shown = LevelSelectionManager.levelno;
        Note!.Value = "";
        Watch!.SetActive(ReplaySystem.Of(Engine).Store.HasBest(_shown));
    }

    /// <summary>The best labels on <paramref name="buttons"/>, and the watch button in the corner of the level's preview card.</summary>
    public static BestRuns Build(GameObject[] buttons, Transform preview)
    {
        var best = new Text?[buttons.Length];
        var stops = new GameObject?[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            var face = buttons[i].Transform.GetChild(0);
            stops[i] = Child(face, "Stops");
            best[i] = UiBuild.Label("Best", face, AnchorPreset.BottomCenter, new Vector2(0f, -12f), new Vector2(160f, 22f), "", ScreenKit.SmallText, ScreenKit.Accent);
            best[i]!.GameObject.SetActive(false);
        }
        var runs = new GameObject("BestRuns", preview).AddComponent<BestRuns>(b =>
        {
            b.Best = best;
            b.Stops = stops;
        });
        // In the heading row, right of the level's name.
        var watch = ScreenKit.Button(preview, "WatchBestButton", "WATCH BEST RUN", AnchorPreset.TopRight, new Vector2(-14f, 7f), new Vector2(210f, 30f),
            ButtonLook.Secondary, runs, nameof(WatchBest), ScreenKit.SmallText);
        runs.Watch = watch.GameObject;
        runs.Note = UiBuild.Label("BestRunNote", preview, AnchorPreset.TopRight, new Vector2(-14f, 8f), new Vector2(310f, 34f), "", ScreenKit.SmallText, ScreenKit.Bad, TextAlign.MiddleRight);
        watch.GameObject.SetActive(false);
        return runs;
    }

    private static GameObject? Child(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).GameObject.Name == name)
            {
                return parent.GetChild(i).GameObject;
            }
        }
        return null;
    }
}
