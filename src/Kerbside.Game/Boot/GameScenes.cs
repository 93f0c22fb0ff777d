using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Boot;

/// <summary>The build table: index, name and the builder that lays out each scene.</summary>
public static class GameScenes
{
    public static SceneTable Build()
    {
        var table = new SceneTable();
        table.Add(SceneNames.FirstIndex, SceneNames.First, FirstScene.Build);
        table.Add(SceneNames.LoadingIndex, SceneNames.Loading, LoadingScene.Build);
        table.Add(SceneNames.MainMenuIndex, SceneNames.MainMenu, MainMenuScene.Build, MainMenuScene.Prepare);
        table.Add(SceneNames.VehicleSelectionIndex, SceneNames.VehicleSelection, VehicleSelectionScene.Build);
        table.Add(SceneNames.LevelSelectionIndex, SceneNames.LevelSelection, LevelSelectionScene.Build, LevelSelectionScene.Prepare);
        table.Add(SceneNames.GameplayIndex, SceneNames.Gameplay, DrivingScene.Build, DrivingScene.Prepare);
        // Reached by no route: its own requests lead to the level selection and the main menu.
        table.Add(SceneNames.ModeSelectionIndex, SceneNames.ModeSelection, ModeSelectionScene.Build, ModeSelectionScene.Prepare);
        table.Add(SceneNames.GalleryIndex, SceneNames.Gallery, GalleryScene.Build, GalleryScene.Prepare);
        return table;
    }
}
