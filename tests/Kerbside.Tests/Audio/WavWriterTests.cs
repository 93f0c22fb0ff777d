/*
 * Writes a six-sample clip to memory and checks the WAV header fields and the stored samples byte
 * by byte.
 */
using System.Buffers.Binary;
using System.Text;
using Kerbside.Platform.Audio;

namespace Kerbside.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void Writes_mono_16_bit_pcm_with_samples_scaled_and_clamped()
    {
        var clip = new AudioClip("Test", [0f, 1f, -1f, 0.5f, 2f, -3f], 8000);
        using var stream = new MemoryStream();

        WavWriter.Write(clip, stream);

        var b = stream.ToArray();
        Assert.Equal(44 + 12, b.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        // Bytes per second: 8000 samples of 2 bytes in one channel.
        Assert.Equal(16000, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal((short)16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        var samples = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)));
        // Samples are scaled by 32767 and rounded, so 0.5 gives 16383.5 and is stored as 16384.
        // Values beyond 1 or -1 are held at the limits instead of wrapping round.
        Assert.Equal([0, 32767, -32767, 16384, 32767, -32767], samples.Select(s => (int)s));
    }
}
