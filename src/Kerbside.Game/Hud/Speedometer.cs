using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>
/// Shows the bus's speed (the body's own travel, so a bus pushed against a kerb reads 0) and gear, rewriting the
/// text only when the shown number changes.
/// </summary>
public sealed class Speedometer : Component
{
    private static readonly string[] Numbers = BuildNumbers();

    public GameObject[] Buses = [];

    public Text? SpeedText;

    public Text? GearText;

    private int _shownSpeed = -1;
    private int _shownGear = int.MinValue;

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
        var kmh = Math.Clamp((int)MathF.Round(MathF.Abs(bus.TravelSpeed) * 3.6f), 0, Numbers.Length - 1);
        if (kmh != _shownSpeed && SpeedText is not null)
        {
            _shownSpeed = kmh;
            SpeedText.Value = Numbers[kmh];
        }
        var gear = bus.Gear;
        if (gear != _shownGear && GearText is not null)
        {
            _shownGear = gear;
            GearText.Value = gear < 0 ? "R" : gear == 0 ? "N" : Numbers[Math.Min(gear, Numbers.Length - 1)];
        }
    }

    // Number texts made once, so the every-frame path builds no strings.
    private static string[] BuildNumbers()
    {
        var n = new string[200];
        for (var i = 0; i < n.Length; i++)
        {
            n[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return n;
    }
}
