using Kerbside.Game.Boot;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Audio;

/// <summary>
/// What a bus sounds like of its own: the engine (two loops cross-faded by engine speed, pitched by it, louder
/// under load), the door's air hiss as it opens and as it closes, the brakes squealing as the bus slows to a stop,
/// and the tyres scrubbing a kerb. Every source plays at its own volume times the sound-effect player's
/// <see cref="AudioManager.SoundVolume"/>, read each frame so the settings slider reaches it at once. While game
/// time is frozen (briefing, pause, results) the running sounds fade out.
/// </summary>
public sealed class BusSound : Component
{
    // Squeal only in the last few metres per second before the bus stands, and only on a real push of the pedal.
    private const float SquealFrom = 0.4f;
    private const float SquealFull = 1.2f;
    private const float SquealFade = 3f;
    private const float SquealTo = 5f;
    private const float SquealPedal = 0.15f;

    // A tyre touches the kerb when its centre is this close to the kerb line (half a tyre's width and a little).
    private const float KerbReach = 0.3f;
    private const float KerbRolling = 0.3f;

    private const float Audible = 0.001f;

    private VehicleController? _vehicle;
    private Voice _idle;
    private Voice _drive;
    private Voice _squeal;
    private Voice _kerb;
    private Voice _doorOpen;
    private Voice _doorClose;
    private float _rpm;
    private float _load;
    private float _squealLevel;
    private float _kerbLevel;
    private float _running;
    private bool _doorWasMoving;
    private AnimatorState? _doorState;

    /// <summary>The clips and volumes, read when the bus is first switched on; none, and the bus is silent.</summary>
    public BusSoundSet? Sounds;

    /// <summary>The door's animator: entering its default state opens the door, entering any other closes it.</summary>
    public Animator? Door;

    /// <summary>The town's kerb lines; none, and the tyres never find a kerb.</summary>
    public KerbEdges? Kerbs;

    /// <summary>Puts the bus's sounds on a bus, with the clips and kerbs of the loaded content (silent before content is loaded).</summary>
    public static BusSound Attach(GameObject bus, GameObject door) => bus.AddComponent<BusSound>(s =>
    {
        s.Door = door.GetComponent<Animator>();
        s.Sounds = GameContent.BusSounds;
        s.Kerbs = GameContent.Kerbs;
    });

    protected override void Awake()
    {
        _vehicle = GetComponent<VehicleController>();
        if (Sounds is not { } set)
        {
            return;
        }

        _idle = new Voice(AddSource(set.EngineIdle, loop: true), set.EngineIdle.Volume);
        _drive = new Voice(AddSource(set.EngineDrive, loop: true), set.EngineDrive.Volume);
        _squeal = new Voice(AddSource(set.BrakeSqueal, loop: true), set.BrakeSqueal.Volume);
        _kerb = new Voice(AddSource(set.Kerb, loop: true), set.Kerb.Volume);
        _doorOpen = new Voice(AddSource(set.DoorOpen, loop: false), set.DoorOpen.Volume);
        _doorClose = new Voice(AddSource(set.DoorClose, loop: false), set.DoorClose.Volume);
    }

    protected override void OnEnable()
    {
        // Take up the door as it stands, so switching the bus on never hisses.
        _doorWasMoving = Door is { IsActiveAndEnabled: true };
        _doorState = Door?.CurrentState;
        _rpm = _vehicle?.Rpm ?? 0f;
        _load = 0f;
        _squealLevel = 0f;
        _kerbLevel = 0f;
        _running = 0f;
    }

    protected override void Update()
    {
        if (Sounds is not { } set || _vehicle?.Model is not { } model)
        {
            return;
        }

        var time = Engine.Time;
        var dt = MathF.Min(time.UnscaledDelta, 0.1f);
        var frozen = time.Scale == 0f;
        var master = AudioManager.instance is { IsAlive: true } player ? player.SoundVolume : 0f;

        // A short linear fade, so frozen time is silent in a fifth of a second rather than in a long tail.
        _running = Math.Clamp(_running + (frozen ? -dt : dt) / 0.2f, 0f, 1f);
        if (!frozen)
        {
            // The flywheel and the ear both smooth the step-by-step engine speed.
            _rpm = Approach(_rpm, model.Rpm, dt, model.Rpm > _rpm ? 0.08f : 0.15f);
            _load = Approach(_load, model.EngineLoad, dt, 0.1f);
            var squeal = SquealTarget(model);
            _squealLevel = Approach(_squealLevel, squeal, dt, squeal > _squealLevel ? 0.08f : 0.2f);
            var kerb = KerbTarget(model);
            _kerbLevel = Approach(_kerbLevel, kerb, dt, kerb > _kerbLevel ? 0.03f : 0.15f);
        }

        MixEngine(set, model.Specs, master * _running);
        _squeal.Set(master * _running * _squealLevel, 1f + 0.06f * (1f - Math.Clamp(model.Speed / SquealTo, 0f, 1f)));
        _kerb.Set(master * _running * _kerbLevel, 0.8f + 0.4f * Math.Clamp(model.Speed / 10f, 0f, 1f));
        _doorOpen.Set(master, 1f, play: false);
        _doorClose.Set(master, 1f, play: false);
        WatchDoor();
    }

    protected override void OnDisable()
    {
        _idle.Stop();
        _drive.Stop();
        _squeal.Stop();
        _kerb.Stop();
    }

    private void MixEngine(BusSoundSet set, VehicleSpecs specs, float level)
    {
        var idleRpm = set.EngineIdle.Rpm;
        var driveRpm = set.EngineDrive.Rpm;

        // A stopped engine winds down to silence; a running one sits between its idle and its top speed.
        var turning = SmoothStep(0f, specs.EngineIdleRpm * 0.7f, _rpm);
        var revs = Math.Clamp((_rpm - specs.EngineIdleRpm) / MathF.Max(1f, specs.EngineMaxRpm - specs.EngineIdleRpm), 0f, 1f);
        var loudness = MathF.Min(1f, 0.55f + 0.2f * revs + 0.3f * _load);

        // Pulling hard brings in the harsher layer early, as a diesel under load sounds rougher.
        var mix = Math.Clamp(SmoothStep(idleRpm, driveRpm, _rpm) + 0.25f * _load, 0f, 1f);
        var volume = level * turning * loudness;
        _idle.Set(volume * MathF.Cos(mix * MathF.PI * 0.5f), _rpm / idleRpm);
        _drive.Set(volume * MathF.Sin(mix * MathF.PI * 0.5f), _rpm / driveRpm);
    }

    private static float SquealTarget(VehicleModel model)
    {
        var speed = model.Speed;
        var band = SmoothStep(SquealFrom, SquealFull, speed) * (1f - SmoothStep(SquealFade, SquealTo, speed));
        return band * Math.Clamp((model.BrakeLevel - SquealPedal) / 0.5f, 0f, 1f);
    }

    private float KerbTarget(VehicleModel model)
    {
        if (Kerbs is not { } kerbs || model.Speed < KerbRolling)
        {
            return 0f;
        }

        var touching = 0;
        var wheels = model.Wheels;
        for (var i = 0; i < wheels.Length; i++)
        {
            if (kerbs.IsNearKerb(wheels[i].Position, KerbReach))
            {
                touching++;
            }
        }

        // Louder the faster the tyres roll over it, and with more of them on it.
        return MathF.Min(1f, touching * 0.5f) * (0.35f + 0.65f * SmoothStep(0.5f, 6f, model.Speed));
    }

    private void WatchDoor()
    {
        if (Door is null)
        {
            return;
        }

        var moving = Door.IsActiveAndEnabled;
        var state = Door.CurrentState;
        if (moving && state is not null && (!_doorWasMoving || !ReferenceEquals(state, _doorState)))
        {
            var opening = ReferenceEquals(state, Door.Controller?.DefaultState);
            (opening ? _doorOpen : _doorClose).Play();
        }

        _doorWasMoving = moving;
        _doorState = state;
    }

    private AudioSource AddSource(BusSoundClip sound, bool loop) => GameObject.AddComponent<AudioSource>(s =>
    {
        s.Clip = sound.Clip;
        s.Loop = loop;
        s.Volume = 0f;
    });

    private static float Approach(float value, float target, float dt, float seconds) =>
        value + (target - value) * (1f - MathF.Exp(-dt / seconds));

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>One source and its own volume; sends a level or pitch on only when it changed, and starts and stops loops by level.</summary>
    private struct Voice
    {
        private float _volume;
        private float _pitch;

        public Voice(AudioSource source, float ownVolume)
        {
            Source = source;
            OwnVolume = ownVolume;
            _volume = 0f;
            _pitch = 1f;
        }

        public AudioSource? Source { get; }

        public float OwnVolume { get; }

        public void Set(float level, float pitch, bool play = true)
        {
            if (Source is not { } source)
            {
                return;
            }

            var volume = OwnVolume * level;
            if (MathF.Abs(volume - _volume) > 1e-4f)
            {
                source.Volume = volume;
                _volume = source.Volume;
            }

            if (MathF.Abs(pitch - _pitch) > 1e-3f)
            {
                source.Pitch = pitch;
                _pitch = source.Pitch;
            }

            if (!play)
            {
                return;
            }

            var audible = volume > Audible;
            if (audible && !source.IsPlaying)
            {
                source.Play();
            }
            else if (!audible && source.IsPlaying)
            {
                source.Stop();
            }
        }

        public readonly void Play() => Source?.Play();

        public readonly void Stop() => Source?.Stop();
    }
}
