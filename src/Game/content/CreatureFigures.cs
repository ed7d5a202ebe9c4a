using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Content;

/// <summary>The spider-squash creatures, built into a given root (a template or a live object).</summary>
public static partial class Figures
{
    /// <summary>Height of a spider's body centre above the ground, in unit sizes.</summary>
    public const float SpiderBodyHeight = LegRootHeight;

    /// <summary>
    /// A spider of <paramref name="look"/> facing +Z on the ground, built into <paramref name="root"/>,
    /// <paramref name="size"/> times the unit spider (a body about a unit long). Parts under a child
    /// "model": "body" (the abdomen's pivot, which bobs; the abdomen, its mark, stripes and bristles
    /// hang from it), "head" (with glowing "eyes", fangs and, for a boss, horns) and eight leg pivots
    /// "leg0".."leg7" as <see cref="ManyLegged"/> has them. The root gets a <see cref="ClipPlayer"/>
    /// with "walk" playing, and "Attack" and "Death" when <paramref name="fighter"/>.
    /// </summary>
    public static SceneObject Spider(SceneObject root, SpiderLook look, float size, bool fighter = false)
    {
        var world = root.World;
        var c = world.Shared<CreatureContent>();
        float k = float.IsFinite(size) && size > 0f ? size : 1f;
        var model = Part(root, "model", null, Vector3.Zero, S(k), null);

        var body = Pivot(model, "body", V(0f, LegRootHeight + 0.03f, -0.32f));
        float a = look.Abdomen;
        var belly = V(0.55f, 0.45f, 0.65f) * a;
        var centre = V(0f, 0.03f * (a - 1f), -0.22f * (a - 1f));
        Part(body, "abdomen", PrimitiveKind.Sphere, centre, belly, look.Body);
        Part(body, "mark", PrimitiveKind.Sphere, centre + V(0f, belly.Y * 0.42f, -0.04f), V(belly.X * 0.45f, 0.09f, belly.Z * 0.5f), look.Mark);
        if (look.Stripes)
            for (int i = 0; i < 3; i++)
                Part(body, "stripe" + i, PrimitiveKind.Sphere, centre + V(0f, 0f, (i - 1) * belly.Z * 0.26f),
                    V(belly.X * (1.02f - 0.12f * MathF.Abs(i - 1)), belly.Y * (1.02f - 0.12f * MathF.Abs(i - 1)), 0.07f), look.Mark);
        if (look.Bristles)
            for (int i = 0; i < 6; i++)
            {
                float side = i % 2 == 0 ? 1f : -1f;
                float z = centre.Z + (i / 2 - 1) * belly.Z * 0.28f;
                Part(body, "bristle" + i, PrimitiveKind.Cone, V(side * belly.X * 0.36f, centre.Y + belly.Y * 0.38f, z),
                    V(0.07f, 0.2f, 0.07f), c.Bristle, V(0f, 0f, -side * 28f));
            }

        var head = Part(model, "head", PrimitiveKind.Sphere, V(0f, LegRootHeight - 0.02f, 0.12f), V(0.38f, 0.3f, 0.4f), look.Body);
        // Children of the head are in its (scaled) frame.
        Part(head, "eyes", PrimitiveKind.Sphere, V(0f, 0.22f, 0.38f), V(0.6f, 0.3f, 0.25f), look.Eye);
        if (fighter)
            foreach (var (side, fang) in Sides("fangL", "fangR"))
                Part(head, fang, PrimitiveKind.Cone, V(side * 0.16f, -0.38f, 0.4f), V(0.12f, 0.4f, 0.1f), c.Crown, V(200f, 0f, 0f));
        if (look.Crown)
            for (int i = 0; i < 5; i++)
            {
                float t = (i - 2) / 2f;
                Part(head, "horn" + i, PrimitiveKind.Cone, V(t * 0.36f, 0.5f + 0.1f * (1f - MathF.Abs(t)), -0.05f), V(0.16f, 0.5f, 0.16f), c.Crown,
                    V(-10f, 0f, -t * 25f));
            }

        float reach = look.Legs;
        for (int i = 0; i < 8; i++)
        {
            float side = LegSide(i);
            int row = i % 4;
            var leg = Pivot(model, "leg" + i, V(side * 0.15f, LegRootHeight, 0.2f - row * 0.1f), LegPose(i, 0f, 0f));
            var knee = V(side * 0.32f * reach, 0.2f + 0.08f * (reach - 1f), 0f);
            var foot = V(side * 0.62f * reach, -LegRootHeight, 0f);
            Segment(leg, "leg" + i + ".upper", Vector3.Zero, knee, 0.07f, look.Body, PrimitiveKind.Capsule);
            Segment(leg, "leg" + i + ".lower", knee, foot, 0.05f, look.Body, PrimitiveKind.Capsule);
        }

        var clips = c.SpiderClips;
        var player = root.Add(new ClipPlayer());
        player.Add(clips[0]);
        if (fighter)
            for (int i = 1; i < clips.Count; i++) player.Add(clips[i]);
        player.Play("walk");
        return model;
    }

    /// <summary>
    /// A walker built into <paramref name="root"/>: a <see cref="Humanoid"/> child "figure",
    /// <paramref name="scale"/> times a runner's size, dressed in <paramref name="body"/> and
    /// <paramref name="skin"/>. Its clip player (on "figure") holds the runner clips and the walker
    /// clips ("walk04", "run01", "run02", "down_21"), with "run_00" playing.
    /// </summary>
    public static SceneObject Walker(SceneObject root, Material body, Material skin, float scale)
    {
        var c = root.World.Shared<CreatureContent>();
        var figure = Humanoid(root.World, "figure", body, skin, root);
        figure.Placement.LocalScale = S(float.IsFinite(scale) && scale > 0f ? scale : 1f);
        var player = figure.Require<ClipPlayer>();
        foreach (var clip in c.WalkerClips) player.Add(clip);
        player.Play("run_00");
        return figure;
    }

    /// <summary>
    /// A floor stain of <paramref name="material"/> built into <paramref name="root"/>, about
    /// <paramref name="size"/> across: a flat blob and a few splattered drops around it, every one
    /// a shape of its own, just above the ground.
    /// </summary>
    public static void Splat(SceneObject root, Material material, float size, uint seed)
    {
        var rng = new Prng(seed);
        float k = float.IsFinite(size) && size > 0f ? size : 1f;
        Part(root, "blob", PrimitiveKind.Sphere, V(0f, 0.01f, 0f), V(k, 0.03f, k * 0.8f), material);
        for (int i = 0; i < 5; i++)
        {
            float angle = i * 1.256f + rng.NextFloat() * 0.6f;
            float r = k * (0.55f + 0.25f * rng.NextFloat());
            float d = k * (0.18f + 0.16f * rng.NextFloat());
            Part(root, "drop" + i, PrimitiveKind.Sphere, V(MathF.Cos(angle) * r, 0.008f, MathF.Sin(angle) * r), V(d, 0.02f, d * 1.3f), material,
                V(0f, angle * Angles.Rad2Deg, 0f));
        }
    }
}
