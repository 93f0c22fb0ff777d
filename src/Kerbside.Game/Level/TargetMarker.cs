/*
 * Places a spinning marker over the active stop trigger, or over the drop-off once no stop is
 * active, and hides it when neither is.
 */
using System.Numerics;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Level;

/// <summary>A floating marker over the current target (the active stop or the drop-off), bobbing gently.</summary>
public sealed class TargetMarker : Component
{
    private Transform? _visual;

    protected override void Start() => _visual = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    protected override void LateUpdate()
    {
        var manager = LevelManager.instance;
        if (manager is null || _visual is null)
        {
            return;
        }
        var row = manager.LevelData[LevelSelectionManager.levelno];
        GameObject? target = null;
        // pickupbusstops does not advance after the last boarding, so the trigger's active state,
        // not the index, hands the target to the drop-off.
        if (row.pickupbusstops < row.pickuppoint.Length && row.pickuppoint[row.pickupbusstops].ActiveInHierarchy)
        {
            target = row.pickuppoint[row.pickupbusstops];
        }
        else if (row.DestinationPoint.Length > 0 && row.DestinationPoint[0].ActiveInHierarchy)
        {
            target = row.DestinationPoint[0];
        }
        // Only the child is hidden; this object stays active so LateUpdate can show it again.
        _visual.GameObject.SetActive(target is not null);
        if (target is null)
        {
            return;
        }
        var t = Engine.Time.RealTime;
        // Height swings between 6.4 and 7.6 above the target, about every 2.9 seconds.
        Transform.Position = target.Transform.Position + new Vector3(0f, 7f + 0.6f * MathF.Sin(t * 2.2f), 0f);
        Transform.EulerAngles = new Vector3(0f, EulerMath.Wrap(t * 60f), 0f);
    }
}
