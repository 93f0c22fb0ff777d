using Kerbside.Platform.Audio;

namespace Kerbside.Game.Boot;

/// <summary>Content read once at start and shared by the scene builders.</summary>
public static class GameContent
{
    private static AudioContent? _audio;
    private static ClipLibrary? _clips;

    public static string Directory { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public static AudioContent Audio => _audio ?? throw new InvalidOperationException("Content is not loaded.");

    public static ClipLibrary Clips => _clips ?? throw new InvalidOperationException("Content is not loaded.");

    /// <summary>Reads and checks every content file; throws a content exception that names the file, entry and field.</summary>
    public static void Load(string directory, bool synthesiseSound)
    {
        Directory = directory;
        _audio = AudioContent.Load(directory, ["Click", "HornSound", "LevelCompleteSound", "LevelFailSound"]);
        _clips = synthesiseSound ? ClipLibrary.Synthesise(_audio.Recipes) : ClipLibrary.Silent(_audio.Recipes);
    }
}
