using Kerbside.Platform.Core;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The vehicle selection screen. Its record stays readable after the screen is gone: the driving scene
/// reads the chosen bus from <see cref="instance"/>.<see cref="Busno"/>.
/// </summary>
public sealed class CharacterSelection : Component
{
    public static CharacterSelection? instance;

    public int Busno;

    public DebugModule? debugModule;

    /// <summary>A record for starting the driving scene directly (command line, tests), as the shop would leave it.</summary>
    public static CharacterSelection Provide(int busno)
    {
        var holder = new GameObject("CharacterSelectionRecord");
        holder.KeepAcrossLoads();
        holder.SetActive(false);
        var record = holder.AddComponent<CharacterSelection>(c => c.Busno = busno);
        instance = record;
        return record;
    }
}
