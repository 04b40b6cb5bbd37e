namespace Townfolk.Platform.Animation;

/// <summary>
/// One moment of a character's animation, as angles in degrees and offsets in world units, applied by a
/// <see cref="PoseRig"/> on top of the parts' rest placement. Forward means toward the figure's +Z.
/// </summary>
public struct Pose
{
    /// <summary>The whole figure up (jumps, hops).</summary>
    public float Lift;
    /// <summary>The upper body (body, head, arms) up; negative crouches.</summary>
    public float Bob;
    /// <summary>The upper body tipped forward about the hips.</summary>
    public float Lean;
    /// <summary>The upper body turned about the vertical, toward +X.</summary>
    public float Twist;
    /// <summary>The head tipped forward (down); negative looks up.</summary>
    public float Nod;
    /// <summary>Arms swung forward about the shoulders (180 points straight up in front).</summary>
    public float ArmLSwing, ArmRSwing;
    /// <summary>Arms raised sideways, away from the body (90 points straight out).</summary>
    public float ArmLRaise, ArmRRaise;
    /// <summary>Legs swung forward about the hips.</summary>
    public float LegLSwing, LegRSwing;

    public static Pose Lerp(in Pose a, in Pose b, float t) => new()
    {
        Lift = a.Lift + (b.Lift - a.Lift) * t,
        Bob = a.Bob + (b.Bob - a.Bob) * t,
        Lean = a.Lean + (b.Lean - a.Lean) * t,
        Twist = a.Twist + (b.Twist - a.Twist) * t,
        Nod = a.Nod + (b.Nod - a.Nod) * t,
        ArmLSwing = a.ArmLSwing + (b.ArmLSwing - a.ArmLSwing) * t,
        ArmRSwing = a.ArmRSwing + (b.ArmRSwing - a.ArmRSwing) * t,
        ArmLRaise = a.ArmLRaise + (b.ArmLRaise - a.ArmLRaise) * t,
        ArmRRaise = a.ArmRRaise + (b.ArmRRaise - a.ArmRRaise) * t,
        LegLSwing = a.LegLSwing + (b.LegLSwing - a.LegLSwing) * t,
        LegRSwing = a.LegRSwing + (b.LegRSwing - a.LegRSwing) * t,
    };

    /// <summary>Every angle and offset times <paramref name="k"/> (0 is the rest pose).</summary>
    public static Pose Scale(in Pose p, float k) => Lerp(default, p, k);
}

/// <summary>
/// The animation of each <see cref="AnimatorState"/>, sampled at a normalized time (cycles played; one-shots
/// run 0 → 1). Walking and running put the left foot forward at whole cycles and the right one at half cycles,
/// where the animator's "FootL" and "FootR" events fire.
/// </summary>
public static class Poses
{
    private const float Tau = MathF.PI * 2f;

    public static Pose Sample(AnimatorState state, float normalizedTime)
    {
        float t = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        return state switch
        {
            AnimatorState.Walk => Stride(t, leg: 30f, arm: 26f, bob: 0.05f, lean: 4f),
            AnimatorState.Run => Stride(t, leg: 48f, arm: 55f, bob: 0.1f, lean: 13f),
            AnimatorState.Work => Work(t),
            AnimatorState.Jump => Jump(t),
            AnimatorState.Action => Cheer(t),
            _ => Idle(t),
        };
    }

    /// <summary>Breathing: the chest rises and falls, the arms drift a little away from the body.</summary>
    private static Pose Idle(float t)
    {
        float s = MathF.Sin(t * Tau);
        return new Pose
        {
            Bob = 0.018f * s,
            Nod = 2.5f * MathF.Sin(t * Tau + 1.2f),
            ArmLRaise = 5f + 2.5f * s,
            ArmRRaise = 5f + 2.5f * s,
            ArmLSwing = 2f,
            ArmRSwing = 2f,
        };
    }

    /// <summary>Legs swing in opposition, each arm with the opposite leg; the body rises as a leg passes under it.</summary>
    private static Pose Stride(float t, float leg, float arm, float bob, float lean)
    {
        float c = MathF.Cos(t * Tau);
        float lift = MathF.Abs(MathF.Sin(t * Tau));
        return new Pose
        {
            Bob = bob * lift,
            Lean = lean,
            Twist = -5f * c,
            Nod = lean * -0.4f,
            LegLSwing = leg * c,
            LegRSwing = -leg * c,
            ArmLSwing = -arm * c,
            ArmRSwing = arm * c,
            ArmLRaise = 6f,
            ArmRRaise = 6f,
        };
    }

    /// <summary>
    /// A tool swing in the right hand: a slow raise overhead, then a quick strike down to the work in front,
    /// the body bending into the blow; the left hand steadies the work.
    /// </summary>
    private static Pose Work(float t)
    {
        float p = t - MathF.Floor(t);
        float arm, strike;
        if (p < 0.62f)
        {
            float u = p / 0.62f;
            arm = 35f + (155f - 35f) * u * u * (3f - 2f * u);
            strike = 0f;
        }
        else
        {
            float u = (p - 0.62f) / 0.38f;
            float e = MathF.Min(1f, u * 1.6f);
            arm = 155f - (155f - 30f) * e * e;
            strike = MathF.Sin(MathF.Min(1f, u * 1.3f) * MathF.PI);
        }
        return new Pose
        {
            Bob = -0.05f * strike,
            Lean = 6f + 12f * strike,
            Twist = 6f - 6f * strike,
            Nod = 10f + 6f * strike,
            ArmRSwing = arm,
            ArmRRaise = 8f,
            ArmLSwing = 42f,
            ArmLRaise = 12f,
            LegLSwing = 14f,
            LegRSwing = -10f,
        };
    }

    /// <summary>Crouch, spring up with the arms thrown up and out and the legs tucked, land and straighten.</summary>
    private static Pose Jump(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float takeOff = 0.15f, landing = 0.85f;
        if (t < takeOff)
        {
            float u = t / takeOff;
            return new Pose { Bob = -0.12f * u, Lean = 12f * u, ArmLSwing = -25f * u, ArmRSwing = -25f * u, ArmLRaise = 10f, ArmRRaise = 10f, LegLSwing = 10f * u, LegRSwing = 10f * u };
        }
        if (t < landing)
        {
            float u = (t - takeOff) / (landing - takeOff);
            float arc = MathF.Sin(u * MathF.PI);
            return new Pose
            {
                Lift = 0.6f * arc,
                Bob = -0.12f * (1f - MathF.Min(1f, u * 4f)),
                Lean = 12f * (1f - u) - 4f * arc,
                Nod = -10f * arc,
                ArmLRaise = 10f + 130f * arc,
                ArmRRaise = 10f + 130f * arc,
                ArmLSwing = 20f * arc,
                ArmRSwing = 20f * arc,
                LegLSwing = 28f * arc,
                LegRSwing = -12f * arc,
            };
        }
        float v = (t - landing) / (1f - landing);
        float dip = MathF.Sin(v * MathF.PI);
        return new Pose { Bob = -0.08f * dip, Lean = 6f * dip, ArmLRaise = 10f, ArmRRaise = 10f };
    }

    /// <summary>A cheer: both arms up over the head, waving, with a little hop.</summary>
    private static Pose Cheer(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float up = MathF.Min(1f, t * 5f) * MathF.Min(1f, (1f - t) * 5f);
        float wave = 18f * MathF.Sin(t * Tau * 2.5f) * up;
        return new Pose
        {
            Lift = 0.25f * MathF.Sin(t * MathF.PI),
            Nod = -12f * up,
            ArmLRaise = 10f + 145f * up + wave,
            ArmRRaise = 10f + 145f * up - wave,
            ArmLSwing = 15f * up,
            ArmRSwing = 15f * up,
        };
    }
}
