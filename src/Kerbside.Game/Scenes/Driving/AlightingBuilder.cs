using Kerbside.Game.Level.Content;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;

namespace Kerbside.Game.Scenes;

/// <summary>The walk out at the drop-off: from each bus's door to the entrance of the selected level's drop-off building.</summary>
public static class AlightingBuilder
{
    public static void Build(LevelDefinition selected, BusParts[] buses)
    {
        if (selected.DestinationPoint is not { } dropoff)
        {
            return;
        }
        var entrance = new GameObject("DropoffEntrance");
        entrance.Transform.Position = dropoff.Entrance;
        foreach (var bus in buses)
        {
            var path = new GameObject("AlightingPath", bus.Bus.Transform).AddComponent<WaypointPath>();
            path.Waypoints.AddRange([bus.DoorInside, bus.DoorStep, bus.DoorOutside, entrance.Transform]);
            var list = bus.Seated.passengerlist;
            for (var i = 0; i < list.Length; i++)
            {
                var mover = list[i].GetComponent<PathMover>()!;
                mover.Path = path;
                // Alighting figures set off the moment they appear; the last, slowest one ends the level.
                mover.Enabled = true;
                mover.Speed = i == list.Length - 1 ? 1.15f : 1.3f + 0.08f * (i % 3);
                WalkEnds.Wire(list[i], i == list.Length - 1);
            }
        }
    }
}
