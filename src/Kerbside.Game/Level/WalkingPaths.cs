namespace Kerbside.Game.Level;

/// <summary>
/// Which of the bus's two walking paths the waiting group takes, from the bus's heading at the stop measured
/// from the stop's own heading (the way its bay runs), in degrees 0 to 360. Both paths ride with the bus and end
/// inside its door, on its right-hand side. A bay halts a bus with its door beside the shelter, so:
/// <list type="bullet">
/// <item>heading in [0, 90) or [270, 360): the bus stands along its bay with the shelter on its door side; path 0
/// goes straight across from the kerb to the door, the shortest walk there is;</item>
/// <item>heading in [90, 270): the bus stands the other way round, the shelter on its blind side; path 1 walks
/// round its front, the nearer end to its door (which sits just behind the front).</item>
/// </list>
/// A heading outside 0..360 (the stop never makes one) keeps the previous choice.
/// </summary>
public static class WalkingPaths
{
    public const int Across = 0;
    public const int RoundTheFront = 1;

    public const float TurnedAway = 90f;
    public const float TurnedBack = 270f;
    public const float FullTurn = 360f;

    public static int Choose(float headingFromStop, int previous)
    {
        var h = headingFromStop;
        if (h >= 0f && h < TurnedAway)
        {
            return Across;
        }
        if (h >= TurnedAway && h < TurnedBack)
        {
            return RoundTheFront;
        }
        if (h >= TurnedBack && h < FullTurn)
        {
            return Across;
        }
        return previous;
    }
}
