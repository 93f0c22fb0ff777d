using System.Numerics;
using Kerbside.Platform.Animation;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The figure's animator: a looping walk, and two ways of standing while waiting (looking about, or at a phone).
/// "StartWalking" takes either idle into the walk; <see cref="FigureGait"/> keeps the walk to the time the
/// figure's path mover walks it. Every clip poses the same joints, so changing state leaves no limb behind.
/// </summary>
public static class FigureMoves
{
    public const string Idle = "Idle";
    public const string IdlePhone = "IdlePhone";
    public const string Walk = "Walk";
    public const string StartWalking = "StartWalking";

    /// <summary>How far the leg swings either side of straight down, degrees.</summary>
    public const float LegSwing = 22f;

    /// <summary>
    /// Metres one walk cycle (two steps) covers for a figure of height 1: the swing's stride, so the feet keep
    /// pace with the ground; the gait plays the walk faster or slower to match the mover's speed.
    /// </summary>
    public static readonly float CycleMetres = 4f * FigureMeshes.LegLength * MathF.Sin(LegSwing * MathF.PI / 180f);

    private const string Body = "Body";
    private const string Torso = "Body/Torso";
    private const string Head = "Body/Torso/Head";
    private const string ArmL = "Body/Torso/ArmL";
    private const string ArmR = "Body/Torso/ArmR";
    private const string LegL = "Body/LegL";
    private const string LegR = "Body/LegR";

    /// <summary>Arms hang a little away from the body.</summary>
    private const float ArmOut = 5f;

    private static AnimatorController? _controller;

    public static AnimatorController Controller => _controller ??= Build();

    private static AnimatorController Build()
    {
        var controller = new AnimatorController();
        controller.AddState(Idle, IdleClip());
        controller.AddState(IdlePhone, PhoneClip());
        controller.AddState(Walk, WalkClip());
        controller.AddTransition(Idle, StartWalking, Walk);
        controller.AddTransition(IdlePhone, StartWalking, Walk);
        return controller;
    }

    // One clip second is one cycle; the walk starts with the legs together, as the figure stands.
    private static AnimationClip WalkClip()
    {
        var clip = new AnimationClip(Walk, 1f, loop: true);
        static float Swing(float u) => LegSwing * MathF.Sin(MathF.Tau * u);
        // Straight legs spread apart lower the hips; the body drops with them so the feet stay on the ground.
        Cycle(clip, Body, AnimatedProperty.LocalPosition, 16,
            u => new Vector3(0f, -FigureMeshes.LegLength * (1f - MathF.Cos(Swing(u) * MathF.PI / 180f)), 0f));
        Cycle(clip, LegL, AnimatedProperty.LocalEulerAngles, 8, u => new Vector3(-Swing(u), 0f, 0f));
        Cycle(clip, LegR, AnimatedProperty.LocalEulerAngles, 8, u => new Vector3(Swing(u), 0f, 0f));
        Cycle(clip, ArmL, AnimatedProperty.LocalEulerAngles, 8, u => new Vector3(Swing(u) * 0.8f, 0f, ArmOut));
        Cycle(clip, ArmR, AnimatedProperty.LocalEulerAngles, 8, u => new Vector3(-Swing(u) * 0.8f, 0f, -ArmOut));
        Cycle(clip, Torso, AnimatedProperty.LocalEulerAngles, 8, u => new Vector3(3f, 0.2f * Swing(u), 0f));
        Cycle(clip, Head, AnimatedProperty.LocalEulerAngles, 8, u => new Vector3(-2f, -0.15f * Swing(u), 0f));
        return clip;
    }

    // Weight shifts from foot to foot and the head looks up and down the street.
    private static AnimationClip IdleClip()
    {
        var clip = new AnimationClip(Idle, 7f, loop: true);
        Still(clip);
        Cycle(clip, Torso, AnimatedProperty.LocalEulerAngles, 14, u => new Vector3(0f, 0f, 1.3f * MathF.Sin(MathF.Tau * u)));
        Cycle(clip, Head, AnimatedProperty.LocalEulerAngles, 28,
            u => new Vector3(3f * MathF.Sin(2f * MathF.Tau * u), 28f * MathF.Sin(MathF.Tau * u) + 8f * MathF.Sin(3f * MathF.Tau * u), 0f));
        Cycle(clip, ArmL, AnimatedProperty.LocalEulerAngles, 14, u => new Vector3(2f * MathF.Sin(MathF.Tau * u), 0f, ArmOut + MathF.Sin(2f * MathF.Tau * u)));
        Cycle(clip, ArmR, AnimatedProperty.LocalEulerAngles, 14, u => new Vector3(-2f * MathF.Sin(MathF.Tau * u), 0f, -ArmOut - MathF.Sin(2f * MathF.Tau * u)));
        return clip;
    }

    // The right hand holds a phone up in front; the head bends to it and now and then looks up.
    private static AnimationClip PhoneClip()
    {
        var clip = new AnimationClip(IdlePhone, 6f, loop: true);
        Still(clip);
        Cycle(clip, Torso, AnimatedProperty.LocalEulerAngles, 12, u => new Vector3(2f, 0f, 0.8f * MathF.Sin(MathF.Tau * u)));
        Cycle(clip, Head, AnimatedProperty.LocalEulerAngles, 24,
            u => new Vector3(22f - 18f * MathF.Max(0f, MathF.Sin(MathF.Tau * u)), 6f * MathF.Sin(2f * MathF.Tau * u), 0f));
        Cycle(clip, ArmR, AnimatedProperty.LocalEulerAngles, 12, u => new Vector3(-62f + 2f * MathF.Sin(2f * MathF.Tau * u), 0f, 12f));
        Cycle(clip, ArmL, AnimatedProperty.LocalEulerAngles, 12, u => new Vector3(0f, 0f, ArmOut));
        return clip;
    }

    /// <summary>Standing: the body upright and the legs straight (the walk moves both).</summary>
    private static void Still(AnimationClip clip)
    {
        clip.AddLocalPosition(Body, Interpolation.Constant, new Keyframe(0f, Vector3.Zero));
        clip.AddLocalEulerAngles(LegL, Interpolation.Constant, new Keyframe(0f, Vector3.Zero));
        clip.AddLocalEulerAngles(LegR, Interpolation.Constant, new Keyframe(0f, Vector3.Zero));
    }

    /// <summary>
    /// A looping curve sampled from <paramref name="pose"/> over one cycle (u from 0 to 1), with a key either side
    /// of the cycle so the smooth curve runs through the loop's seam without a pause.
    /// </summary>
    private static void Cycle(AnimationClip clip, string path, AnimatedProperty property, int steps, Func<float, Vector3> pose)
    {
        var keys = new Keyframe[steps + 3];
        for (var i = 0; i < keys.Length; i++)
        {
            var u = (float)(i - 1) / steps;
            keys[i] = new Keyframe(u * clip.Length, pose(u));
        }
        if (property == AnimatedProperty.LocalPosition)
        {
            clip.AddLocalPosition(path, Interpolation.Smooth, keys);
        }
        else
        {
            clip.AddLocalEulerAngles(path, Interpolation.Smooth, keys);
        }
    }
}
