using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Content;

/// <summary>The clips of the figures: curves over the named parts the builders create.</summary>
public static partial class Figures
{
    /// <summary>How far a standing humanoid's arms hang out from its sides, in degrees.</summary>
    private const float ArmOut = 6f;

    /// <summary>
    /// A whole-body humanoid pose: where the hips are and how each part is turned (Euler degrees).
    /// Every humanoid clip keys every channel, so switching clips never leaves a limb where the last
    /// clip put it.
    /// </summary>
    private readonly record struct Pose(Vector3 HipsAt, Vector3 Hips, Vector3 Torso, Vector3 Head,
        Vector3 ArmL, Vector3 ArmR, Vector3 LegL, Vector3 LegR);

    private static Pose Standing => new(V(0f, HipHeight, 0f), default, default, default, V(0f, 0f, ArmOut), V(0f, 0f, -ArmOut), default, default);

    /// <summary>
    /// The runner clips, on the parts of <see cref="Humanoid"/>: "idle_10" (breathing) and "idle_00"
    /// (weight shifts, looking around), "run_00" (0.6 s stride), "jump_11" (victory jumps with raised
    /// arms), all looping; "down_20_p" (falls forward, face down) and "down_22" (falls backward and to
    /// the side), which hold their last pose lying on the ground. The falls turn "hips", never the root.
    /// </summary>
    public static Clip[] HumanoidClips() => [Idle10(), Idle00(), Run00(), Jump11(), DownForward(), DownBackward()];

    private static Clip Idle10() => Cycle("idle_10", 2.4f, 12, phase =>
    {
        float b = MathF.Sin(phase * MathF.Tau);
        float lift = 0.5f + 0.5f * b;
        return Standing with
        {
            HipsAt = V(0f, HipHeight + 0.006f * b, 0f),
            Torso = V(1.5f * b, 0f, 0f),
            Head = V(-1.2f * b, 0f, 0f),
            ArmL = V(2f * b, 0f, ArmOut + 2.5f * lift),
            ArmR = V(2f * b, 0f, -ArmOut - 2.5f * lift),
        };
    });

    private static Clip Idle00() => Cycle("idle_00", 3.2f, 16, phase =>
    {
        float w = MathF.Sin(phase * MathF.Tau);
        float swing = MathF.Cos(phase * MathF.Tau);
        return Standing with
        {
            HipsAt = V(0.03f * w, HipHeight - 0.008f * MathF.Abs(w), 0f),
            Hips = V(0f, 0f, 2f * w),
            Torso = V(1f, 4f * w, -3f * w),
            Head = V(-2f, 22f * w, 2f * w),
            ArmL = V(4f * swing, 0f, ArmOut + 1.5f * w),
            ArmR = V(-4f * swing, 0f, -ArmOut + 1.5f * w),
            LegL = V(0f, 0f, -2f * w),
            LegR = V(0f, 0f, -2f * w),
        };
    });

    private static Clip Run00() => Cycle("run_00", 0.6f, 12, phase =>
    {
        float s = MathF.Sin(phase * MathF.Tau);
        float bob = 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.Tau); // twice per stride: high with the legs apart
        return new Pose(
            HipsAt: V(0f, HipHeight - 0.02f + 0.06f * bob, 0f),
            Hips: V(0f, -5f * s, 0f),
            Torso: V(12f + 2f * bob, 8f * s, 0f),
            Head: V(-10f, -4f * s, 0f),
            ArmL: V(45f * s, 0f, 10f),
            ArmR: V(-45f * s, 0f, -10f),
            LegL: V(-38f * s, 0f, 0f),
            LegR: V(38f * s, 0f, 0f));
    });

    private static Clip Jump11()
    {
        var crouch = new Pose(V(0f, 0.9f, 0f), V(8f, 0f, 0f), V(12f, 0f, 0f), V(-10f, 0f, 0f),
            V(0f, 0f, 158f), V(0f, 0f, -158f), V(0f, 0f, 5f), V(0f, 0f, -5f));
        var apex = new Pose(V(0f, 1.5f, 0f), default, V(-6f, 0f, 0f), V(-14f, 0f, 0f),
            V(-12f, 0f, 172f), V(-12f, 0f, -172f), V(16f, 0f, 4f), V(8f, 0f, -4f));
        var landed = Standing with { ArmL = V(0f, 0f, 150f), ArmR = V(0f, 0f, -150f), Torso = V(4f, 0f, 0f) };
        return Keyed("jump_11", 0.9f, ClipWrap.Loop, (0f, crouch), (0.38f, apex), (0.72f, landed), (0.9f, crouch));
    }

    private static Clip DownForward()
    {
        var recoil = new Pose(V(0f, 0.97f, -0.05f), V(-10f, 0f, 0f), V(-8f, 0f, 0f), V(-25f, 0f, 0f),
            V(-30f, 0f, 40f), V(-30f, 0f, -40f), V(-8f, 0f, 2f), V(5f, 0f, -2f));
        var tipping = new Pose(V(0f, 0.72f, 0.42f), V(52f, 0f, 0f), V(10f, 0f, 0f), V(-30f, 0f, 0f),
            V(-110f, 0f, 20f), V(-110f, 0f, -20f), V(-10f, 0f, 4f), V(8f, 0f, -4f));
        // Face down along +Z, head turned to one side, arms thrown past the head.
        var lying = new Pose(V(0f, 0.15f, 0.93f), V(90f, 0f, 0f), default, V(0f, 65f, 0f),
            V(-165f, 0f, 25f), V(-165f, 0f, -25f), V(0f, 0f, 6f), V(0f, 0f, -6f));
        var bounce = lying with { HipsAt = V(0f, 0.2f, 0.93f), Hips = V(85f, 0f, 0f) };
        return Keyed("down_20_p", 1.4f, ClipWrap.ClampForever, (0f, Standing), (0.22f, recoil), (0.7f, tipping), (1.05f, lying), (1.2f, bounce), (1.4f, lying));
    }

    private static Clip DownBackward()
    {
        var doubled = new Pose(V(0f, 0.9f, 0.04f), V(12f, 0f, -6f), V(15f, 0f, 0f), V(20f, 0f, 0f),
            V(-20f, 0f, 55f), V(-20f, 0f, -55f), V(-6f, 0f, 0f), V(4f, 0f, 0f));
        var toppling = new Pose(V(-0.25f, 0.62f, -0.45f), V(-55f, 0f, 18f), V(-10f, 0f, 0f), V(15f, 0f, 0f),
            V(0f, 0f, 80f), V(0f, 0f, -80f), V(-20f, 0f, 6f), V(-8f, 0f, -6f));
        // On its back, the body pointing back and to its right (away from the hit), arms spread.
        var lying = new Pose(V(-0.47f, 0.15f, -0.83f), V(-90f, 0f, 30f), default, V(0f, -40f, 0f),
            V(0f, 0f, 85f), V(0f, 0f, -85f), V(0f, 0f, 10f), V(0f, 0f, -8f));
        var bounce = lying with { HipsAt = V(-0.47f, 0.2f, -0.83f), Hips = V(-85f, 0f, 30f) };
        return Keyed("down_22", 1.4f, ClipWrap.ClampForever, (0f, Standing), (0.25f, doubled), (0.75f, toppling), (1.1f, lying), (1.25f, bounce), (1.4f, lying));
    }

    /// <summary>A looping clip sampled from a pose function of the phase (0 to 1), joined by straight lines.</summary>
    private static Clip Cycle(string name, float length, int samples, Func<float, Pose> poseAt)
    {
        var keys = new (float, Pose)[samples + 1];
        for (int i = 0; i <= samples; i++)
        {
            float phase = i / (float)samples;
            keys[i] = (phase * length, poseAt(phase));
        }
        return FromPoses(name, length, ClipWrap.Loop, smooth: false, keys);
    }

    /// <summary>A clip through authored poses, eased in and out of each.</summary>
    private static Clip Keyed(string name, float length, ClipWrap wrap, params (float Time, Pose Pose)[] keys) =>
        FromPoses(name, length, wrap, smooth: true, keys);

    private static Clip FromPoses(string name, float length, ClipWrap wrap, bool smooth, (float Time, Pose Pose)[] keys)
    {
        Curve Channel(string path, CurveProperty property, Func<Pose, Vector3> pick) =>
            new(path, property, Array.ConvertAll(keys, k => new Keyframe(k.Time, pick(k.Pose)))) { Smooth = smooth };

        return new Clip(name, length, wrap,
            Channel("hips", CurveProperty.Position, p => p.HipsAt),
            Channel("hips", CurveProperty.Rotation, p => p.Hips),
            Channel("torso", CurveProperty.Rotation, p => p.Torso),
            Channel("head", CurveProperty.Rotation, p => p.Head),
            Channel("armL", CurveProperty.Rotation, p => p.ArmL),
            Channel("armR", CurveProperty.Rotation, p => p.ArmR),
            Channel("legL", CurveProperty.Rotation, p => p.LegL),
            Channel("legR", CurveProperty.Rotation, p => p.LegR));
    }

    /// <summary>
    /// The spider's "walk" (0.5 s, looping): two alternating sets of four legs swing forward lifted
    /// and back on the ground while the abdomen bobs.
    /// </summary>
    public static Clip ManyLeggedWalk()
    {
        const int samples = 8;
        const float length = 0.5f;
        var curves = new Curve[9];
        for (int leg = 0; leg < 8; leg++)
        {
            // Alternate sets: the left legs of rows 0 and 2 step with the right legs of rows 1 and 3.
            float offset = ((leg % 4) + (leg < 4 ? 0 : 1)) % 2 * 0.5f;
            var keys = new Keyframe[samples + 1];
            for (int i = 0; i <= samples; i++)
            {
                float phase = i / (float)samples;
                float a = (phase + offset) * MathF.Tau;
                keys[i] = new Keyframe(phase * length, LegPose(leg, 18f * MathF.Sin(a), 16f * MathF.Max(0f, MathF.Cos(a))));
            }
            curves[leg] = new Curve("leg" + leg, CurveProperty.Rotation, keys) { Smooth = false };
        }
        var bob = new Keyframe[samples + 1];
        for (int i = 0; i <= samples; i++)
        {
            float phase = i / (float)samples;
            bob[i] = new Keyframe(phase * length, V(0f, LegRootHeight + 0.03f + 0.015f * MathF.Sin(phase * 2f * MathF.Tau), -0.32f));
        }
        curves[8] = new Curve("body", CurveProperty.Position, bob) { Smooth = false };
        return new Clip("walk", length, ClipWrap.Loop, curves);
    }

    /// <summary>The doll slowly looking from side to side ("look", 8 s, looping), on its "head".</summary>
    public static Clip DollLookAround() => new("look", 8f, ClipWrap.Loop,
        new Curve("head", CurveProperty.Rotation,
            new Keyframe(0f, V(0f, 0f, 0f)),
            new Keyframe(1.5f, V(4f, 24f, -3f)),
            new Keyframe(3.5f, V(4f, 24f, -3f)),
            new Keyframe(4.5f, V(0f, 0f, 0f)),
            new Keyframe(5.8f, V(2f, -20f, 3f)),
            new Keyframe(7.2f, V(2f, -20f, 3f)),
            new Keyframe(8f, V(0f, 0f, 0f))));
}
