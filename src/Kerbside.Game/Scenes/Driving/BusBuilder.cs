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
            buses[i] = BusFactory.Create(i, catalog.Buses[i], seated, 1000 * (i + 1));
        }
        return buses;
    }

    public static GameObject[] Objects(BusParts[] buses) => Array.ConvertAll(buses, p => p.Bus);
}
