using System.Globalization;
using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Game.Traffic;

/// <summary>
/// On a bus: counts the times it hits something hard enough to be a crash (a closing speed of at least
/// <see cref="CrashSpeed"/>, one crash a second at most). Touching the same thing again soon after a crash with it
/// (bouncing, scraping along, stuck against it) is that crash still. When the level's allowance is used up the bus is
/// taken off the route: <see cref="EventRelay.Gamestate.Levelfailed"/> is raised, once, and the HUD shows the failure.
/// </summary>
public sealed class CrashCounter : Component, ICollisionEnterHandler
{
    /// <summary>Impacts closer together than this are one crash (a bus glancing along a car touches it several times).</summary>
    public const float SameCrashSeconds = 1f;

    /// <summary>Touches of what the bus crashed into belong to that crash while none is further from the last than this.</summary>
    public const float AftermathSeconds = 2f;

    public TrafficRules Rules = TrafficRules.Default;

    public float CrashSpeed = 2.5f;

    public TrafficNotes? Notes;

    private readonly EventRelay.EventAction _onEvent;
    private float _lastCrash = float.NegativeInfinity;
    private GameObject? _crashedInto;
    private string? _crashedTag;
    private float _lastAftermath = float.NegativeInfinity;
    private bool _ended;

    public CrashCounter() => _onEvent = OnLevelEvent;

    public int Crashes { get; private set; }

    protected override void OnEnable() => EventRelay.OnEventAction += _onEvent;

    protected override void OnDisable() => EventRelay.OnEventAction -= _onEvent;

    public void OnCollisionEnter(Collision collision)
    {
        // Running over the ground or up a kerb is driving, not hitting anything.
        if (_ended || !Rules.Crashes || collision.Tag is "Ground" or "Kerb")
        {
            return;
        }
        var now = Time.time;
        if (collision.Other == _crashedInto && collision.Tag == _crashedTag && now - _lastAftermath < AftermathSeconds)
        {
            _lastAftermath = now;
            return;
        }
        if (collision.ImpactSpeed < CrashSpeed || now - _lastCrash < SameCrashSeconds)
        {
            return;
        }
        _lastCrash = now;
        _crashedInto = collision.Other;
        _crashedTag = collision.Tag;
        _lastAftermath = now;
        Crashes++;
        if (Crashes >= Rules.CrashAllowance)
        {
            _ended = true;
            Notes?.Show(string.Create(CultureInfo.InvariantCulture, $"Crash {Crashes} of {Rules.CrashAllowance}"), "The bus is taken off the route.");
            EventRelay.eventrelay(EventRelay.Gamestate.Levelfailed, this);
            return;
        }
        var left = Rules.CrashAllowance - Crashes;
        Notes?.Show(string.Create(CultureInfo.InvariantCulture, $"Crash {Crashes} of {Rules.CrashAllowance}"),
            left == 1 ? "One more and the bus is taken off the route." : string.Create(CultureInfo.InvariantCulture, $"{left} more and the bus is taken off the route."));
    }

    private void OnLevelEvent(EventRelay.Gamestate state, Component sender)
    {
        if (state != EventRelay.Gamestate.Failedwithchallan)
        {
            _ended = true;
        }
    }
}
