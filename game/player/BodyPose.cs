namespace Knockabout.Game.Player;

/// <summary>
/// A figure's pose as joint angles in degrees: forward swings of the limbs (positive: the limb's end moves forward),
/// bends of elbows (forward) and knees (backward), arms lifted sideways, the trunk's lean and turn, and the hips' bob
/// in metres. The player's figure and the characters walk and run with the same stride.
/// </summary>
public struct BodyPose
{
    public float HipFwdL, HipFwdR, KneeL, KneeR;
    public float ArmFwdL, ArmFwdR, ArmOutL, ArmOutR, ElbowL, ElbowR;
    public float Lean, Twist, HeadPitch, Bob, HipTurn, LegOut;

    /// <summary>
    /// Standing breath, a walk and a run: <paramref name="walk"/> and <paramref name="run"/> say how far into each (0..1),
    /// <paramref name="runSwing"/> how much further the legs swing at a full run, <paramref name="phase"/> where the
    /// stride is (radians) and <paramref name="clock"/> the time the breath follows (seconds).
    /// </summary>
    public static BodyPose Stride(float walk, float run, float runSwing, float phase, float clock)
    {
        float swing = 30f * walk + runSwing * run;
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        float breath = MathF.Sin(clock * 1.7f) * (1f - walk);
        return new BodyPose
        {
            HipFwdL = swing * s,
            HipFwdR = -swing * s,
            // The knee folds while its leg swings through, most when running.
            KneeL = 4f + (swing * 1.1f + 35f * run) * MathF.Max(0f, c),
            KneeR = 4f + (swing * 1.1f + 35f * run) * MathF.Max(0f, -c),
            ArmFwdL = -swing * 0.9f * s,
            ArmFwdR = swing * 0.9f * s,
            ArmOutL = 6f + 1.5f * breath,
            ArmOutR = 6f + 1.5f * breath,
            ElbowL = 10f + 22f * walk + 55f * run,
            ElbowR = 10f + 22f * walk + 55f * run,
            Lean = 2f + 4f * walk + 9f * run + 1.2f * breath,
            Twist = 7f * walk * s,
            HeadPitch = -2f - 3f * run,
            Bob = -0.015f * walk - 0.02f * run + (0.025f * walk + 0.03f * run) * MathF.Abs(c) + 0.004f * breath,
            HipTurn = -5f * walk * s,
            LegOut = 2f,
        };
    }

    /// <summary>The pose <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>, angle by angle.</summary>
    public static BodyPose Blend(in BodyPose a, in BodyPose b, float t)
    {
        static float L(float x, float y, float t) => x + (y - x) * t;
        return new BodyPose
        {
            HipFwdL = L(a.HipFwdL, b.HipFwdL, t), HipFwdR = L(a.HipFwdR, b.HipFwdR, t),
            KneeL = L(a.KneeL, b.KneeL, t), KneeR = L(a.KneeR, b.KneeR, t),
            ArmFwdL = L(a.ArmFwdL, b.ArmFwdL, t), ArmFwdR = L(a.ArmFwdR, b.ArmFwdR, t),
            ArmOutL = L(a.ArmOutL, b.ArmOutL, t), ArmOutR = L(a.ArmOutR, b.ArmOutR, t),
            ElbowL = L(a.ElbowL, b.ElbowL, t), ElbowR = L(a.ElbowR, b.ElbowR, t),
            Lean = L(a.Lean, b.Lean, t), Twist = L(a.Twist, b.Twist, t), HeadPitch = L(a.HeadPitch, b.HeadPitch, t),
            Bob = L(a.Bob, b.Bob, t), HipTurn = L(a.HipTurn, b.HipTurn, t), LegOut = L(a.LegOut, b.LegOut, t),
        };
    }
}
