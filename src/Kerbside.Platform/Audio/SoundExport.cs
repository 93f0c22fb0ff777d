using System.Globalization;

namespace Kerbside.Platform.Audio;

/// <summary>Writes every clip the synthesiser makes as a WAV file, so a designer can listen to them on any machine.</summary>
public static class SoundExport
{
    /// <summary>Synthesises every recipe into <paramref name="directory"/> (made if missing) as NAME.wav; one line per file.</summary>
    /// <returns>0 when every file was written, 1 when the folder or a file could not be.</returns>
    public static int Run(string directory, TextWriter output, TextWriter error)
    {
        var names = ClipSynth.RecipeNames.Order(StringComparer.Ordinal).ToArray();
        var clips = ClipSynth.SynthesiseAll(names);
        try
        {
            Directory.CreateDirectory(directory);
            foreach (var name in names)
            {
                var clip = clips[name];
                var path = Path.Combine(directory, name + ".wav");
                using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
                {
                    WavWriter.Write(clip, file);
                }

                output.WriteLine(Describe(path, clip));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"kerbside: cannot write the sounds to '{directory}': {e.Message}");
            return 1;
        }

        output.WriteLine($"Wrote {names.Length} clips to {Path.GetFullPath(directory)}.");
        return 0;
    }

    private static string Describe(string path, AudioClip clip)
    {
        var samples = clip.Samples;
        double peak = 0, squares = 0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
            squares += s * s;
        }

        var rms = samples.Length == 0 ? 0 : Math.Sqrt(squares / samples.Length);
        return string.Create(CultureInfo.InvariantCulture,
            $"{path}: {clip.LengthSeconds:0.000} s, peak {Decibels(peak):0.0} dBFS, rms {Decibels(rms):0.0} dBFS");
    }

    private static double Decibels(double level) => level <= 1e-9 ? -180 : 20 * Math.Log10(level);
}
