using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;

namespace Kerbside.Game.Level;

/// <summary>The group waiting at a stop, in the order they set off.</summary>
public sealed class GetStopPassenger : Component
{
    public GameObject[] passengerlist = [];

    private Vector3[] _spots = [];
    private Quaternion[] _facings = [];

    protected override void Awake()
    {
        _spots = Array.ConvertAll(passengerlist, f => f.Transform.Position);
        _facings = Array.ConvertAll(passengerlist, f => f.Transform.Rotation);
    }

    /// <summary>Calls the group's walk off: everyone back in their place at the shelter, waiting for the next halt.</summary>
    public void SendBack()
    {
        for (var i = 0; i < passengerlist.Length && i < _spots.Length; i++)
        {
            var figure = passengerlist[i];
            figure.GetComponent<PathMover>()!.Enabled = false;
            figure.Transform.Position = _spots[i];
            figure.Transform.Rotation = _facings[i];
            figure.SetActive(true);
            figure.GetComponent<Animator>()!.Play("Idle");
        }
    }
}
