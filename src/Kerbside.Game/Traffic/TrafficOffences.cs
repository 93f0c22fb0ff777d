using System.Globalization;
using Kerbside.Game.Level;
using Kerbside.Game.Progress;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Traffic;

/// <summary>
/// Traffic offences: running a red light or knocking someone down. Each raises <see cref="EventRelay.Gamestate.Failedwithchallan"/>
/// (the HUD takes no notice of it), takes the level's fine off the coins, which may go below nothing, and shows a note.
/// Nothing counts once the level has ended.
/// </summary>
public sealed class TrafficOffences : Component
{
    public TrafficRules Rules = TrafficRules.Default;

    public RedLightWatch? Watch;

    public TrafficNotes? Notes;

    private readonly EventRelay.EventAction _onEvent;
    private bool _ended;

    public TrafficOffences() => _onEvent = OnLevelEvent;

    public int Offences { get; private set; }

    protected override void OnEnable() => EventRelay.OnEventAction += _onEvent;

    protected override void OnDisable() => EventRelay.OnEventAction -= _onEvent;

    /// <summary>After each traffic step: whoever the bus knocked down, and whether it ran a light.</summary>
    public void AfterStep(TrafficSimulation sim)
    {
        if (!sim.HasBus)
        {
            return;
        }
        var ranRed = Watch is not null && Watch.Crossed(sim.Bus, sim.Signals, sim.Time);
        if (_ended || !Rules.Fines)
        {
            return;
        }
        for (var k = 0; k < sim.HitCount; k++)
        {
            Fine("Knocked down a pedestrian");
        }
        if (ranRed)
        {
            Fine("Ran a red light");
        }
    }

    private void Fine(string reason)
    {
        Offences++;
        EventRelay.eventrelay(EventRelay.Gamestate.Failedwithchallan, this);
        var manager = GameManager.instance;
        manager.addCoin(-Rules.Fine);
        Notes?.Show(string.Create(CultureInfo.InvariantCulture, $"Fined {Rules.Fine}"),
            string.Create(CultureInfo.InvariantCulture, $"{reason}. Coins: {manager.getCoin()}"));
    }

    private void OnLevelEvent(EventRelay.Gamestate state, Component sender)
    {
        if (state != EventRelay.Gamestate.Failedwithchallan)
        {
            _ended = true;
        }
    }
}
