using Kerbside.Game.Frontend;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;

namespace Kerbside.Game.Level;

/// <summary>The "busstopindex" lines, made once for the stop numbers a level can have.</summary>
internal static class StopLines
{
    private static readonly string[] Made = Enumerable.Range(0, 32).Select(i => "busstopindex" + i).ToArray();

    public static string Of(int stop) => (uint)stop < (uint)Made.Length ? Made[stop] : "busstopindex" + stop;
}

/// <summary>Sits on each bus's door: when the door has opened, the group waiting at the current stop walks aboard.</summary>
public sealed class PathManagerAssignment : Component
{
    /// <summary>The walking path chosen at the latest stop (0 or 1); kept across loads.</summary>
    public static int valueforpath;

    public WaypointPath[] BusPathsforPassengers = [];

    private GetStopPassenger? passengeronstop;

    /// <summary>Called by the door's end-of-opening event.</summary>
    public void MovingPassengers()
    {
        var row = LevelManager.instance!.LevelData[LevelSelectionManager.levelno];
        // The same door opens at the drop-off too; with no stop being served there is nobody to start,
        // and starting the last stop's group again would end the level a second time.
        if (!row.pickuppoint[row.pickupbusstops].ActiveSelf)
        {
            return;
        }
        Log.Info(StopLines.Of(row.pickupbusstops));
        passengeronstop = row.BusStop[row.pickupbusstops].GetComponent<GetStopPassenger>();
        var list = passengeronstop!.passengerlist;
        foreach (var figure in list)
        {
            figure.GetComponent<PathMover>()!.Path = BusPathsforPassengers[valueforpath];
            figure.SetActive(true);
        }
        foreach (var figure in list)
        {
            figure.GetComponent<PathMover>()!.Enabled = true;
            figure.GetComponent<Animator>()!.SetTrigger("StartWalking");
        }
    }
}
