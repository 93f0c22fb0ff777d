using Kerbside.Game.City;
namespace Kerbside.Game.Level.Content;

/// <summary>A stop of a level and the size of the group waiting there.</summary>
public sealed record LevelStop(BusStopSite Site, int Passengers);

/// <summary>One level as the designer wrote it, checked, with its route planned on the city's streets.</summary>
public sealed class LevelDefinition
{
    internal LevelDefinition(
        int index,
        string missionStatement,
        bool pickupandndrop,
        RoutePose playerPosition,
        IReadOnlyList<LevelStop> busStop,
        Landmark? destinationPoint,
        IReadOnlyList<string> enableItems,
        IReadOnlyList<string> disableItems,
        int pickuplocations,
        int pickupbusstops,
        int minimapstarts,
        IReadOnlyList<string> activeBarriers,
        LevelRoute route)
    {
        Index = index;
        MissionStatement = missionStatement;
        Pickupandndrop = pickupandndrop;
        PlayerPosition = playerPosition;
        BusStop = busStop;
        DestinationPoint = destinationPoint;
        EnableItems = enableItems;
        DisableItems = disableItems;
        this.pickuplocations = pickuplocations;
        this.pickupbusstops = pickupbusstops;
        Minimapstarts = minimapstarts;
        ActiveBarriers = activeBarriers;
        Route = route;
    }

    public int Index { get; }

    public string MissionStatement { get; }

    public bool Pickupandndrop { get; }

    /// <summary>Where the bus starts, in a kerb-side lane.</summary>
    public RoutePose PlayerPosition { get; }

    public IReadOnlyList<LevelStop> BusStop { get; }

    /// <summary>The drop-off: its bay and the entrance the passengers walk to; null for a level without drop-off.</summary>
    public Landmark? DestinationPoint { get; }

    /// <summary>Barrier ids put up at set-up.</summary>
    public IReadOnlyList<string> EnableItems { get; }

    /// <summary>Barrier ids taken away at set-up (after <see cref="EnableItems"/>, so an id in both ends up away).</summary>
    public IReadOnlyList<string> DisableItems { get; }

    public int pickuplocations { get; }

    public int pickupbusstops { get; }

    public int Minimapstarts { get; }

    /// <summary>The barriers standing while this level is played: those up in the city, plus enabled, minus disabled.</summary>
    public IReadOnlyList<string> ActiveBarriers { get; }

    public LevelRoute Route { get; }

    /// <summary>Minimap textures this level uses, from <see cref="Minimapstarts"/> on.</summary>
    public int StageCount => Route.Stages.Count;

    /// <summary>Everyone who boarded, who all walk out at the drop-off.</summary>
    public int AlightingPassengers => BusStop.Sum(s => s.Passengers);
}
