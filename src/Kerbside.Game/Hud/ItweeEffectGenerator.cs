using System.Numerics;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Tweening;

namespace Kerbside.Game.Hud;

/// <summary>
/// Animates an object once, when the component first runs: up to three effects (move, rotate, scale) sharing
/// one set of timing values, started side by side on real time so they also play while the game is frozen.
/// The first slot also plays the object's audio source, if it has one, after the same delay.
/// </summary>
public sealed class ItweeEffectGenerator : Component
{
    public GameObject? target;

    public TweenEffect effectType1;

    public TweenEffect effectType2;

    public TweenEffect effectType3;

    public Vector3 movePosition;

    public Vector3 scaleVector;

    /// <summary>The rotate-to parameter that takes the single angle ("x", "y" or "z").</summary>
    public string angle = "y";

    public float angleRotaion;

    public float speed;

    public float time;

    public float delay;

    public LoopType looptype;

    public EaseType easeType;

    public bool isLocal;

    protected override void Start()
    {
        if (target is null || !target.IsAlive)
        {
            target = GameObject;
        }
        if (effectType1 != TweenEffect.None)
        {
            Run(effectType1);
            GetComponent<AudioSource>()?.PlayDelayed(delay);
        }
        if (effectType2 != TweenEffect.None)
        {
            Run(effectType2);
        }
        if (effectType3 != TweenEffect.None)
        {
            Run(effectType3);
        }
    }

    private void Run(TweenEffect effect)
    {
        switch (effect)
        {
            case TweenEffect.MoveTo:
                ObjectTween.MoveTo(target!, "position", movePosition, "time", time, "easeType", easeType, "loopType", looptype,
                    "delay", delay, "isLocal", isLocal, "ignoretimescale", true);
                break;
            case TweenEffect.RotateTo:
                ObjectTween.RotateTo(target!, angle, angleRotaion, "time", time, "speed", speed, "easeType", easeType, "loopType", looptype,
                    "delay", delay, "isLocal", isLocal, "ignoretimescale", true);
                break;
            case TweenEffect.ScaleTo:
                ObjectTween.ScaleTo(target!, "scale", scaleVector, "time", time, "easeType", easeType, "loopType", looptype,
                    "delay", delay, "isLocal", isLocal, "ignoretimescale", true);
                break;
        }
    }
}
