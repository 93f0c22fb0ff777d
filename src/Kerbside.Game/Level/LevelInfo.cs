using Kerbside.Platform.Core;

namespace Kerbside.Game.Level;

/// <summary>One row of the level table: the level's objects, start, stops, drop-off and stage counters.</summary>
public sealed class LevelInfo
{
    public GameObject? Level;

    public Transform? PlayerPosition;

    public bool Pickupandndrop;

    public string MissionStatement = "";

    public int pickuplocations;

    public int pickupbusstops;

    public int Minimapstarts;

    public GameObject[] BusStop = [];

    public GameObject[] pickuppoint = [];

    public GameObject[] DestinationPoint = [];

    public GameObject[]? EnableItems;

    public GameObject[]? DisableItems;
}
