using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Content;

/// <summary>The creatures' clips: the spiders' rearing attack and death, the walkers' gaits and fall.</summary>
public static partial class Figures
{
    /// <summary>The spider clips: "walk" (as <see cref="ManyLeggedWalk"/>), "Attack" and "Death".</summary>
    public static Clip[] SpiderClips() => [ManyLeggedWalk(), SpiderAttack(), SpiderDeath()];

    /// <summary>
    /// The walker clips on the parts of <see cref="Humanoid"/>: the zombies' "walk04" (a slow
    /// shamble, arms held out), "run01" (a lurching run, arms out) and "run02" (a loping run with
    /// one arm dangling), all looping; the persons' "down_21" (falls back onto the seat, then flat
    /// on the back), which holds its last pose.
    /// </summary>
    public static Clip[] WalkerClips() => [ZombieShamble(), ZombieRun(), ZombieLope(), DownSitBack()];

    /// <summary>"Attack" (0.6 s, looping): reared up on the back legs, the front legs raised and clawing.</summary>
    private static Clip SpiderAttack()
    {
        const int samples = 8;
        const float length = 0.6f;
        var curves = new List<Curve>();
        for (int leg = 0; leg < 8; leg++)
        {
            bool front = leg % 4 < 2;
            var keys = new Keyframe[samples + 1];
            for (int i = 0; i <= samples; i++)
            {
                float phase = i / (float)samples;
                float a = (phase + (leg % 2) * 0.5f) * MathF.Tau;
                keys[i] = new Keyframe(phase * length, front
                    ? LegPose(leg, -20f + 25f * MathF.Sin(a), 55f + 20f * MathF.Cos(a))
                    : LegPose(leg, 6f * MathF.Sin(a), 4f));
            }
            curves.Add(new Curve("leg" + leg, CurveProperty.Rotation, keys) { Smooth = false });
        }
        curves.Add(new Curve("model", CurveProperty.Rotation,
            new Keyframe(0f, V(-16f, 0f, 0f)), new Keyframe(0.3f, V(-24f, 0f, 0f)), new Keyframe(0.6f, V(-16f, 0f, 0f))));
        curves.Add(new Curve("model", CurveProperty.Position,
            new Keyframe(0f, V(0f, 0.08f, 0f)), new Keyframe(0.3f, V(0f, 0.16f, 0f)), new Keyframe(0.6f, V(0f, 0.08f, 0f))));
        return new Clip("Attack", length, ClipWrap.Loop, curves.ToArray());
    }

    /// <summary>"Death" (0.9 s, held): the body drops and every leg curls up over it.</summary>
    private static Clip SpiderDeath()
    {
        var curves = new List<Curve>();
        for (int leg = 0; leg < 8; leg++)
            curves.Add(new Curve("leg" + leg, CurveProperty.Rotation,
                new Keyframe(0f, LegPose(leg, 0f, 0f)),
                new Keyframe(0.25f, LegPose(leg, 10f, 35f)),
                new Keyframe(0.9f, LegPose(leg, (leg % 4 - 1.5f) * 12f, 95f))));
        curves.Add(new Curve("model", CurveProperty.Rotation, new Keyframe(0f, V(0f, 0f, 0f)), new Keyframe(0.9f, V(4f, 0f, 6f))));
        curves.Add(new Curve("model", CurveProperty.Position, new Keyframe(0f, V(0f, 0f, 0f)), new Keyframe(0.5f, V(0f, -0.2f, 0f)),
            new Keyframe(0.9f, V(0f, -0.22f, 0f))));
        return new Clip("Death", 0.9f, ClipWrap.ClampForever, curves.ToArray());
    }

    private static Clip ZombieShamble() => Cycle("walk04", 1.3f, 16, phase =>
    {
        float s = MathF.Sin(phase * MathF.Tau);
        float c = MathF.Cos(phase * MathF.Tau);
        float bob = 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.Tau);
        return new Pose(
            HipsAt: V(0.03f * s, HipHeight - 0.04f + 0.03f * bob, 0f),
            Hips: V(0f, -8f * s, 4f * s),
            Torso: V(16f, 6f * s, -6f),
            Head: V(12f, 10f * c, 18f),
            ArmL: V(-82f + 6f * s, 0f, 8f),
            ArmR: V(-76f - 6f * s, 0f, -14f),
            LegL: V(-24f * s, 0f, 2f),
            LegR: V(14f * s, 0f, -2f)); // the right leg drags
    });

    private static Clip ZombieRun() => Cycle("run01", 0.62f, 12, phase =>
    {
        float s = MathF.Sin(phase * MathF.Tau);
        float bob = 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.Tau);
        return new Pose(
            HipsAt: V(0f, HipHeight - 0.03f + 0.07f * bob, 0f),
            Hips: V(0f, -7f * s, 0f),
            Torso: V(24f + 4f * bob, 10f * s, 0f),
            Head: V(-4f, -6f * s, 12f * s),
            ArmL: V(-70f + 18f * s, 0f, 12f),
            ArmR: V(-70f - 18f * s, 0f, -12f),
            LegL: V(-42f * s, 0f, 0f),
            LegR: V(42f * s, 0f, 0f));
    });

    private static Clip ZombieLope() => Cycle("run02", 0.7f, 14, phase =>
    {
        float s = MathF.Sin(phase * MathF.Tau);
        float bob = 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.Tau);
        return new Pose(
            HipsAt: V(0.04f * s, HipHeight - 0.05f + 0.08f * bob, 0f),
            Hips: V(0f, -10f * s, 6f * s),
            Torso: V(20f, 14f * s, 10f),
            Head: V(20f, 0f, 25f + 8f * s),
            ArmL: V(-95f + 10f * s, 0f, 20f),
            ArmR: V(30f * s, 0f, -4f), // dangling, swinging
            LegL: V(-38f * s, 0f, 0f),
            LegR: V(34f * s, 0f, 0f));
    });

    private static Clip DownSitBack()
    {
        var buckle = new Pose(V(0f, 0.8f, -0.05f), V(-6f, 0f, 0f), V(22f, 0f, 0f), V(25f, 0f, 0f),
            V(-40f, 0f, 30f), V(-40f, 0f, -30f), V(-50f, 0f, 0f), V(-45f, 0f, 0f));
        var seated = new Pose(V(0f, 0.25f, -0.15f), V(-20f, 0f, 0f), V(10f, 0f, 0f), V(10f, 0f, 0f),
            V(30f, 0f, 30f), V(30f, 0f, -30f), V(-75f, 0f, 6f), V(-70f, 0f, -6f));
        // On its back, knees up, arms flung out to the sides.
        var lying = new Pose(V(0f, 0.14f, -0.35f), V(-85f, 0f, 0f), V(-5f, 0f, 0f), V(0f, 30f, 0f),
            V(0f, 0f, 100f), V(0f, 0f, -100f), V(-60f, 0f, 8f), V(-30f, 0f, -8f));
        return Keyed("down_21", 1.3f, ClipWrap.ClampForever, (0f, Standing), (0.25f, buckle), (0.65f, seated), (1.1f, lying), (1.3f, lying));
    }
}
