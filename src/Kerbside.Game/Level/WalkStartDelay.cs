using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;

namespace Kerbside.Game.Level;

/// <summary>Holds a figure's walk back for <see cref="Delay"/> scaled seconds each time it appears, so a group leaves in turn.</summary>
public sealed class WalkStartDelay : Component
{
    public float Delay;

    private PathMover? _mover;
    private float _left;

    protected override void OnEnable()
    {
        _mover ??= GetComponent<PathMover>();
        _left = Delay;
        if (_mover is not null && _left > 0f)
        {
            _mover.Enabled = false;
        }
    }

    protected override void Update()
    {
        if (_left <= 0f || _mover is null)
        {
            return;
        }
        _left -= Time.deltaTime;
        if (_left <= 0f)
        {
            _mover.Enabled = true;
        }
    }
}
