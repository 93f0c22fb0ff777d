using Kerbside.Game.Level;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;

namespace Kerbside.Game.Scenes;

/// <summary>What the end of a figure's walk calls: the stage's next step for the one that ends its group, else just hiding.</summary>
public static class WalkEnds
{
    public static void Wire(GameObject figure, bool endsGroup)
    {
        var mover = figure.GetComponent<PathMover>()!;
        if (endsGroup)
        {
            var end = figure.AddComponent<DisablePassengerGameEnd>();
            mover.EndOfWalk.Add(MessageBinding.To(end, nameof(DisablePassengerGameEnd.Disablepass)));
        }
        else
        {
            var end = figure.AddComponent<DisablePassenger1>();
            mover.EndOfWalk.Add(MessageBinding.To(end, nameof(DisablePassenger1.Disablepass)));
        }
    }
}
