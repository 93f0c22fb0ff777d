using System.Globalization;
using System.Numerics;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Score;

/// <summary>A row of stars with the three parts of the score under it.</summary>
public sealed class ScoreRow : Component
{
    public const float Height = 66f;

    public Text? Stars;

    public Text? Parts;

    /// <summary>Shows <paramref name="card"/>; with none, no stars and <paramref name="none"/> in place of the parts.</summary>
    public void Show(ScoreCard? card, string none = "")
    {
        Stars!.Value = card is null ? "" : BestScores.StarText(card.Stars);
        Parts!.Value = card is null ? none : PartsText(card);
    }

    public static string PartsText(ScoreCard card) => string.Create(CultureInfo.InvariantCulture,
        $"Smooth {card.Smoothness}  \u00b7  Stops {card.Precision}  \u00b7  Care {card.Care}");

    /// <summary>The row, centred at <paramref name="at"/> from the top of <paramref name="parent"/>.</summary>
    public static ScoreRow Build(Transform parent, Vector2 at, float width)
    {
        var node = UiBuild.Node("ScoreRow", parent, AnchorPreset.TopCenter, at, new Vector2(width, Height));
        var stars = UiBuild.Label("Stars", node.Transform, AnchorPreset.TopCenter, Vector2.Zero, new Vector2(width, 38f), "", 34f, UiBuild.Accent);
        var parts = UiBuild.Label("Parts", node.Transform, AnchorPreset.TopCenter, new Vector2(0f, 38f), new Vector2(width, 26f), "", 19f, UiBuild.Ink);
        return node.AddComponent<ScoreRow>(r =>
        {
            r.Stars = stars;
            r.Parts = parts;
        });
    }
}

/// <summary>
/// On the completion panel, under the coins: shows the level's stars and parts when the panel opens, and keeps them
/// (and the run's replay) as the level's best when they beat it. A run of the autopilot is shown but not kept.
/// </summary>
public sealed class CompletionScore : Component
{
    public DrivingScore? Score;

    public ScoreRow? Row;

    protected override void OnEnable()
    {
        var card = Score?.Card;
        Row?.Show(card);
        if (card is null || Scenes.DrivingSceneOptions.Autopilot)
        {
            return;
        }
        var level = Frontend.LevelSelectionManager.levelno;
        if (BestScores.Offer(Engine.Settings, level, card))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Best score for level {level}: {card.Total} ({card.Stars} {(card.Stars == 1 ? "star" : "stars")})."));
            Replay.ReplaySystem.Of(Engine).KeepBest(level);
        }
    }

    /// <summary>Puts the row under the coins of the completion panel.</summary>
    public static CompletionScore Build(Transform panel, Vector2 at, float width, DrivingScore? score)
    {
        var row = ScoreRow.Build(panel, at, width);
        return row.GameObject.AddComponent<CompletionScore>(c =>
        {
            c.Score = score;
            c.Row = row;
        });
    }
}
