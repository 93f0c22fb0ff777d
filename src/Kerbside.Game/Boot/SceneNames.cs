/*
 * Pairs each scene's name with its build index; GameScenes.Build registers both with the scene's
 * builder.
 */
namespace Kerbside.Game.Boot;

/// <summary>The build table's names. Screens route by build index; these are for --scene and the logs.</summary>
public static class SceneNames
{
    public const string First = "FirstScene";
    public const string Loading = "LoadingScene";
    public const string MainMenu = "MainMenu";
    public const string VehicleSelection = "VehicleSelection";
    public const string LevelSelection = "LevelSelection";
    public const string Gameplay = "Gameplay";
    public const string ModeSelection = "ModeSelection";
    /// <summary>
    /// Lower-case unlike the other names, so a case-sensitive match needs this exact spelling.
    /// </summary>
    public const string Gallery = "gallery";

    /// <summary>
    /// RunDefaults.ForDirectStart returns at once for this index, because scene 0 makes the run
    /// objects itself.
    /// </summary>
    public const int FirstIndex = 0;
    public const int LoadingIndex = 1;
    public const int MainMenuIndex = 2;
    public const int VehicleSelectionIndex = 3;
    public const int LevelSelectionIndex = 4;
    public const int GameplayIndex = 5;
    public const int ModeSelectionIndex = 6;
    public const int GalleryIndex = 7;
}
