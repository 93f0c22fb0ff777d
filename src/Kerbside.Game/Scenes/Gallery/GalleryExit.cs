using Kerbside.Game.Audio;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Scenes;

/// <summary>Leaves the gallery for the main menu, through the loading screen like every other screen.</summary>
public sealed class GalleryExit : Component
{
    public void Back()
    {
        AudioManager.instance?.GameObject.SendMessage("play", "Click");
        LoadingHandler.Levelindex = 2;
        LoadingHandler.isgameplay = false;
        SceneManager.LoadScene("LoadingScene");
    }
}
