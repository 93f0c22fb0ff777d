using Kerbside.Game.Audio;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Boot;

/// <summary>The build table: index, name and the builder that lays out each scene.</summary>
public static class GameScenes
{
    public static SceneTable Build()
    {
        var table = new SceneTable();
        table.Add(SceneNames.FirstIndex, SceneNames.First, static (_, _) =>
        {
            new GameObject("FirstScene");
            PersistentPlayers.Ensure();
        });
        table.Add(SceneNames.GalleryIndex, SceneNames.Gallery, Scenes.GalleryScene.Build, Scenes.GalleryScene.Prepare);
        return table;
    }
}
