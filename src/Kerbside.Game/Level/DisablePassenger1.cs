using Kerbside.Platform.Core;

namespace Kerbside.Game.Level;

/// <summary>On a figure that does not end its group: at the end of its walk it just disappears.</summary>
public sealed class DisablePassenger1 : Component
{
    public void Disablepass() => GameObject.SetActive(false);
}
