using System.Numerics;
using Kerbside.Game.City;
using Kerbside.Platform.Core;
using Kerbside.Platform.Rendering;

namespace Kerbside.Game.Traffic;

/// <summary>One post's lit lens: which light it shows and to which approach.</summary>
public sealed class SignalLamp(MeshRenderer lens, int signal, Compass approach)
{
    internal bool Near = true;

    public MeshRenderer Lens { get; } = lens;

    public int Signal { get; } = signal;

    public Compass Approach { get; } = approach;

    internal SignalAspect Shown = (SignalAspect)(-1);
}

/// <summary>
/// Keeps each traffic-light post's lit lens on the aspect its approach sees; changes only when the light does. A lens
/// further from the camera than <see cref="LensDrawn"/> is a pixel or two: it is put out of the way, not drawn.
/// </summary>
public sealed class SignalLamps : Component
{
    public const float LensDrawn = 120f;

    private static readonly Vector3 Away = new(0f, -10_000f, 0f);

    public TrafficManager? Traffic;

    public SignalLamp[] Lamps = [];

    protected override void LateUpdate()
    {
        var sim = Traffic?.Simulation;
        if (sim is null)
        {
            return;
        }
        var eye = Traffic!.Eye is { IsAlive: true } camera ? camera.Transform.Position : new Vector3(sim.Bus.Position.X, 0f, sim.Bus.Position.Y);
        foreach (var lamp in Lamps)
        {
            var near = Vector3.DistanceSquared(lamp.Lens.Transform.Parent!.Position, eye) < LensDrawn * LensDrawn;
            var aspect = sim.Signals.Aspect(lamp.Signal, lamp.Approach, sim.Time);
            if (aspect == lamp.Shown && near == lamp.Near)
            {
                continue;
            }
            lamp.Near = near;
            if (!near)
            {
                lamp.Lens.Transform.LocalPosition = Away;
                lamp.Shown = (SignalAspect)(-1);
                continue;
            }
            lamp.Shown = aspect;
            lamp.Lens.Material.Color = TrafficLooks.AspectColour(aspect);
            var lens = aspect switch { SignalAspect.Red => 0, SignalAspect.Amber => 1, _ => 2 };
            lamp.Lens.Transform.LocalPosition = new Vector3(0f, TrafficLooks.LensHeight(lens), 0.2f);
        }
    }
}
