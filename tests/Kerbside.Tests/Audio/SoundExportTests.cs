/*
 * Runs the sound export into a temporary folder and judges the files it leaves there. The main
 * test goes through the program's own entry point, reads each WAV back with ReadWav, and measures
 * peak, overall level and level per short window with Rms and Db. The clip names, lengths and loop
 * flags it expects come from the table in ClipSynthTests. The second test calls the exporter
 * directly to see how it fails.
 */
using System.Buffers.Binary;
using System.Text;
using Kerbside.Platform.Audio;

namespace Kerbside.Tests.Audio;

/// <summary>The exported WAV files, read back and measured as a designer's audio editor would.</summary>
public sealed class SoundExportTests : IDisposable
{
    /// <summary>
    /// Only the name is chosen here. The folder is unique to each test instance and is not created,
    /// so the export has to make it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-export-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Export_writes_every_clip_as_a_wav_of_its_length_loud_enough_never_clipped_and_never_silent_where_it_sounds()
    {
        var folder = Path.Combine(_dir, "new folder");
        var output = new StringWriter();
        // Console.Out is shared by the whole process, so it is put back even when the export
        // throws.
        var previous = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = Program.Main(["--export-sounds", folder]);
        }
        finally
        {
            Console.SetOut(previous);
        }

        Assert.Equal(0, code);
        var expected = ClipSynthTests.Clips.Select(row => ((string)row[0], (double)row[1], (bool)row[2])).ToArray();
        // The recipes, the test table and the files on disk must name the same clips, so a new
        // recipe without a row in the table fails here. Sorting makes the order irrelevant.
        Assert.Equal(ClipSynth.RecipeNames.Order(StringComparer.Ordinal), expected.Select(e => e.Item1).Order(StringComparer.Ordinal));
        Assert.Equal(expected.Select(e => e.Item1 + ".wav").Order(StringComparer.Ordinal), Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected.Length + 1, lines.Length);

        foreach (var (name, seconds, loop) in expected)
        {
            var (rate, samples) = ReadWav(Path.Combine(folder, name + ".wav"));
            Assert.Equal(44100, rate);
            Assert.Equal(seconds, (double)samples.Length / rate, 1.0 / rate);
            Assert.Contains(lines, l => l.Contains(name + ".wav", StringComparison.Ordinal) && l.Contains("dBFS", StringComparison.Ordinal));

            // Widened to int first, because Math.Abs throws for the short value -32768.
            var peak = samples.Max(s => Math.Abs((int)s)) / 32768.0;
            var rms = Rms(samples, 0, samples.Length);
            Assert.True(peak < Math.Pow(10, -0.5 / 20), $"{name} clips or nearly does: peak {Db(peak):0.0} dBFS");
            Assert.InRange(Db(rms), -30, -6);

            // Every 50 ms where the sound is meant to be heard: all of a loop, a one-shot up to its last moments.
            var window = Math.Min(rate / 20, samples.Length / 4);
            // A one-shot may fade out in its last 15 percent, whereas a loop has to sound right up
            // to the point where it repeats.
            var end = loop ? samples.Length : (int)(samples.Length * 0.85);
            for (var at = 0; at + window <= end; at += window)
            {
                var level = Db(Rms(samples, at, window));
                Assert.True(level > -50, $"{name} is silent ({level:0} dBFS) at {(double)at / rate:0.00} s");
            }
        }
    }

    [Fact]
    public void Export_to_a_folder_it_cannot_make_fails_with_a_message()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "taken");
        File.WriteAllText(blocker, "a file, not a folder");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(1, SoundExport.Run(blocker, output, error));
        Assert.Contains("cannot write the sounds to", error.ToString());
        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// Expects a fixed 44-byte header with the data chunk at byte 36, and samples that fill the
    /// rest of the file exactly; an extra chunk would fail the asserts.
    /// </summary>
    private static (int Rate, short[] Samples) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal((1, 1, 16), (BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34))));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        var count = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)) / 2;
        Assert.Equal(b.Length, 44 + count * 2);
        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2));
        }

        return (BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)), samples);
    }

    private static double Rms(short[] samples, int from, int count)
    {
        double sum = 0;
        for (var i = from; i < from + count; i++)
        {
            var s = samples[i] / 32768.0;
            sum += s * s;
        }

        return Math.Sqrt(sum / count);
    }

    /// <summary>
    /// The floor of 1e-9 makes pure silence read as -180 dB instead of negative infinity.
    /// </summary>
    private static double Db(double level) => 20 * Math.Log10(Math.Max(level, 1e-9));
}
