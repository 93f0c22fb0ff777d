using Kerbside.Game.Frontend;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>
/// The passengers on board: those of the level's waiting groups who have walked in (a figure leaves the scene
/// when its walk into the bus ends), less the seated ones who have walked out at the drop-off (shown for their
/// walk, gone at its end). It counts as they go, one by one; a walk out called off (the bus sent away mid-way,
/// its passengers back in their seats) counts them on board again.
/// </summary>
public sealed class PassengerCount : Component
{
    public GameObject[] Buses = [];

    public Text? CountText;

    private GameObject[][] _groups = [];
    private GameObject[] _seated = [];
    private bool[] _wentOut = [];
    private GameObject? _bus;
    private LevelManager? _manager;
    private int _shown = -1;

    public int OnBoard { get; private set; }

    protected override void LateUpdate()
    {
        if (!Resolve())
        {
            return;
        }
        var boarded = 0;
        for (var g = 0; g < _groups.Length; g++)
        {
            var group = _groups[g];
            for (var i = 0; i < group.Length; i++)
            {
                boarded += group[i].ActiveSelf ? 0 : 1;
            }
        }
        var alighted = 0;
        var anyOut = false;
        for (var i = 0; i < _seated.Length; i++)
        {
            anyOut |= _seated[i].ActiveSelf;
        }
        if (!anyOut && Driving(_bus!))
        {
            Array.Clear(_wentOut);
        }
        for (var i = 0; i < _seated.Length; i++)
        {
            // Out of the door once seen walking, for good once gone again.
            if (_seated[i].ActiveSelf)
            {
                _wentOut[i] = true;
            }
            else if (_wentOut[i])
            {
                alighted++;
            }
        }
        OnBoard = Math.Max(0, boarded - alighted);
        if (OnBoard != _shown && CountText is not null)
        {
            _shown = OnBoard;
            CountText.Value = HudNumbers.Of(OnBoard);
        }
    }

    private static bool Driving(GameObject bus) =>
        bus.GetComponent<VehicleController>() is { EngineOn: true } && bus.GetComponent<Rigidbody>() is not { IsKinematic: true };

    /// <summary>Finds the level's groups and the active bus's seats, again whenever the bus or the level manager changes.</summary>
    private bool Resolve()
    {
        var manager = LevelManager.instance;
        GameObject? bus = null;
        for (var i = 0; i < Buses.Length; i++)
        {
            if (Buses[i].ActiveInHierarchy)
            {
                bus = Buses[i];
                break;
            }
        }
        if (manager is null || !manager.IsAlive || bus is null)
        {
            return false;
        }
        if (ReferenceEquals(manager, _manager) && ReferenceEquals(bus, _bus))
        {
            return true;
        }
        _manager = manager;
        _bus = bus;
        var row = manager.LevelData[LevelSelectionManager.levelno];
        _groups = new GameObject[row.BusStop.Length][];
        for (var k = 0; k < _groups.Length; k++)
        {
            _groups[k] = row.BusStop[k].GetComponent<GetStopPassenger>()?.passengerlist ?? [];
        }
        _seated = bus.GetComponent<GetBusPassenger>()?.passengerlist ?? [];
        _wentOut = new bool[_seated.Length];
        return true;
    }
}
