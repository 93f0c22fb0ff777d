using Kerbside.Platform.Core;

namespace Kerbside.Game.Audio;

/// <summary>Lets interface controls ask for a sound by name without knowing the player.</summary>
public sealed class UISounds : Component
{
    public void PlayUISound(string soundName)
    {
        GameObject.Find("AudioManager")?.SendMessage("play", soundName);
        Log.Info(soundName);
    }
}
