using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Paths;

namespace Kerbside.Game.Scenes;

/// <summary>
/// Keeps a figure's walk cycle to the time its path mover walks it: walking, the animator plays the walk at the
/// pace of the mover's speed over the figure's stride; standing (not yet started, stopped, or arrived), it
/// holds the figure's idle, and a "StartWalking" set while the figure stands is dropped. It only reads the mover,
/// so when a walk ends and what that calls stay the mover's alone.
/// </summary>
public sealed class FigureGait : Component
{
    public PathMover? Mover;

    public Animator? Animator;

    /// <summary>The state the figure waits in.</summary>
    public string IdleState = FigureMoves.Idle;

    /// <summary>Where in its idle the figure starts (0 to 1), so a waiting group does not move as one.</summary>
    public float IdlePhase;

    /// <summary>Metres one walk cycle covers at this figure's size.</summary>
    public float CycleMetres = FigureMoves.CycleMetres;

    private AnimatorState? _walk;

    // An animator starts its default state whenever it is enabled; a standing figure waits in its own idle.
    protected override void OnEnable()
    {
        if (Animator is { CurrentState: { } state } animator && state.Name != FigureMoves.Walk)
        {
            animator.Play(IdleState, IdlePhase);
        }
    }

    protected override void LateUpdate()
    {
        var animator = Animator;
        var mover = Mover;
        if (animator is null || mover is null)
        {
            return;
        }
        _walk ??= animator.Controller?.FindState(FigureMoves.Walk);
        var walking = mover.IsWalking && mover.IsActiveAndEnabled;
        if (walking)
        {
            if (animator.CurrentState != _walk)
            {
                animator.SetTrigger(FigureMoves.StartWalking);
            }
            animator.Speed = CycleMetres > 0f ? mover.Speed / CycleMetres : 1f;
            return;
        }
        animator.ResetTrigger(FigureMoves.StartWalking);
        animator.Speed = 1f;
        if (animator.CurrentState is { } state && state.Name != IdleState)
        {
            animator.Play(IdleState);
        }
    }
}
