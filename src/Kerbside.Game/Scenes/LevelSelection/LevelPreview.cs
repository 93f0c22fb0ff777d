/*
 * Polls the selected level each frame and rewrites the heading and mission only when it has
 * changed to a valid index.
 */
using System.Globalization;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>Shows the level that Play would start: its number, its stops and its mission.</summary>
public sealed class LevelPreview : Component
{
    public Text? Heading;

    public Text? Mission;

    /// <summary>
    /// No valid level equals -1, so the first one is shown.
    /// </summary>
    private int _shown = -1;

    protected override void Update()
    {
        var levels = GameContent.Levels;
        var n = LevelSelectionManager.levelno;
        // An index outside the list leaves the previous text standing.
        if (n == _shown || n < 0 || n >= levels.Count)
        {
            return;
        }
        _shown = n;
        var stops = levels[n].BusStop.Count;
        if (Heading is not null)
        {
            // Index 2 with one stop gives "LEVEL 3  -  1 STOP".
            Heading.Value = string.Create(CultureInfo.InvariantCulture, $"LEVEL {n + 1}  -  {stops} {(stops == 1 ? "STOP" : "STOPS")}");
        }
        if (Mission is not null)
        {
            Mission.Value = levels[n].MissionStatement;
        }
    }
}
