namespace Kerbside.Game.Replay;

/// <summary>A replay file the game will not play: damaged, not a replay, or recorded with another game or content.</summary>
public sealed class ReplayRefusedException(string reason, Exception? inner = null) : Exception(reason, inner)
{
    /// <summary>In words, after the file's name: "is damaged (...)", "was recorded with Kerbside 0.2.0; this is 0.3.0".</summary>
    public string Reason { get; } = reason;
}
