namespace Kerbside.Platform.Audio;

/// <summary>
/// A silent backend whose voices keep time on a clock: a clip plays for its length, a delayed play begins
/// after its delay. Events happen at their exact times, in time order across voices, however coarsely the
/// clock moves.
/// </summary>
public abstract class SimulatedAudioBackend : IAudioBackend
{
    private readonly List<SimulatedVoice> _voices = [];
    private readonly List<AudioEvent>? _events;
    private int _nextVoiceId = 1;

    protected SimulatedAudioBackend(bool record)
    {
        _events = record ? [] : null;
    }

    public bool IsAvailable => false;

    /// <summary>Seconds on this backend's clock.</summary>
    public double Now { get; private set; }

    public IVoice CreateVoice()
    {
        var voice = new SimulatedVoice(this, _nextVoiceId++);
        _voices.Add(voice);
        return voice;
    }

    public abstract void Update();

    public virtual void Dispose()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            _voices[i].Dispose();
        }
    }

    /// <summary>Moves the clock forward to <paramref name="time"/>, firing every start and end due by then.</summary>
    protected void AdvanceTo(double time)
    {
        while (true)
        {
            SimulatedVoice? due = null;
            var dueAt = time;
            for (var i = 0; i < _voices.Count; i++)
            {
                var at = _voices[i].NextEventTime;
                // Ties go to the earlier voice, so the order of events never depends on chance.
                if (at < dueAt || (due is null && at <= dueAt))
                {
                    due = _voices[i];
                    dueAt = at;
                }
            }

            if (due is null)
            {
                break;
            }

            Now = Math.Max(Now, dueAt);
            due.Fire();
        }

        Now = Math.Max(Now, time);
    }

    internal IReadOnlyList<AudioEvent> RecordedEvents => _events ?? (IReadOnlyList<AudioEvent>)[];

    internal void ClearEvents() => _events?.Clear();

    internal void Record(in AudioEvent e) => _events?.Add(e);

    internal void Remove(SimulatedVoice voice) => _voices.Remove(voice);
}

internal sealed class SimulatedVoice : IVoice
{
    private readonly SimulatedAudioBackend _backend;
    private readonly int _id;
    private AudioClip? _clip;
    private float _volume;
    private float _pitch = 1f;
    private bool _mute;
    private bool _loop;
    private bool _pending;
    private bool _sounding;
    private double _startAt;
    private double _endAt = double.PositiveInfinity;

    // Where in the clip (in clip seconds, counting every loop pass) playback was at _positionAt on the clock.
    private double _position;
    private double _positionAt;
    private bool _disposed;

    public SimulatedVoice(SimulatedAudioBackend backend, int id)
    {
        _backend = backend;
        _id = id;
    }

    public bool IsPlaying => _pending || _sounding;

    internal double NextEventTime => _pending ? _startAt : _sounding ? _endAt : double.PositiveInfinity;

    public void Play(AudioClip clip, float volume, bool loop, bool mute, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _clip = clip;
        _volume = volume;
        _loop = loop;
        _mute = mute;
        Record(AudioAction.Play, _backend.Now);

        // A restart: whatever was sounding is cut, never layered.
        _sounding = false;
        _pending = true;
        _startAt = _backend.Now + Math.Max(0f, delaySeconds);
        if (delaySeconds <= 0f)
        {
            Fire();
        }
    }

    public void Stop()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _pending = false;
        _sounding = false;
        Record(AudioAction.Stop, _backend.Now);
    }

    public void SetVolume(float volume)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _volume = volume;
        Record(AudioAction.Volume, _backend.Now);
    }

    public void SetMute(bool mute)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _mute = mute;
        Record(AudioAction.Mute, _backend.Now);
    }

    public void SetLoop(bool loop)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sounding && loop != _loop)
        {
            _endAt = loop ? double.PositiveInfinity : EndOfCurrentPass();
        }

        _loop = loop;
        Record(AudioAction.Loop, _backend.Now);
    }

    public void SetPitch(float pitch)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sounding)
        {
            // The clip so far went at the old rate; from now on it goes at the new one.
            var now = _backend.Now;
            _position += (now - _positionAt) * _pitch;
            _positionAt = now;
            if (!double.IsPositiveInfinity(_endAt))
            {
                // A clip that ends (or a loop told to stop) still ends where its current pass does.
                var length = _clip!.LengthSeconds;
                var passEnd = Math.Max(1.0, Math.Ceiling(_position / length)) * length;
                _endAt = now + Math.Max(0.0, passEnd - _position) / pitch;
            }
        }

        _pitch = pitch;
        Record(AudioAction.Pitch, _backend.Now);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _pending = false;
        _sounding = false;
        _disposed = true;
        _backend.Remove(this);
    }

    internal void Fire()
    {
        if (_pending)
        {
            _pending = false;
            _sounding = true;
            _position = 0;
            _positionAt = _startAt;
            _endAt = _loop ? double.PositiveInfinity : _startAt + _clip!.LengthSeconds / _pitch;
            Record(AudioAction.Start, _startAt);
            if (_endAt <= _startAt)
            {
                Fire();
            }
        }
        else if (_sounding)
        {
            _sounding = false;
            Record(AudioAction.End, _endAt);
        }
    }

    private double EndOfCurrentPass()
    {
        var length = _clip!.LengthSeconds;
        var now = _backend.Now;
        if (length <= 0)
        {
            return now;
        }

        var position = _position + (now - _positionAt) * _pitch;
        var passEnd = (Math.Floor(position / length) + 1) * length;
        return _positionAt + (passEnd - _position) / _pitch;
    }

    private void Record(AudioAction action, double time) =>
        _backend.Record(new AudioEvent(_id, action, _clip?.Name, _volume, _mute, _loop, time, _pitch));
}
