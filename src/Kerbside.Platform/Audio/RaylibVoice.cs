/*
 * Plays a clip by copying its samples into a device stream, half a buffer at a time. Play either
 * begins at once or leaves a start time for Update, which the backend calls each frame to start
 * due plays, end finished clips and refill the stream. The end is worked out from the clock, pitch
 * and clip length, not from the samples fed, because feeding runs ahead of what is heard. So
 * _sounding, which callers see through IsPlaying, can turn false while _streamRunning stays true
 * until the queue has drained.
 */
using Raylib_cs;

namespace Kerbside.Platform.Audio;

/// <summary>One Raylib audio stream fed from a clip on the main thread; see <see cref="RaylibAudioBackend"/>.</summary>
internal sealed unsafe class RaylibVoice : IVoice
{
    private readonly RaylibAudioBackend _backend;
    private readonly float[] _buffer = new float[RaylibAudioBackend.BufferFrames];
    private AudioStream _stream;
    /// <summary>
    /// Sample rate the stream was loaded with; 0 means no stream is loaded and _stream must not be
    /// used.
    /// </summary>
    private int _streamRate;
    private AudioClip? _clip;
    /// <summary>
    /// Next sample to feed, ahead of the one being heard by whatever is queued.
    /// </summary>
    private int _cursor;
    private int _silentBuffers;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _loop;
    private bool _pending;
    private bool _sounding;
    private bool _streamRunning;
    private double _startAt;
    /// <summary>
    /// Clock time at which the clip ends; infinity while it loops.
    /// </summary>
    private double _endAt = double.PositiveInfinity;

    // Clip seconds played (every loop pass counted) by _positionAt on the clock, for ends after a pitch change.
    private double _position;
    private double _positionAt;
    private bool _disposed;

    public RaylibVoice(RaylibAudioBackend backend)
    {
        _backend = backend;
    }

    public bool IsPlaying => _pending || _sounding;

    public void Play(AudioClip clip, float volume, bool loop, bool mute, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _clip = clip;
        _volume = volume;
        _loop = loop;
        _mute = mute;
        // Clears a pending delay as well as a sounding clip, so a new Play replaces either.
        Halt();
        var now = _backend.Now;
        if (delaySeconds > 0f)
        {
            _pending = true;
            _startAt = now + delaySeconds;
        }
        else
        {
            Begin(now);
        }
    }

    public void Stop()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Halt();
    }

    public void SetVolume(float volume)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _volume = volume;
        ApplyVolume();
    }

    public void SetMute(bool mute)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _mute = mute;
        ApplyVolume();
    }

    public void SetLoop(bool loop)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A pending play needs only the flag stored below, since Begin works out the end time from
        // it.
        if (_sounding && loop != _loop && _clip is { } clip)
        {
            if (loop)
            {
                _endAt = double.PositiveInfinity;
                if (_cursor >= clip.SampleCount)
                {
                    // Feeding had already reached the end, so go back to the start. A leftover
                    // silence count would stop the stream too early once looping is turned off
                    // again.
                    _cursor = 0;
                    _silentBuffers = 0;
                }
            }
            else
            {
                var now = _backend.Now;
                var position = _position + (now - _positionAt) * _pitch;
                // End of the pass now being heard. With a 2 s clip and 5 s played, that is (2 + 1)
                // * 2 = 6, so at pitch 2 the clip ends in 0.5 s.
                var passEnd = (Math.Floor(position / clip.LengthSeconds) + 1) * clip.LengthSeconds;
                _endAt = now + (passEnd - position) / _pitch;
            }
        }

        _loop = loop;
    }

    public void SetPitch(float pitch)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sounding)
        {
            var now = _backend.Now;
            // Bank the time played at the old rate before changing it; otherwise the new rate
            // would be applied to time already past.
            _position += (now - _positionAt) * _pitch;
            _positionAt = now;
            if (!double.IsPositiveInfinity(_endAt) && _clip is { LengthSeconds: > 0 } clip)
            {
                // A 2 s clip that is 1 s in ends 0.5 s from now at pitch 2. The minimum of one
                // pass covers position 0, where the ceiling would be 0.
                var passEnd = Math.Max(1.0, Math.Ceiling(_position / clip.LengthSeconds)) * clip.LengthSeconds;
                _endAt = now + Math.Max(0.0, passEnd - _position) / pitch;
            }
        }

        _pitch = pitch;
        if (_streamRate != 0)
        {
            Raylib.SetAudioStreamPitch(_stream, pitch);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Halt rather than Stop, which would throw now that the voice is marked disposed.
        Halt();
        if (_streamRate != 0)
        {
            Raylib.UnloadAudioStream(_stream);
            _streamRate = 0;
        }

        _backend.Remove(this);
    }

    internal void Update(double now)
    {
        if (_pending && now >= _startAt)
        {
            Begin(now);
        }

        if (!_sounding && !_streamRunning)
        {
            return;
        }

        // From here IsPlaying is false, but the loop below keeps feeding until Feed stops the
        // stream.
        if (_sounding && now >= _endAt)
        {
            _sounding = false;
        }

        // A slow frame can leave both halves free, so refill until none is; Feed may also end the
        // loop by stopping the stream.
        while (_streamRunning && Raylib.IsAudioStreamProcessed(_stream))
        {
            Feed();
        }
    }

    private void Begin(double now)
    {
        var clip = _clip!;
        _pending = false;
        // A stream's rate is fixed when it is loaded, so it is kept between plays and replaced
        // only for a clip with another rate.
        if (_streamRate != clip.SampleRate)
        {
            if (_streamRate != 0)
            {
                Raylib.UnloadAudioStream(_stream);
            }

            _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
            _streamRate = clip.SampleRate;
        }

        Raylib.StopAudioStream(_stream);
        // A newly loaded stream has default volume and pitch, and both settings may have changed
        // while no stream existed.
        ApplyVolume();
        Raylib.SetAudioStreamPitch(_stream, _pitch);
        _cursor = 0;
        _silentBuffers = 0;
        _streamRunning = true;

        // A stopped stream has both halves free: fill them, then start, so sound begins at once.
        Feed();
        Feed();
        Raylib.PlayAudioStream(_stream);
        _sounding = true;
        _startAt = now;
        _position = 0;
        _positionAt = now;
        // A 3 s clip at pitch 1.5 ends after 2 s.
        _endAt = _loop ? double.PositiveInfinity : now + clip.LengthSeconds / _pitch;
    }

    private void Halt()
    {
        _pending = false;
        _sounding = false;
        if (_streamRunning)
        {
            Raylib.StopAudioStream(_stream);
            _streamRunning = false;
        }
    }

    private void Feed()
    {
        var samples = _clip!.Samples;
        var written = 0;
        while (written < _buffer.Length)
        {
            if (_cursor >= samples.Length)
            {
                // The empty-clip test matters for loops: rewinding with nothing to copy would
                // never end.
                if (!_loop || samples.Length == 0)
                {
                    break;
                }

                _cursor = 0;
            }

            // Copies up to the end of the buffer or the clip, whichever is nearer. A looping clip
            // of 5000 samples fills 8192 with runs of 5000 and 3192, joining without a gap.
            var run = Math.Min(_buffer.Length - written, samples.Length - _cursor);
            samples.Slice(_cursor, run).CopyTo(_buffer.AsSpan(written));
            written += run;
            _cursor += run;
        }

        if (written < _buffer.Length)
        {
            // The buffer still holds the previous feed, which would be heard after the clip's end.
            Array.Clear(_buffer, written, _buffer.Length - written);
        }

        // Two halves of silence queued after the clip means all of it has been heard: free the stream.
        if (written == 0 && ++_silentBuffers > 2)
        {
            Raylib.StopAudioStream(_stream);
            _streamRunning = false;
            return;
        }

        fixed (float* data = _buffer)
        {
            Raylib.UpdateAudioStream(_stream, data, _buffer.Length);
        }
    }

    private void ApplyVolume()
    {
        if (_streamRate != 0)
        {
            // Muting leaves _volume untouched, so unmuting restores it.
            Raylib.SetAudioStreamVolume(_stream, _mute ? 0f : _volume);
        }
    }
}
