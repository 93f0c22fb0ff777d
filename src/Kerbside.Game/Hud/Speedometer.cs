using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>
/// Shows the bus's speed (the body's own travel, so a bus pushed against a kerb reads 0) and gear, rewriting the
/// text only when the shown number changes; the dial reads <see cref="Kmh"/>.
/// </summary>
public sealed class Speedometer : Component
{
    public GameObject[] Buses = [];

    public Text? SpeedText;

    public Text? GearText;

    private int _shownSpeed = -1;
    private int _shownGear = int.MinValue;

    /// <summary>The speed shown, km/h, unrounded (the needle moves smoothly).</summary>
    public float Kmh { get; private set; }

    protected override void LateUpdate()
    {
        VehicleController? bus = null;
        foreach (var b in Buses)
        {
            if (b.ActiveInHierarchy)
            {
                bus = b.GetComponent<VehicleController>();
                break;
            }
        }
        if (bus is null)
        {
            return;
        }
        Kmh = MathF.Abs(bus.TravelSpeed) * 3.6f;
        var kmh = (int)MathF.Round(Kmh);
        if (kmh != _shownSpeed && SpeedText is not null)
        {
            _shownSpeed = kmh;
            SpeedText.Value = HudNumbers.Of(kmh);
        }
        var gear = bus.Gear;
        if (gear != _shownGear && GearText is not null)
        {
            _shownGear = gear;
            GearText.Value = gear < 0 ? "R" : gear == 0 ? "N" : HudNumbers.Of(gear);
        }
    }
}
