/*
 * Checks the figures that are built in code by posing them at chosen clip times and measuring
 * where their parts end up. Parts and clips are looked up by name, so renaming one in the builders
 * means changing it here too. Pose sets a clip's time and applies it at once, DegreesBetween
 * compares two rotations, and VerticalExtent measures a figure from its shapes. The fall test
 * instead runs a headless host, because it needs the clip to play on past its end. Each test
 * builds its own world, so their order does not matter.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Content;
using Xunit;

namespace Brunela.Game.Tests.Content;

public class FigureTests
{
    /// <summary>
    /// Compared as a sequence with the player's states, so the order counts as well as the names.
    /// </summary>
    private static readonly string[] ClipNames = ["idle_10", "idle_00", "run_00", "jump_11", "down_20_p", "down_22"];

    /// <summary>
    /// Without a position the runner stands at the origin, which lets the tests read world heights
    /// and Z offsets as the figure's own.
    /// </summary>
    private static SceneObject NewRunner(World world, Vector3 at = default) =>
        Figures.Humanoid(world, "runner", new Material("body", Color.White), new Material("skin", Color.White), position: at);

    /// <summary>Poses the figure as <paramref name="clip"/> at <paramref name="time"/> seconds.</summary>
    private static void Pose(SceneObject figure, string clip, float time)
    {
        // The time is set after Play, so it replaces whatever time Play left. Sample then applies
        // the pose at once, and the parts can be read without stepping the world.
        var player = figure.Require<ClipPlayer>();
        Assert.True(player.Play(clip));
        player.State(clip)!.Time = time;
        player.Sample();
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them: a
    /// quarter turn against no turn gives 0.707, whose arccosine is 45 degrees, doubled to 90. The
    /// absolute value is needed because q and -q are the same rotation, and the clamp keeps a
    /// rounding excess just over 1 from making Acos return NaN.
    /// </summary>
    private static float DegreesBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * Angles.Rad2Deg;

    /// <summary>Lowest and highest world y of the figure's shapes, each taken as its box (a capsule's box is twice as tall, a plane's is flat).</summary>
    private static (float Low, float High) VerticalExtent(SceneObject figure)
    {
        var shapes = new List<Shape>();
        figure.GetAllInChildren(shapes);
        // The first corner replaces both values. A figure without shapes returns them untouched,
        // with low above high.
        float low = float.MaxValue, high = float.MinValue;
        foreach (var s in shapes)
        {
            float hy = s.Kind switch { PrimitiveKind.Capsule => 1f, PrimitiveKind.Plane => 0f, _ => 0.5f };
            var m = s.Placement.WorldMatrix;
            for (int corner = 0; corner < 8; corner++)
            {
                // Each bit of the corner number picks a side of one axis: corner 5 (binary 101) is
                // +0.5 in x, -hy in y and +0.5 in z. All eight are needed, since a rotated part
                // can have its lowest point at any of them. On a tilted capsule the corners lie
                // outside the rounded surface, so the extent comes out somewhat larger than the
                // shape.
                var local = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -hy : hy, (corner & 4) == 0 ? -0.5f : 0.5f);
                float y = Vector3.Transform(local, m).Y;
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }
        }
        return (low, high);
    }

    [Fact]
    public void Humanoid_has_its_parts_and_every_clip_binds_to_them()
    {
        var world = TestWorld.InMemory();
        var runner = NewRunner(world);

        foreach (var part in Figures.HumanoidParts) Assert.NotNull(runner.FindChild(part));
        Assert.NotNull(runner.FindChild("head")!.GetInChildren<Shape>());

        var player = runner.Require<ClipPlayer>();
        Assert.Equal(ClipNames, player.States.Select(s => s.Name));
        // A curve finds its target by name under the root, so each path must match a part that was
        // built. The message names the clip and the path, because one loop covers them all.
        foreach (var state in player.States)
            foreach (var curve in state.Clip.Curves)
                Assert.True(runner.FindChild(curve.Path) != null, $"{state.Name} animates missing part \"{curve.Path}\"");

        // The test has played no clip yet, so this measures the figure as built: feet within 0.02
        // of the ground at y = 0, and a height of about 1.8.
        var (low, high) = VerticalExtent(runner);
        Assert.InRange(low, -0.02f, 0.02f);
        Assert.InRange(high, 1.7f, 1.9f);
    }

    [Fact]
    public void Body_material_is_on_the_trunk_and_limbs_so_blood_shows()
    {
        var world = TestWorld.InMemory();
        var body = new Material("body", Color.White);
        var runner = Figures.Humanoid(world, "runner", body, new Material("skin", Color.White));

        // A texture put on the body material shows only on shapes that use it, so each part needs
        // at least one such shape. The others under it may use another material.
        foreach (var part in new[] { "torso", "armL", "armR", "legL", "legR" })
        {
            var shapes = new List<Shape>();
            runner.FindChild(part)!.GetAllInChildren(shapes);
            Assert.Contains(shapes, s => s.Material == body);
        }
    }

    /// <summary>
    /// Each clip in ClipNames has at least one row. A new clip is not covered until it gets a row
    /// of its own.
    /// </summary>
    public static TheoryData<string, string> MovingParts => new()
    {
        { "idle_10", "torso" },
        { "idle_00", "head" },
        { "run_00", "legL" },
        { "run_00", "armR" },
        { "jump_11", "armL" },
        { "down_20_p", "hips" },
        { "down_22", "hips" },
    };

    [Theory]
    [MemberData(nameof(MovingParts))]
    public void Clip_turns_the_named_part(string clip, string part)
    {
        var world = TestWorld.InMemory();
        var runner = NewRunner(world);
        var length = runner.Require<ClipPlayer>().State(clip)!.Length;
        var target = runner.FindChild(part)!.Placement;

        // The two times lie half a clip apart. Comparing the start with the end would show nothing
        // for a looping clip, whose ends match. The first rotation is a struct copy, so the second
        // pose does not alter it.
        Pose(runner, clip, length * 0.25f);
        var early = target.LocalRotation;
        Pose(runner, clip, length * 0.75f);

        Assert.True(DegreesBetween(early, target.LocalRotation) > 2f, $"{part} barely moves in {clip}");
    }

    [Fact]
    public void Running_swings_each_arm_against_the_leg_on_its_side()
    {
        var world = TestWorld.InMemory();
        var runner = NewRunner(world);
        // World Z serves as the forward offset only because the runner stands unturned at the
        // origin.
        float Z(string name) => runner.FindChild(name)!.Position.Z;

        Pose(runner, "run_00", 0.15f);
        Assert.True(Z("legL.shoe") > 0.2f && Z("armL.hand") < -0.1f, "left leg forward, left arm back");
        Assert.True(Z("legR.shoe") < -0.2f && Z("armR.hand") > 0.1f, "right leg back, right arm forward");

        // The times 0.15 and 0.45 are taken as half a cycle apart, so the signs of the left side
        // must be the reverse of those above.
        Pose(runner, "run_00", 0.45f);
        Assert.True(Z("legL.shoe") < -0.2f && Z("armL.hand") > 0.1f, "half a stride later the sides swap");
    }

    [Theory]
    [InlineData("down_20_p")]
    [InlineData("down_22")]
    public void Falls_end_lying_flat_on_the_ground_and_leave_the_root_alone(string clip)
    {
        var host = new HeadlessHost();
        SceneObject runner = null!;
        // A place away from the origin shows whether a clip moves the root: one that reset the
        // position to zero would go unnoticed there.
        var at = new Vector3(3f, 0f, -2f);
        host.Load("field", w => runner = NewRunner(w, at));
        var skull = runner.FindChild("skull")!;
        // Read before the clip starts. The check that it exceeds 1.5 proves the head began high,
        // so a low head afterwards is the result of the fall.
        float standingHead = skull.Position.Y;

        runner.Require<ClipPlayer>().Play(clip);
        host.Run(3f); // well past the clip's end: it must hold the last pose

        Assert.True(standingHead > 1.5f);
        Assert.True(skull.Position.Y < 0.45f, $"head still at {skull.Position.Y}");
        Assert.True(runner.FindChild("chest")!.Position.Y < 0.4f);
        // The y of a unit up vector is the cosine of its angle to the vertical, so below 0.05
        // means within about 3 degrees of level.
        Assert.True(MathF.Abs(runner.FindChild("hips")!.Placement.Up.Y) < 0.05f, "the body lies flat");
        var (low, high) = VerticalExtent(runner);
        Assert.True(high < 0.75f, $"something sticks up to {high}");
        Assert.True(low > -0.25f, $"something sinks to {low}");
        // Compared exactly, without a tolerance: the fall has to be made by the parts below the
        // root.
        Assert.Equal(at, runner.Placement.Position);
        Assert.Equal(Quaternion.Identity, runner.Placement.LocalRotation);
    }

    [Fact]
    public void Looping_clips_end_where_they_start()
    {
        var loops = Figures.HumanoidClips().Append(Figures.ManyLeggedWalk()).Append(Figures.DollLookAround())
            .Where(c => c.Wrap == ClipWrap.Loop).ToList();

        // The exact count keeps the loop below from passing on an empty or shortened list. Adding
        // or removing a looping clip means changing it.
        Assert.Equal(6, loops.Count);
        foreach (var clip in loops)
            foreach (var curve in clip.Curves)
                Assert.True(Vector3.Distance(curve.Evaluate(0f), curve.Evaluate(clip.Length)) < 1e-3f, $"{clip.Name} jumps at the loop on {curve.Path}");
    }

    [Fact]
    public void Doll_is_tall_with_its_own_animatable_eyes_under_a_turnable_root()
    {
        var world = TestWorld.InMemory();
        var doll = Figures.Doll(world, position: new Vector3(0f, 0f, 10f));
        // A second doll in the same world shows whether eye materials are shared between dolls.
        // They must not be, nor between the two eyes of one doll, so that changing one eye leaves
        // the others alone.
        var other = Figures.Doll(world, name: "Other");

        Assert.NotNull(doll.FindChild("model"));
        Assert.Empty(doll.Components);
        var left = doll.FindChild("ojoIzq")!;
        var right = doll.FindChild("ojoDer")!;
        Assert.True(left.Position.X > right.Position.X, "its left eye is on its left (+X)");
        Assert.NotSame(left.Get<Shape>()!.Material, right.Get<Shape>()!.Material);
        Assert.NotSame(left.Get<Shape>()!.Material, other.FindChild("ojoIzq")!.Get<Shape>()!.Material);
        var (low, high) = VerticalExtent(doll);
        Assert.InRange(low, -0.05f, 0.05f);
        Assert.InRange(high, 8f, 10f);

        // A half turn carries an eye from offset z to -z, so a drop of more than 1 means the eyes
        // sit over 0.5 in front of the root, on its +Z side.
        var eyeBefore = left.Position;
        doll.Placement.TurnAboutUp(180f);
        Assert.True(left.Position.Z < eyeBefore.Z - 1f, "turning the root turns the face");
    }

    [Fact]
    public void Spider_and_car_have_their_named_parts_and_the_spider_walks()
    {
        var world = TestWorld.InMemory();
        var spider = Figures.ManyLegged(world, "spider");
        var car = Figures.Vehicle(world, "car", new Material("paint", Color.Red));

        foreach (var part in new[] { "body", "head" }.Concat(Enumerable.Range(0, 8).Select(i => "leg" + i)))
            Assert.NotNull(spider.FindChild(part));
        foreach (var part in new[] { "body", "cabin", "wheel0", "wheel1", "wheel2", "wheel3" })
            Assert.NotNull(car.FindChild(part));

        var legs = Enumerable.Range(0, 8).Select(i => spider.FindChild("leg" + i)!.Placement).ToArray();
        var player = spider.Require<ClipPlayer>();
        player.Play("walk");
        player.Sample();
        // ToArray takes the rotations now. Left as a lazy query, it would read them after the
        // second Sample and compare each leg with itself.
        var start = legs.Select(l => l.LocalRotation).ToArray();
        player.State("walk")!.Time = 0.125f;
        player.Sample();
        for (int i = 0; i < 8; i++)
            Assert.True(DegreesBetween(start[i], legs[i].LocalRotation) > 5f, $"leg{i} does not move");
    }
}
