using Kerbside.Game.Boot;
using Kerbside.Game.Replay;
using Kerbside.Game.Score;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The replay's director and panel, built before the rest of the driving scene (so the director wakes first and
/// its every-frame callback runs first), and the driving score; <see cref="Join"/> hands them the buses once built.
/// </summary>
public static class ReplayBuilder
{
    public static ReplayDirector Build()
    {
        var director = new GameObject("ReplayDirector").AddComponent<ReplayDirector>();
        director.Panel = ReplayPanel.Build();
        return director;
    }

    /// <summary>The score keeper of the selected bus, with the content's rules and the town's pavements.</summary>
    public static DrivingScore Score() =>
        new GameObject("DrivingScore").AddComponent<DrivingScore>(s =>
        {
            s.Rules = GameContent.Score;
            s.Kerbs = GameContent.Kerbs;
        });

    public static void Join(ReplayDirector director, GameObject[] buses, DrivingScore score)
    {
        director.Buses = buses;
        director.Score = score;
    }
}
