using System.Numerics;

namespace Kerbside.Game.Score;

/// <summary>
/// Turns what the bus did step by step into a <see cref="ScoreCard"/>. Smoothness: the acceleration the passengers
/// feel, from the body's velocity, smoothed over <see cref="ScoreRules.FilterSeconds"/> and split along and across
/// the bus; every moment it goes past comfort costs points, in full at harsh. A bay holds the bus at once: that is
/// felt as braking to a stop over <see cref="ScoreRules.ArrivalSeconds"/> from the speed it came in at. Precision: the door's distance to the
/// shelter at each stop. Care: crashes, kerbs mounted and fines. No engine in here, so fixtures can drive it.
/// </summary>
public sealed class ScoreSampler(ScoreRules rules)
{
    /// <summary>A move further than the speed explains is a teleport (a respawn), not an acceleration.</summary>
    private const float TeleportSlack = 0.5f;

    /// <summary>A moment past comfort ends once the smoothed value falls below this share of comfort.</summary>
    private const float MomentEnd = 0.7f;

    /// <summary>Wheels back on the road for this long before another mount counts as a new one.</summary>
    public const float KerbOffSeconds = 1f;

    private readonly ScoreRules _rules = rules;
    private bool _hasLast;
    private Vector3 _lastVelocity;
    private Vector3 _lastPosition;
    private float _longitudinal;
    private float _lateral;
    private Moment _along;
    private Moment _across;
    private float _cost;
    private int _moments;
    private float _stopParts;
    private float _stopDistances;
    private int _stops;
    private bool _onKerb;
    private float _offKerbFor = KerbOffSeconds;

    public ScoreRules Rules => _rules;

    public float PeakLongitudinal { get; private set; }

    public float PeakLateral { get; private set; }

    public int Kerbs { get; private set; }

    public int StopsMeasured => _stops;

    /// <summary>
    /// One fixed step of <paramref name="dt"/> seconds: the body's velocity and position after the last step, the
    /// bus's horizontal forward and right, whether it stands held (at a stop: not felt as braking), and whether a wheel
    /// is up on a pavement.
    /// </summary>
    public void Step(float dt, Vector3 velocity, Vector3 position, Vector3 forward, Vector3 right, bool held, bool wheelOnKerb)
    {
        Kerb(dt, wheelOnKerb && !held);
        var moved = Vector3.Distance(position, _lastPosition);
        var teleported = _hasLast && moved > MathF.Max(velocity.Length(), _lastVelocity.Length()) * dt + TeleportSlack;
        if (held && _hasLast)
        {
            // Held at a bay from the speed it came in at: felt as braking to a stop over the arrival time.
            Arrive(MathF.Abs(Vector3.Dot(_lastVelocity, forward)));
        }
        if (held || !_hasLast || teleported || dt <= 0f)
        {
            // Standing, the first step, or put back by a respawn: nothing felt, start the smoothing afresh.
            _hasLast = !held;
            _lastVelocity = velocity;
            _lastPosition = position;
            _longitudinal = 0f;
            _lateral = 0f;
            Close(ref _along, lateral: false);
            Close(ref _across, lateral: true);
            return;
        }
        var a = (velocity - _lastVelocity) / dt;
        _lastVelocity = velocity;
        _lastPosition = position;
        var k = _rules.FilterSeconds > 0f ? dt / (_rules.FilterSeconds + dt) : 1f;
        _longitudinal += (Vector3.Dot(a, forward) - _longitudinal) * k;
        _lateral += (Vector3.Dot(a, right) - _lateral) * k;
        var along = MathF.Abs(_longitudinal);
        var across = MathF.Abs(_lateral);
        PeakLongitudinal = MathF.Max(PeakLongitudinal, along);
        PeakLateral = MathF.Max(PeakLateral, across);
        Track(ref _along, along, _rules.ComfortLongitudinal, lateral: false);
        Track(ref _across, across, _rules.ComfortLateral, lateral: true);
    }

    private void Arrive(float speed)
    {
        var felt = _rules.ArrivalSeconds > 0f ? speed / _rules.ArrivalSeconds : 0f;
        PeakLongitudinal = MathF.Max(PeakLongitudinal, felt);
        if (felt > _rules.ComfortLongitudinal)
        {
            _moments++;
            _cost += _rules.MomentCost(felt, lateral: false);
        }
    }

    /// <summary>The bus halted at a stop with its door <paramref name="distance"/> metres from the shelter.</summary>
    public void Stop(float distance)
    {
        _stops++;
        _stopDistances += distance;
        _stopParts += _rules.StopPart(distance);
    }

    /// <summary>The card so far; a moment still past comfort counts as ended.</summary>
    public ScoreCard Card(int crashes, int fines)
    {
        Close(ref _along, lateral: false);
        Close(ref _across, lateral: true);
        var smoothness = Math.Clamp((int)MathF.Round(100f - _cost, MidpointRounding.AwayFromZero), 0, 100);
        var precision = _stops == 0 ? 100 : Math.Clamp((int)MathF.Round(_stopParts / _stops, MidpointRounding.AwayFromZero), 0, 100);
        var care = _rules.CarePart(crashes, Kerbs, fines);
        var measures = new ScoreMeasures(PeakLongitudinal, PeakLateral, _moments, _stops == 0 ? 0f : _stopDistances / _stops, _stops, crashes, Kerbs, fines);
        return _rules.Card(smoothness, precision, care, measures);
    }

    private void Kerb(float dt, bool on)
    {
        if (on && !_onKerb && _offKerbFor >= KerbOffSeconds)
        {
            Kerbs++;
        }
        if (on)
        {
            _offKerbFor = 0f;
        }
        else
        {
            _offKerbFor += dt;
        }
        _onKerb = on;
    }

    private void Track(ref Moment moment, float value, float comfort, bool lateral)
    {
        if (moment.Open)
        {
            moment.Peak = MathF.Max(moment.Peak, value);
            if (value < comfort * MomentEnd)
            {
                Close(ref moment, lateral);
            }
        }
        else if (value > comfort)
        {
            moment = new Moment { Open = true, Peak = value };
        }
    }

    private void Close(ref Moment moment, bool lateral)
    {
        if (!moment.Open)
        {
            return;
        }
        _moments++;
        _cost += _rules.MomentCost(moment.Peak, lateral);
        moment = default;
    }

    private struct Moment
    {
        public bool Open;
        public float Peak;
    }
}
