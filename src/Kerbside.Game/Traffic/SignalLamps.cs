using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Traffic;

/// <summary>One post's lit lens: which light it shows and to which approach.</summary>
public sealed class SignalLamp(MeshRenderer lens, int signal, Compass approach)
{
    public MeshRenderer Lens { get; } = lens;

    public int Signal { get; } = signal;

    public Compass Approach { get; } = approach;

    internal SignalAspect Shown = (SignalAspect)(-1);
}

/// <summary>Keeps each traffic-light post's lit lens on the aspect its approach sees; changes only when the light does.</summary>
public sealed class SignalLamps : Component
{
    public TrafficManager? Traffic;

    public SignalLamp[] Lamps = [];

    protected override void LateUpdate()
    {
        var sim = Traffic?.Simulation;
        if (sim is null)
        {
            return;
        }
        foreach (var lamp in Lamps)
        {
            var aspect = sim.Signals.Aspect(lamp.Signal, lamp.Approach, sim.Time);
            if (aspect == lamp.Shown)
            {
                continue;
            }
            lamp.Shown = aspect;
            lamp.Lens.Material.Color = TrafficLooks.AspectColour(aspect);
            var lens = aspect switch { SignalAspect.Red => 0, SignalAspect.Amber => 1, _ => 2 };
            lamp.Lens.Transform.LocalPosition = new Vector3(0f, TrafficLooks.LensHeight(lens), 0.2f);
        }
    }
}
