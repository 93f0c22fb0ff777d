using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;

namespace Kerbside.Game.Hud;

/// <summary>The horn's keyboard and gamepad keys (H, Y) press the same operation as the on-screen horn button.</summary>
public sealed class HornKeys : Component
{
    public UIControllerGameplay? Hud;

    protected override void Update()
    {
        if (Hud is not null && PlayerControls.Of(Engine).HornPressed)
        {
            Hud.HornSound();
        }
    }
}
