using Kerbside.Platform.Core;

namespace Kerbside.Game.Level;

/// <summary>The group waiting at a stop, in the order they set off.</summary>
public sealed class GetStopPassenger : Component
{
    public GameObject[] passengerlist = [];
}
