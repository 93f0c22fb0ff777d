using Kerbside.Platform.Core;

namespace Kerbside.Platform.Audio;

/// <summary>The engine's audio device (or its silent stand-in), updated once per frame.</summary>
public sealed class AudioSystem : EngineSystem
{
    private IAudioBackend? _backend;

    /// <summary>The device voices come from; a silent one on the engine's real clock unless the host sets another.</summary>
    public IAudioBackend Backend
    {
        get => _backend ??= new NullAudioBackend(() => Engine.Time.RealTimeDouble);
        set => _backend = value;
    }

    public override int Order => 100;

    public override void EndFrame() => _backend?.Update();

    public override void Shutdown()
    {
        _backend?.Dispose();
        _backend = null;
    }
}
