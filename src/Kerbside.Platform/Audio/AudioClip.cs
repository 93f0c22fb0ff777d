namespace Kerbside.Platform.Audio;

/// <summary>A named, immutable piece of mono sound: samples in -1..1 at a fixed sample rate.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
        : this(samples.ToArray(), name, sampleRate)
    {
    }

    private AudioClip(float[] samples, string name, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    // Lets the synthesiser hand over its freshly rendered buffer without a copy; the caller must drop it.
    internal static AudioClip Adopt(string name, float[] samples, int sampleRate) => new(samples, name, sampleRate);

    public string Name { get; }

    public int SampleRate { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int SampleCount => _samples.Length;

    public double LengthSeconds => (double)_samples.Length / SampleRate;

    public override string ToString() => $"{Name} ({LengthSeconds:0.###} s at {SampleRate} Hz)";
}
