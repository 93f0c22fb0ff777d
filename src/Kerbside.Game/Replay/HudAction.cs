namespace Kerbside.Game.Replay;

/// <summary>
/// What the player asked of the driving HUD, as a replay records it: the operation, not the key or the click that
/// asked for it, so a replay survives rebound keys and another window size.
/// </summary>
public enum HudAction : byte
{
    Ok = 1,
    Pause,
    Resume,
    Respawn,
    Horn,
    ChangeControl,
    SteeringScheme,
    TiltScheme,
    ButtonScheme,
    Hint,
    Restart,
    Home,
    Next,
}
