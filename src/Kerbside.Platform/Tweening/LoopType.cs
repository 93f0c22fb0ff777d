namespace Kerbside.Platform.Tweening;

/// <summary>What a tween does when it reaches its end.</summary>
public enum LoopType
{
    /// <summary>Plays once.</summary>
    None,
    /// <summary>Jumps back to the start and plays again.</summary>
    Loop,
    /// <summary>Plays back towards the start, then forwards again.</summary>
    PingPong,
}
