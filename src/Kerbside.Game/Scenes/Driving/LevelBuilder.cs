using System.Numerics;
using Kerbside.Game.Boot;
using Kerbside.Game.City;
using Kerbside.Game.Level;
using Kerbside.Game.Level.Content;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;
using Kerbside.Platform.Physics;
using Transform = Kerbside.Platform.Core.Transform;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The ten levels, each under its own inactive root: its start, its stops with their waiting groups and bay
/// triggers, its drop-off trigger and its checkpoints, gathered into the level table's rows.
/// </summary>
public static class LevelBuilder
{
    public static LevelInfo[] BuildAll(IReadOnlyList<LevelDefinition> levels, Dictionary<string, GameObject> barriers)
    {
        var rows = new LevelInfo[levels.Count];
        for (var k = 0; k < rows.Length; k++)
        {
            rows[k] = Build(k, levels[k], barriers);
        }
        return rows;
    }

    private static LevelInfo Build(int k, LevelDefinition def, Dictionary<string, GameObject> barriers)
    {
        var root = new GameObject("Level" + k);
        root.SetActive(false);
        var start = new GameObject("PlayerPosition", root.Transform);
        start.Transform.Position = def.PlayerPosition.Position;
        start.Transform.Rotation = def.PlayerPosition.Rotation;

        var stops = new GameObject[def.BusStop.Count];
        var triggers = new GameObject[def.BusStop.Count];
        for (var j = 0; j < stops.Length; j++)
        {
            stops[j] = WaitingGroup(k, j, def.BusStop[j], root.Transform);
            var site = def.BusStop[j].Site;
            triggers[j] = StopLine($"Stop{j}Trigger", root.Transform, site.Bay, site.Shelter, site.BayHalfExtents);
            triggers[j].AddComponent<DestinationPoint1>();
        }

        var destinations = Array.Empty<GameObject>();
        if (def.DestinationPoint is { } landmark)
        {
            var drop = StopLine("DropoffTrigger " + landmark.Name, root.Transform, landmark.Bay, landmark.Entrance, landmark.BayHalfExtents);
            drop.AddComponent<DestinationDropoff>();
            destinations = [drop];
        }
        Checkpoints(def.Route, root.Transform);

        return new LevelInfo
        {
            Level = root,
            PlayerPosition = start.Transform,
            Pickupandndrop = def.Pickupandndrop,
            MissionStatement = def.MissionStatement,
            pickuplocations = def.pickuplocations,
            pickupbusstops = def.pickupbusstops,
            Minimapstarts = def.Minimapstarts,
            BusStop = stops,
            pickuppoint = triggers,
            DestinationPoint = destinations,
            EnableItems = def.EnableItems.Count == 0 ? null : def.EnableItems.Select(id => barriers[id]).ToArray(),
            DisableItems = def.DisableItems.Count == 0 ? null : def.DisableItems.Select(id => barriers[id]).ToArray(),
        };
    }

    /// <summary>Spacing of a waiting queue, metres.</summary>
    private const float QueueSpacing = 0.9f;

    /// <summary>
    /// The figures waiting under a shelter, facing the street, spread along it round its middle (where the door
    /// halts), the last one at the end towards the back of the bay. It has at least as far to walk as anyone and
    /// walks slowest, so it is the last aboard and ends the group.
    /// </summary>
    private static GameObject WaitingGroup(int k, int j, LevelStop at, Transform parent)
    {
        var site = at.Site;
        var stop = new GameObject($"Stop{j} {site.Name}", parent);
        stop.Transform.Position = site.Shelter;
        var group = new GameObject[at.Passengers];
        var back = -site.Bay.Forward;
        var facing = EulerMath.Wrap(site.ShelterHeading);
        for (var i = 0; i < group.Length; i++)
        {
            var last = i == group.Length - 1;
            var along = (i - (group.Length - 1) / 2) * QueueSpacing;
            // They wait standing on the pavement, not sunk to the road's level under it.
            var spot = site.Shelter + back * along;
            spot.Y = MathF.Max(spot.Y, GameContent.City.KerbHeight);
            var figure = FigureFactory.Create($"Passenger{i}", stop.Transform, spot, facing, k * 100 + j * 10 + i);
            figure.GetComponent<PathMover>()!.Speed = last ? 1.15f : 1.3f;
            WalkEnds.Wire(figure, last);
            group[i] = figure;
        }
        stop.AddComponent<GetStopPassenger>(g => g.passengerlist = group);
        return stop;
    }

    /// <summary>Length of a stop line's trigger box along the bay: longer than a bus moves in a physics step.</summary>
    public const float StopLineLength = 3f;

    /// <summary>
    /// A bay's trigger: a box across the bay's lane whose near face lies <see cref="BusFactory.DoorBehindFront"/>
    /// ahead of <paramref name="doorAt"/> (the shelter, the entrance), so a bus driving into the bay halts on first
    /// contact with its door beside that point, whatever its length. Switched off until the stage reaches it; its
    /// volume is built now.
    /// </summary>
    private static GameObject StopLine(string name, Transform parent, RoutePose bay, Vector3 doorAt, Vector3 bayHalfExtents)
    {
        var along = Vector3.Dot(doorAt - bay.Position, bay.Forward);
        var half = bayHalfExtents with { Z = StopLineLength * 0.5f };
        var trigger = new GameObject(name, parent);
        trigger.Transform.Position = bay.Position + bay.Forward * (along + BusFactory.DoorBehindFront + half.Z);
        trigger.Transform.Rotation = bay.Rotation;
        trigger.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = half * 2f;
            c.Center = new Vector3(0f, half.Y, 0f);
        }).Preload();
        trigger.SetActive(false);
        return trigger;
    }

    private static void Checkpoints(LevelRoute route, Transform parent)
    {
        foreach (var cp in route.Checkpoints)
        {
            var go = new GameObject("Checkpoint", parent);
            go.Transform.Position = cp.Pose.Position;
            go.Transform.Rotation = cp.Pose.Rotation;
            go.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = cp.TriggerHalfExtents * 2f;
                c.Center = Vector3.Transform(cp.TriggerCenter - cp.Pose.Position, Quaternion.Inverse(cp.Pose.Rotation));
            });
            go.AddComponent<Checkpoint>();
        }
    }
}
