using Kerbside.Game.Boot;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Content;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The walk out at the drop-off: from each bus's door to the entrance of the selected level's drop-off building,
/// one after another, so they step out in single file instead of through each other.
/// </summary>
public static class AlightingBuilder
{
    /// <summary>Seconds between one passenger setting off and the next: a metre apart at walking pace.</summary>
    public const float Spacing = 0.8f;

    public static void Build(LevelDefinition selected, BusParts[] buses)
    {
        if (selected.DestinationPoint is not { } dropoff)
        {
            return;
        }
        var entrance = new GameObject("DropoffEntrance");
        // On the pavement in front of the building, at its height.
        entrance.Transform.Position = dropoff.Entrance with { Y = MathF.Max(dropoff.Entrance.Y, GameContent.City.KerbHeight) };
        foreach (var bus in buses)
        {
            var path = new GameObject("AlightingPath", bus.Bus.Transform).AddComponent<WaypointPath>();
            path.Waypoints.AddRange([bus.DoorInside, bus.DoorStep, bus.DoorOutside, entrance.Transform]);
            var list = bus.Seated.passengerlist;
            for (var i = 0; i < list.Length; i++)
            {
                var mover = list[i].GetComponent<PathMover>()!;
                mover.Path = path;
                // Alighting figures set off in turn once they appear; the last, slowest one ends the level.
                mover.Enabled = true;
                var last = i == list.Length - 1;
                mover.Speed = last ? 1.15f : 1.3f;
                var delay = i * Spacing;
                list[i].AddComponent<WalkStartDelay>(d => d.Delay = delay);
                WalkEnds.Wire(list[i], last);
            }
        }
    }
}
