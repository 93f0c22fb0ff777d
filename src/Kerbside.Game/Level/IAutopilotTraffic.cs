namespace Kerbside.Game.Level;

/// <summary>The traffic as the autopilot has to respect it along its route.</summary>
public interface IAutopilotTraffic
{
    /// <summary>
    /// How many metres further along the route the bus (its centre at <paramref name="along"/>, driving at
    /// <paramref name="speed"/> m/s) may go before it must stand: behind a car, at a red light or a junction that is not yet
    /// its turn, before people on a crossing. Infinity when nothing is in the way.
    /// </summary>
    float ClearDistance(float along, float speed);
}
