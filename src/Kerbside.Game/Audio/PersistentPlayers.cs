using Kerbside.Game.Boot;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Audio;

/// <summary>Lays out the sound-effect and music players that live for the whole run.</summary>
public static class PersistentPlayers
{
    /// <summary>Creates both players unless they already exist (they survive every later load).</summary>
    public static void Ensure()
    {
        var audio = GameContent.Audio;
        var clips = GameContent.Clips;
        if (AudioManager.instance is not { IsAlive: true })
        {
            new GameObject("AudioManager").AddComponent<AudioManager>(a =>
            {
                a.sounds = [.. audio.Sounds.Select(s => new Sound { name = s.Name, clip = clips[s.Clip], volume = s.Volume, loop = s.Loop })];
            });
        }
        if (BGMUSICScript.Instance is not { IsAlive: true })
        {
            var music = new GameObject("BGMusic");
            music.AddComponent<AudioSource>(s => s.Loop = true);
            music.AddComponent<BGMUSICScript>(m =>
            {
                m.MenuMusic = [.. audio.MenuMusic.Select(n => clips[n])];
                m.GameplayeMusic = [.. audio.GameplayeMusic.Select(n => clips[n])];
                m.gameplaySceneName = SceneNames.Gameplay;
            });
        }
    }
}
