namespace Kerbside.Game.Hud;

/// <summary>The tween an effect slot of <see cref="ItweeEffectGenerator"/> starts.</summary>
public enum TweenEffect
{
    None = 0,
    MoveTo = 1,
    RotateTo = 2,
    ScaleTo = 3,
}
