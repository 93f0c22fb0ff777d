namespace Kerbside.Game.Level;

/// <summary>
/// Which of the bus's two walking paths the waiting group takes, from the bus's heading at the stop
/// (Euler y in degrees, 0 to 360). Both paths are children of the bus and end inside its door, which is on
/// the bus's right-hand side; they differ in how they reach the door from the kerb. Stop bays point the
/// bus along the street with the shelter on its right, so for every heading the path leads from the
/// shelter to the door side of the bus as it stands:
/// <list type="bullet">
/// <item>heading in [0, 80) or [240, 360): path 1, approaching the door from the rear of the bus;</item>
/// <item>heading in [80, 240): path 0, approaching the door from the front of the bus.</item>
/// </list>
/// The bounds are the game's traditional 80/240/360 split; a heading outside 0..360 (never produced by
/// the transform) keeps the previous choice.
/// </summary>
public static class WalkingPaths
{
    public const float FirstBand = 80f;
    public const float SecondBand = 240f;
    public const float FullTurn = 360f;

    public static int Choose(float headingDegrees, int previous)
    {
        var h = headingDegrees;
        if (h >= 0f && h < FirstBand)
        {
            return 1;
        }
        if (h >= FirstBand && h < SecondBand)
        {
            return 0;
        }
        if (h >= SecondBand && h < FullTurn)
        {
            return 1;
        }
        return previous;
    }
}
