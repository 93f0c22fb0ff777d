using Kerbside.Platform.Core;
using Raylib_cs;

namespace Kerbside.Platform.Audio;

/// <summary>
/// The sound device through Raylib. Each voice is one Raylib audio stream that this backend fills from the
/// clip every frame, wrapping round for loops so music joins itself without a gap. Without a device the
/// game runs silent: one log line, and voices that only keep time.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    public const string NoDeviceLine = "No audio device; running without sound.";

    // Frames per stream half-buffer: long enough to ride out a slow frame (about 0.19 s at 44.1 kHz).
    internal const int BufferFrames = 8192;

    private readonly NullAudioBackend? _silent;
    private readonly List<RaylibVoice> _voices = [];
    private readonly Func<double> _clock;
    private bool _disposed;

    /// <param name="clock">Seconds since any fixed moment; real time when left out.</param>
    public RaylibAudioBackend(Func<double>? clock = null)
    {
        _clock = clock ?? NullAudioBackend.RealClock();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info(NoDeviceLine);
            _silent = new NullAudioBackend(_clock);
            return;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
    }

    public bool IsAvailable => _silent is null;

    internal double Now => _clock();

    public IVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_silent is not null)
        {
            return _silent.CreateVoice();
        }

        var voice = new RaylibVoice(this);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        if (_silent is not null)
        {
            _silent.Update();
            return;
        }

        var now = _clock();
        for (var i = 0; i < _voices.Count; i++)
        {
            _voices[i].Update(now);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_silent is not null)
        {
            _silent.Dispose();
            return;
        }

        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            _voices[i].Dispose();
        }

        Raylib.CloseAudioDevice();
    }

    internal void Remove(RaylibVoice voice) => _voices.Remove(voice);
}
