using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Game.Content;

/// <summary>
/// Builders of the game's figures from primitives. Every builder creates a root object (the one
/// game code moves, turns and puts components on) and below it separate child parts, so clips can
/// swing limbs about their joints: a limb is an empty pivot at the joint whose visible shapes are
/// children hanging from it. Shared materials come from the world's <see cref="GameContent"/>.
/// </summary>
public static partial class Figures
{
    /// <summary>Height of a humanoid's hip joints above its feet.</summary>
    public const float HipHeight = 0.95f;

    /// <summary>Height of a standing humanoid, feet to the top of the hair.</summary>
    public const float HumanoidHeight = 1.83f;

    /// <summary>The parts of a humanoid that its clips animate.</summary>
    public static readonly IReadOnlyList<string> HumanoidParts = ["hips", "torso", "head", "armL", "armR", "legL", "legR"];

    // ---- Parts ------------------------------------------------------------------------------

    /// <summary>
    /// Adds a part under <paramref name="parent"/>: a child named <paramref name="name"/> at a local
    /// position, turned by <paramref name="euler"/> degrees and scaled, drawn as <paramref name="kind"/>
    /// with <paramref name="material"/>, or an empty pivot when <paramref name="kind"/> is null.
    /// </summary>
    public static SceneObject Part(SceneObject parent, string name, PrimitiveKind? kind, Vector3 position, Vector3 scale,
        Material? material, Vector3 euler = default)
    {
        var o = NewObject(parent.World, name, parent);
        var p = o.Placement;
        p.LocalPosition = position;
        p.LocalScale = scale;
        if (euler != default) p.LocalRotation = Angles.FromEuler(euler);
        if (kind is { } k) o.Add(new Shape { Kind = k, Material = material });
        return o;
    }

    /// <summary>An empty pivot (a joint) under <paramref name="parent"/>.</summary>
    public static SceneObject Pivot(SceneObject parent, string name, Vector3 position, Vector3 euler = default) =>
        Part(parent, name, null, position, Vector3.One, null, euler);

    /// <summary>
    /// A round bar (a cylinder, or a capsule with rounded ends) from <paramref name="from"/> to
    /// <paramref name="to"/> in the parent's frame, <paramref name="thickness"/> across.
    /// </summary>
    public static SceneObject Segment(SceneObject parent, string name, Vector3 from, Vector3 to, float thickness, Material? material,
        PrimitiveKind kind = PrimitiveKind.Cylinder)
    {
        var axis = to - from;
        float length = axis.Length();
        float unitHeight = kind == PrimitiveKind.Capsule ? 2f : 1f;
        var o = Part(parent, name, kind, (from + to) * 0.5f, new Vector3(thickness, MathF.Max(length, 1e-4f) / unitHeight, thickness), material);
        if (length > 1e-6f) o.Placement.LocalRotation = FromUp(axis / length);
        return o;
    }

    /// <summary>Creates a figure's root object at a position and heading (degrees about the vertical).</summary>
    private static SceneObject Root(World world, string name, SceneObject? parent, Vector3 position, float yawDegrees)
    {
        var root = NewObject(world, name, parent);
        root.Placement.LocalPosition = position;
        root.Placement.LocalRotation = Angles.AboutY(yawDegrees);
        return root;
    }

    /// <summary>A live object, or a part of a template when the parent is one (so a figure can be built as a template).</summary>
    private static SceneObject NewObject(World world, string name, SceneObject? parent) =>
        parent is { IsTemplate: true } ? world.CreateTemplatePart(name, parent) : world.CreateObject(name, parent);

    /// <summary>The turn that takes +Y onto the unit vector <paramref name="dir"/>.</summary>
    private static Quaternion FromUp(Vector3 dir)
    {
        float d = Vector3.Dot(Vector3.UnitY, dir);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    private static Vector3 S(float s) => new(s, s, s);

    // ---- Humanoid ---------------------------------------------------------------------------

    /// <summary>
    /// A runner about <see cref="HumanoidHeight"/> tall, its root at the feet and facing +Z. Parts:
    /// "hips" (carries everything; the falls turn it), "torso" (bends at the waist), "head",
    /// "armL"/"armR" (shoulder pivots), "legL"/"legR" (hip pivots); the figure's left is +X.
    /// <paramref name="body"/> covers the trunk and limbs (set its main texture to show blood),
    /// <paramref name="skin"/> the face and hands. The root gets a <see cref="ClipPlayer"/> holding the
    /// world's <see cref="GameContent.HumanoidClips"/>, none playing yet.
    /// </summary>
    public static SceneObject Humanoid(World world, string name, Material body, Material skin, SceneObject? parent = null,
        Vector3 position = default, float yawDegrees = 0f, Material? hair = null)
    {
        var c = world.Shared<GameContent>();
        var root = Root(world, name, parent, position, yawDegrees);

        var hips = Pivot(root, "hips", V(0f, HipHeight, 0f));
        Part(hips, "pelvis", PrimitiveKind.Capsule, V(0f, 0.02f, 0f), V(0.34f, 0.12f, 0.22f), body);
        foreach (var (side, leg) in Sides("legL", "legR"))
        {
            var pivot = Pivot(hips, leg, V(side * 0.1f, 0f, 0f));
            Part(pivot, leg + ".mesh", PrimitiveKind.Capsule, V(0f, -0.44f, 0f), V(0.16f, 0.44f, 0.16f), body);
            Part(pivot, leg + ".shoe", PrimitiveKind.Cube, V(0f, -0.9f, 0.04f), V(0.15f, 0.1f, 0.27f), c.Shoe);
        }

        var torso = Pivot(hips, "torso", V(0f, 0.05f, 0f));
        Part(torso, "chest", PrimitiveKind.Capsule, V(0f, 0.27f, 0f), V(0.38f, 0.25f, 0.24f), body);
        foreach (var (side, arm) in Sides("armL", "armR"))
        {
            var pivot = Pivot(torso, arm, V(side * 0.235f, 0.46f, 0f));
            Part(pivot, arm + ".mesh", PrimitiveKind.Capsule, V(0f, -0.28f, 0f), V(0.11f, 0.28f, 0.11f), body);
            Part(pivot, arm + ".hand", PrimitiveKind.Sphere, V(0f, -0.6f, 0f), S(0.11f), skin);
        }

        var head = Pivot(torso, "head", V(0f, 0.52f, 0f));
        Part(head, "neck", PrimitiveKind.Cylinder, V(0f, 0.03f, 0f), V(0.1f, 0.08f, 0.1f), skin);
        Part(head, "skull", PrimitiveKind.Sphere, V(0f, 0.15f, 0f), V(0.25f, 0.27f, 0.26f), skin);
        Part(head, "hair", PrimitiveKind.Sphere, V(0f, 0.2f, -0.03f), V(0.265f, 0.22f, 0.27f), hair ?? c.Hair);
        foreach (var (side, eye) in Sides("eyeL", "eyeR"))
            Part(head, eye, PrimitiveKind.Sphere, V(side * 0.05f, 0.165f, 0.115f), V(0.04f, 0.05f, 0.03f), c.Eye);
        Part(head, "mouth", PrimitiveKind.Cube, V(0f, 0.085f, 0.118f), V(0.06f, 0.015f, 0.02f), c.Mouth);

        BlobShadow(root, c, 0.9f);
        var player = root.Add(new ClipPlayer());
        foreach (var clip in c.HumanoidClips) player.Add(clip);
        player.DefaultClip = player.State("idle_10")?.Clip;
        return root;
    }

    /// <summary>
    /// A soft dark disc on the ground under a figure, <paramref name="diameter"/> across: one unlit,
    /// see-through quad that goes where the figure goes (a shadow for the price of a plane).
    /// </summary>
    public static SceneObject BlobShadow(SceneObject figure, GameContent c, float diameter) =>
        Part(figure, "shadow", PrimitiveKind.Plane, V(0f, 0.025f, 0f), V(diameter, 1f, diameter), c.BlobShadow);

    private static (float Side, string Name)[] Sides(string left, string right) => [(1f, left), (-1f, right)];

    // ---- The doll ---------------------------------------------------------------------------

    /// <summary>
    /// The giant doll, <paramref name="height"/> units tall (9 by default), facing +Z with its root at
    /// the feet. Its parts hang from a child "model", so the root is free to carry the doll's
    /// behaviour and turn about the vertical. Named parts: "head" (neck pivot) with the eyes "ojoIzq"
    /// (its left, +X) and "ojoDer", each with a shape and a material of its own so an animator can
    /// tint or scale one doll's eyes; "armL"/"armR" (shoulder pivots) and "legL"/"legR".
    /// </summary>
    public static SceneObject Doll(World world, SceneObject? parent = null, Vector3 position = default, float yawDegrees = 0f,
        float height = 9f, string name = SceneNames.Doll)
    {
        var c = world.Shared<GameContent>();
        var root = Root(world, name, parent, position, yawDegrees);
        float k = float.IsFinite(height) && height > 0.1f ? height / 8.25f : 9f / 8.25f;
        var model = Part(root, "model", null, Vector3.Zero, S(k), null);

        foreach (var (side, leg) in Sides("legL", "legR"))
        {
            var pivot = Pivot(model, leg, V(side * 0.42f, 2.6f, 0f));
            Part(pivot, leg + ".mesh", PrimitiveKind.Capsule, V(0f, -1.1f, 0f), V(0.42f, 1.1f, 0.42f), c.DollSkin);
            Part(pivot, leg + ".sock", PrimitiveKind.Cylinder, V(0f, -1.8f, 0f), V(0.46f, 0.7f, 0.46f), c.DollSock);
            Part(pivot, leg + ".shoe", PrimitiveKind.Cube, V(0f, -2.45f, 0.12f), V(0.54f, 0.3f, 0.86f), c.DollShoe);
        }

        // The skirt is a tall cone: its tip hides inside the shirt, so only the flared part shows.
        Part(model, "skirt", PrimitiveKind.Cone, V(0f, 3.64f, 0f), V(3.6f, 3.27f, 3.6f), c.DollDress);
        Part(model, "shirt", PrimitiveKind.Capsule, V(0f, 4.75f, 0f), V(1.45f, 0.8f, 1.05f), c.DollShirt);
        Part(model, "bib", PrimitiveKind.Cube, V(0f, 4.5f, 0.44f), V(0.95f, 0.9f, 0.22f), c.DollDress);
        foreach (var (side, strap) in Sides("strapL", "strapR"))
            Part(model, strap, PrimitiveKind.Cube, V(side * 0.34f, 5.1f, 0.36f), V(0.16f, 0.55f, 0.18f), c.DollDress, V(-12f, 0f, 0f));
        Part(model, "neck", PrimitiveKind.Cylinder, V(0f, 5.65f, 0f), V(0.5f, 0.4f, 0.5f), c.DollSkin);

        foreach (var (side, arm) in Sides("armL", "armR"))
        {
            var pivot = Pivot(model, arm, V(side * 0.8f, 5.3f, 0f), V(0f, 0f, side * 8f));
            Part(pivot, arm + ".sleeve", PrimitiveKind.Sphere, V(0f, -0.05f, 0f), S(0.58f), c.DollShirt);
            Part(pivot, arm + ".mesh", PrimitiveKind.Capsule, V(0f, -0.8f, 0f), V(0.3f, 0.75f, 0.3f), c.DollSkin);
            Part(pivot, arm + ".hand", PrimitiveKind.Sphere, V(0f, -1.6f, 0f), S(0.36f), c.DollSkin);
        }

        var head = Pivot(model, "head", V(0f, 5.8f, 0f));
        Part(head, "face", PrimitiveKind.Sphere, V(0f, 1.05f, 0.1f), S(2.3f), c.DollSkin);
        Part(head, "hair", PrimitiveKind.Sphere, V(0f, 1.2f, -0.14f), S(2.45f), c.DollHair);
        Part(head, "bangs", PrimitiveKind.Sphere, V(0f, 1.75f, 0.62f), V(1.9f, 0.65f, 1.1f), c.DollHair);
        foreach (var (side, tail) in Sides("pigtailL", "pigtailR"))
        {
            Part(head, tail, PrimitiveKind.Sphere, V(side * 1.3f, 1.35f, -0.25f), V(0.7f, 1f, 0.7f), c.DollHair, V(0f, 0f, side * 18f));
            Part(head, tail + ".tie", PrimitiveKind.Sphere, V(side * 1.08f, 1.62f, -0.2f), S(0.3f), c.DollTie);
        }
        foreach (var (side, eye) in Sides("ojoIzq", "ojoDer"))
        {
            var material = new Material(name + "." + eye, c.Eye.Color);
            var e = Part(head, eye, PrimitiveKind.Sphere, V(side * 0.42f, 1.1f, 1.2f), V(0.34f, 0.44f, 0.14f), material);
            Part(e, eye + ".glint", PrimitiveKind.Sphere, V(0.2f, 0.2f, 0.4f), V(0.3f, 0.25f, 0.5f), c.EyeWhite);
        }
        foreach (var (side, cheek) in Sides("cheekL", "cheekR"))
            Part(head, cheek, PrimitiveKind.Sphere, V(side * 0.7f, 0.8f, 0.98f), V(0.36f, 0.22f, 0.1f), c.Cheek);
        Part(head, "mouth", PrimitiveKind.Sphere, V(0f, 0.6f, 1.14f), V(0.3f, 0.1f, 0.08f), c.Mouth);
        BlobShadow(root, c, 4.4f * k);
        return root;
    }

    // ---- Spider -----------------------------------------------------------------------------

    /// <summary>
    /// A spider facing +Z, <paramref name="size"/> times its unit size (a body about a unit long),
    /// root on the ground. Parts under a child "model": "body" (abdomen), "head", and eight leg pivots
    /// "leg0".."leg7" (0–3 on its left, +X, front to back; 4–7 on its right). The root gets a
    /// <see cref="ClipPlayer"/> with the "walk" clip, not playing yet.
    /// </summary>
    public static SceneObject ManyLegged(World world, string name, Material? body = null, SceneObject? parent = null,
        Vector3 position = default, float yawDegrees = 0f, float size = 1f)
    {
        var c = world.Shared<GameContent>();
        body ??= c.SpiderBody;
        var root = Root(world, name, parent, position, yawDegrees);
        var model = Part(root, "model", null, Vector3.Zero, S(float.IsFinite(size) && size > 0f ? size : 1f), null);

        Part(model, "body", PrimitiveKind.Sphere, V(0f, LegRootHeight + 0.03f, -0.32f), V(0.55f, 0.45f, 0.65f), body);
        Part(model, "mark", PrimitiveKind.Sphere, V(0f, LegRootHeight + 0.22f, -0.36f), V(0.24f, 0.08f, 0.3f), c.SpiderMark);
        Part(model, "head", PrimitiveKind.Sphere, V(0f, LegRootHeight - 0.02f, 0.12f), V(0.38f, 0.3f, 0.4f), body);
        foreach (var (side, eye) in Sides("eyeL", "eyeR"))
        {
            Part(model, eye, PrimitiveKind.Sphere, V(side * 0.07f, LegRootHeight + 0.06f, 0.29f), S(0.07f), c.SpiderEye);
            Part(model, eye + ".fang", PrimitiveKind.Cone, V(side * 0.05f, LegRootHeight - 0.13f, 0.28f), V(0.04f, 0.1f, 0.04f), c.DarkMetal, V(180f, 0f, 0f));
        }

        for (int i = 0; i < 8; i++)
        {
            float side = LegSide(i);
            int row = i % 4;
            var leg = Pivot(model, "leg" + i, V(side * 0.15f, LegRootHeight, 0.2f - row * 0.1f), LegPose(i, 0f, 0f));
            var knee = V(side * 0.32f, 0.2f, 0f);
            var foot = V(side * 0.62f, -LegRootHeight, 0f);
            Segment(leg, "leg" + i + ".upper", Vector3.Zero, knee, 0.06f, body);
            Part(leg, "leg" + i + ".knee", PrimitiveKind.Sphere, knee, S(0.075f), body);
            Segment(leg, "leg" + i + ".lower", knee, foot, 0.045f, body, PrimitiveKind.Capsule);
        }

        root.Add(new ClipPlayer()).Add(ManyLeggedWalk());
        return root;
    }

    private const float LegRootHeight = 0.35f;

    private static float LegSide(int leg) => leg < 4 ? 1f : -1f;

    /// <summary>A spider leg pivot's rotation: fanned by its row, swung forward and lifted by the given degrees.</summary>
    private static Vector3 LegPose(int leg, float swing, float lift)
    {
        float side = LegSide(leg);
        float fan = 45f - (leg % 4) * 30f; // front legs reach forward, back legs backward
        return V(0f, -side * (fan + swing), side * lift);
    }

    // ---- Vehicle ----------------------------------------------------------------------------

    /// <summary>
    /// A small car facing +Z, root on the ground, about 4.2 units long. Parts: "body", "cabin" (with
    /// glass and roof) and four wheel pivots "wheel0" (front left, +X), "wheel1" (front right),
    /// "wheel2" (rear left), "wheel3" (rear right): spin a wheel by turning its pivot about X.
    /// </summary>
    public static SceneObject Vehicle(World world, string name, Material paint, SceneObject? parent = null,
        Vector3 position = default, float yawDegrees = 0f)
    {
        var c = world.Shared<GameContent>();
        var root = Root(world, name, parent, position, yawDegrees);
        Part(root, "body", PrimitiveKind.Cube, V(0f, 0.7f, 0f), V(1.8f, 0.6f, 4.0f), paint);
        var cabin = Part(root, "cabin", PrimitiveKind.Cube, V(0f, 1.25f, -0.25f), V(1.56f, 0.5f, 2.0f), c.Glass);
        Part(cabin, "roof", PrimitiveKind.Cube, V(0f, 0.55f, 0f), V(1.03f, 0.12f, 1.0f), paint);
        Part(root, "bumperFront", PrimitiveKind.Cube, V(0f, 0.45f, 2.02f), V(1.84f, 0.2f, 0.14f), c.DarkMetal);
        Part(root, "bumperRear", PrimitiveKind.Cube, V(0f, 0.45f, -2.02f), V(1.84f, 0.2f, 0.14f), c.DarkMetal);
        foreach (var (side, lamp) in Sides("lampL", "lampR"))
        {
            Part(root, lamp + ".head", PrimitiveKind.Sphere, V(side * 0.62f, 0.78f, 2.0f), V(0.32f, 0.2f, 0.08f), c.Headlight);
            Part(root, lamp + ".tail", PrimitiveKind.Cube, V(side * 0.66f, 0.82f, -2.01f), V(0.3f, 0.14f, 0.04f), c.Taillight);
        }

        for (int i = 0; i < 4; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            float z = i < 2 ? 1.3f : -1.3f;
            var wheel = Pivot(root, "wheel" + i, V(side * 0.86f, 0.36f, z));
            Part(wheel, "wheel" + i + ".tyre", PrimitiveKind.Cylinder, Vector3.Zero, V(0.72f, 0.3f, 0.72f), c.Tyre, V(0f, 0f, 90f));
            Part(wheel, "wheel" + i + ".hub", PrimitiveKind.Cylinder, Vector3.Zero, V(0.4f, 0.32f, 0.4f), c.Metal, V(0f, 0f, 90f));
            // A bar across the hub, so a turning wheel is seen to turn.
            Part(wheel, "wheel" + i + ".spoke", PrimitiveKind.Cube, Vector3.Zero, V(0.34f, 0.5f, 0.08f), c.Metal);
        }
        return root;
    }

    // ---- Props ------------------------------------------------------------------------------

    /// <summary>
    /// A traffic lamp on a pole, about 3.8 units tall, lens facing +Z. Its child "lamp" has a
    /// material of its own (set its colour to switch the light) and "lampLight" a point light.
    /// </summary>
    public static SceneObject TrafficLamp(World world, Color color, SceneObject? parent = null, Vector3 position = default,
        float yawDegrees = 0f, string name = "TrafficLamp")
    {
        var c = world.Shared<GameContent>();
        var root = Root(world, name, parent, position, yawDegrees);
        Part(root, "base", PrimitiveKind.Cylinder, V(0f, 0.06f, 0f), V(0.5f, 0.12f, 0.5f), c.DarkMetal);
        Part(root, "pole", PrimitiveKind.Cylinder, V(0f, 1.6f, 0f), V(0.12f, 3.2f, 0.12f), c.DarkMetal);
        Part(root, "housing", PrimitiveKind.Cube, V(0f, 3.45f, 0f), V(0.62f, 0.72f, 0.36f), c.DarkMetal);
        Part(root, "visor", PrimitiveKind.Cube, V(0f, 3.74f, 0.3f), V(0.56f, 0.05f, 0.26f), c.DarkMetal, V(-12f, 0f, 0f));
        Part(root, "lamp", PrimitiveKind.Sphere, V(0f, 3.45f, 0.17f), V(0.44f, 0.44f, 0.2f),
            new Material(name + ".lamp", color) { Emission = 1f });
        // A little in front of the lens, so the glow falls on what is around the lamp rather than inside it.
        var light = Pivot(root, "lampLight", V(0f, 3.45f, 0.8f));
        light.Add(new Light { Kind = LightKind.Point, Color = color, Intensity = 1.2f, Range = 6f });
        return root;
    }

    /// <summary>A stylised tree: a trunk and stacked cones, <paramref name="height"/> units tall.</summary>
    public static SceneObject Tree(World world, SceneObject? parent, Vector3 position, float height = 5f, bool dark = false)
    {
        var c = world.Shared<GameContent>();
        var root = Root(world, "Tree", parent, position, 0f);
        float h = float.IsFinite(height) && height > 0.1f ? height : 5f;
        var leaves = dark ? c.LeavesDark : c.Leaves;
        Part(root, "trunk", PrimitiveKind.Cylinder, V(0f, h * 0.15f, 0f), V(h * 0.08f, h * 0.3f, h * 0.08f), c.Bark);
        Part(root, "crownLow", PrimitiveKind.Cone, V(0f, h * 0.42f, 0f), V(h * 0.5f, h * 0.45f, h * 0.5f), leaves);
        Part(root, "crownHigh", PrimitiveKind.Cone, V(0f, h * 0.72f, 0f), V(h * 0.36f, h * 0.5f, h * 0.36f), leaves);
        return root;
    }
}
