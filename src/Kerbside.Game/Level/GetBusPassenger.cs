using Kerbside.Platform.Core;

namespace Kerbside.Game.Level;

/// <summary>The passengers seated in a bus, hidden until they alight at the drop-off.</summary>
public sealed class GetBusPassenger : Component
{
    public GameObject[] passengerlist = [];
}
