/*
 * Plays AudioSource components on a headless engine whose AudioSystem has a recording backend, so
 * the tests read the device's event list instead of listening. The constructor installs that
 * backend before a test creates its source; otherwise the events would go elsewhere. A new host
 * and recorder per test case keep the event lists apart.
 */
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// 100 samples at 100 Hz make one second of silence.
    /// </summary>
    private static readonly AudioClip Hum = new("Hum", new float[100], 100);

    private readonly RecordingAudioBackend _device = new();
    private readonly HeadlessHost _host;

    public AudioSourceTests()
    {
        _host = new HeadlessHost(new EngineOptions { Settings = SettingsStore.InMemory(), Scenes = new SceneTable() });
        _host.Engine.GetOrAddSystem<AudioSystem>().Backend = _device;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Values beyond the range land on the nearest bound: 9 gives MaxPitch and 0 gives MinPitch.
    /// NaN has no nearest bound and becomes the normal pitch, 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(9f, AudioSource.MaxPitch)]
    [InlineData(0f, AudioSource.MinPitch)]
    [InlineData(float.NaN, 1f)]
    public void Pitch_set_before_the_first_play_reaches_the_voice_within_its_range(float asked, float expected)
    {
        var source = new GameObject("Engine").AddComponent<AudioSource>(s =>
        {
            s.Clip = Hum;
            s.Pitch = asked;
        });

        source.Play();

        Assert.Equal(expected, source.Pitch);
        // Single also fails if the voice was started twice or not at all.
        Assert.Equal(expected, _device.Events.Single(e => e.Action == AudioAction.Start).Pitch);
    }

    [Fact]
    public void Deactivating_the_object_stops_a_looping_source_and_it_stays_silent_when_back()
    {
        var owner = new GameObject("Bus");
        var source = owner.AddComponent<AudioSource>(s =>
        {
            s.Clip = Hum;
            s.Loop = true;
        });
        source.Play();

        owner.SetActive(false);
        Assert.False(source.IsPlaying);
        owner.SetActive(true);
        Assert.False(source.IsPlaying);
        // Loop events are dropped because they don't bear on this. What remains proves one stop
        // and no second start after reactivation.
        Assert.Equal([AudioAction.Play, AudioAction.Start, AudioAction.Stop], _device.Events.Select(e => e.Action).Where(a => a != AudioAction.Loop));
    }
}
