namespace Kerbside.Platform.Audio;

/// <summary>The game's clips by recipe name: synthesised once at start, or silent stand-ins for headless runs.</summary>
public sealed class ClipLibrary
{
    private readonly IReadOnlyDictionary<string, AudioClip> _clips;

    private ClipLibrary(IReadOnlyDictionary<string, AudioClip> clips) => _clips = clips;

    public static ClipLibrary Synthesise(IEnumerable<string> recipes) => new(ClipSynth.SynthesiseAll(recipes));

    /// <summary>One second of silence per name: enough for players that only need clips to exist and end.</summary>
    public static ClipLibrary Silent(IEnumerable<string> recipes)
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var r in recipes)
        {
            clips[r] = new AudioClip(r, new float[1000], 1000);
        }
        return new ClipLibrary(clips);
    }

    public AudioClip this[string recipe] => _clips.TryGetValue(recipe, out var c)
        ? c
        : throw new KeyNotFoundException($"No clip '{recipe}' was synthesised.");
}
