using Kerbside.Game.Boot;
using Kerbside.Game.Content;
using Kerbside.Game.Level.Content;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Scenes;

/// <summary>The buses: one per shop entry, all inactive until the level set-up places the chosen one.</summary>
public static class BusBuilder
{
    public static BusParts[] Build(BusCatalog catalog, LevelDefinition selected)
    {
        // Every bus seats the selected level's alighting group, so whichever is chosen can drop it off.
        var seated = Math.Max(1, selected.AlightingPassengers);
        var buses = new BusParts[catalog.Buses.Count];
        for (var i = 0; i < buses.Length; i++)
        {
            buses[i] = BusFactory.Create(i, catalog.Buses[i], seated, 1000 * (i + 1), RouteSign(selected), GameContent.City.KerbHeight);
        }
        return buses;
    }

    /// <summary>
    /// What a bus on the level's route shows over its windscreen: the route's number (the level's, counted from 1) and
    /// where it goes, the drop-off or, for a level without one, its last stop.
    /// </summary>
    public static string RouteSign(LevelDefinition level)
    {
        var destination = level.DestinationPoint?.Name ?? (level.BusStop.Count > 0 ? level.BusStop[^1].Site.Name : "");
        return $"{level.Index + 1} {destination}";
    }

    public static GameObject[] Objects(BusParts[] buses) => Array.ConvertAll(buses, p => p.Bus);
}
