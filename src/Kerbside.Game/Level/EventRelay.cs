using Kerbside.Platform.Core;

namespace Kerbside.Game.Level;

/// <summary>How the level logic tells the interface that a level has ended.</summary>
public static class EventRelay
{
    public enum Gamestate
    {
        Levelfailed = 0,
        LevelCompleted = 1,
        Failedwithchallan = 2,
    }

    public delegate void EventAction(Gamestate state, Component sender);

    public static event EventAction? OnEventAction;

    /// <summary>Calls every subscriber, in subscription order, before returning.</summary>
    public static void eventrelay(Gamestate state, Component sender) => OnEventAction?.Invoke(state, sender);
}
