using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;

namespace Kerbside.Game.Level;

/// <summary>The passengers seated in a bus, hidden until they alight at the drop-off.</summary>
public sealed class GetBusPassenger : Component
{
    public GameObject[] passengerlist = [];

    private Vector3[] _seats = [];
    private Quaternion[] _facings = [];

    protected override void Awake()
    {
        _seats = Array.ConvertAll(passengerlist, f => f.Transform.LocalPosition);
        _facings = Array.ConvertAll(passengerlist, f => f.Transform.LocalRotation);
    }

    /// <summary>Calls the walk out off: everyone back in their seat and out of sight, ready to set off at the next halt.</summary>
    public void SendBack()
    {
        for (var i = 0; i < passengerlist.Length && i < _seats.Length; i++)
        {
            var figure = passengerlist[i];
            figure.SetActive(false);
            figure.Transform.LocalPosition = _seats[i];
            figure.Transform.LocalRotation = _facings[i];
            figure.GetComponent<PathMover>()!.Enabled = true;
        }
    }
}
