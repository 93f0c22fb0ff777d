using System.Collections.Frozen;
using System.Diagnostics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Audio;

/// <summary>
/// Makes the game's clips from named recipes at start, so no recorded audio ships with the game.
/// Every recipe is deterministic: the same name always yields the same samples.
/// </summary>
public static class ClipSynth
{
    private static readonly FrozenDictionary<string, Func<string, AudioClip>> Recipes = new Dictionary<string, Func<string, AudioClip>>
    {
        ["Click"] = SoundRecipes.Click,
        ["HornSound"] = SoundRecipes.Horn,
        ["LevelCompleteSound"] = SoundRecipes.LevelComplete,
        ["LevelFailSound"] = SoundRecipes.LevelFail,
        ["MenuTheme1"] = MusicRecipes.MenuTheme1,
        ["MenuTheme2"] = MusicRecipes.MenuTheme2,
        ["DriveTheme1"] = MusicRecipes.DriveTheme1,
        ["DriveTheme2"] = MusicRecipes.DriveTheme2,
        ["EngineIdle"] = VehicleSoundRecipes.EngineIdle,
        ["EngineDrive"] = VehicleSoundRecipes.EngineDrive,
        ["DoorOpen"] = VehicleSoundRecipes.DoorOpen,
        ["DoorClose"] = VehicleSoundRecipes.DoorClose,
        ["BrakeSqueal"] = VehicleSoundRecipes.BrakeSqueal,
        ["KerbScrub"] = VehicleSoundRecipes.KerbScrub,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public static IReadOnlyCollection<string> RecipeNames => Recipes.Keys;

    public static bool IsKnown(string recipe) => Recipes.ContainsKey(recipe);

    /// <summary>Synthesises one clip; the clip takes the recipe's name.</summary>
    public static AudioClip Synthesise(string recipe) =>
        Recipes.TryGetValue(recipe, out var make)
            ? make(recipe)
            : throw new ArgumentException($"No clip recipe is called \"{recipe}\".", nameof(recipe));

    /// <summary>Synthesises each distinct recipe once, in parallel, keyed by recipe name.</summary>
    public static IReadOnlyDictionary<string, AudioClip> SynthesiseAll(IEnumerable<string> recipes)
    {
        var distinct = recipes.Distinct(StringComparer.Ordinal).ToArray();
        var clips = new AudioClip[distinct.Length];
        Parallel.For(0, distinct.Length, i => clips[i] = Synthesise(distinct[i]));
        var result = new Dictionary<string, AudioClip>(distinct.Length, StringComparer.Ordinal);
        for (var i = 0; i < distinct.Length; i++)
        {
            result[distinct[i]] = clips[i];
        }

        return result;
    }

    /// <summary>Starts <see cref="SynthesiseAll"/> off the calling thread and logs how long it took.</summary>
    public static Task<IReadOnlyDictionary<string, AudioClip>> SynthesiseAllAsync(IEnumerable<string> recipes)
    {
        var list = recipes.ToArray();
        return Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            var clips = SynthesiseAll(list);
            Log.Info($"Synthesised {clips.Count} audio clips in {watch.Elapsed.TotalMilliseconds:0} ms.");
            return clips;
        });
    }
}
