/*
 * Checks contacts between colliders, the pace of the physics steps, and rays cast from a camera.
 * Contact cases build a small world in a HeadlessHost, let Toucher write each report into the
 * world's shared Trace, and compare that text, so the order of reports is checked along with their
 * content. With a frame time of 0.02 s one host step runs one physics step, which makes the
 * reports countable. The ray cases use a plain in-memory world and ask its physics or camera
 * directly, without stepping.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Writes contacts as short text: "a+b/Wall/BoxCollider" when a touch begins, with the other's
    /// tag and collider type, and "a=b" for each further step it lasts. The two signs let a test
    /// tell a new touch from a lasting one.
    /// </summary>
    private sealed class Toucher : Behaviour
    {
        protected internal override void OnContact(Contact c) =>
            Shared<Trace>().Add($"{Owner.Name}+{c.OtherName}/{c.OtherTag}/{c.OtherCollider.GetType().Name}");

        protected internal override void OnContactStay(Contact c) => Shared<Trace>().Add($"{Owner.Name}={c.OtherName}");
    }

    private static Collider Make(string shape) => shape switch
    {
        "sphere" => new SphereCollider(),              // radius 0.5
        "box" => new BoxCollider(),                    // 1 × 1 × 1
        "capsule" => new CapsuleCollider(),            // radius 0.5, height 2, upright
        "capsuleX" => new CapsuleCollider { Direction = 0 },
        _ => throw new ArgumentException(shape),
    };

    /// <summary>A world stepped once per physics step, with a body "a" at the origin and a plain collider "b".</summary>
    private static (HeadlessHost Host, SceneObject A, SceneObject B) Pair(string shapeA, string shapeB, Vector3 bAt, float aYaw = 0f)
    {
        // The frame time equals the physics interval. A longer frame would run several steps and
        // repeat the stay reports.
        var host = new HeadlessHost(frameTime: 0.02f);
        var a = host.World.CreateObject("a");
        a.Tag = "Runner";
        a.Placement.LocalRotation = Angles.AboutY(aYaw);
        // Only "a" gets a Body, which is enough for both objects to hear of the contact, as both
        // carry a Toucher.
        a.Add(Make(shapeA));
        a.Add<Body>();
        a.Add<Toucher>();
        var b = host.World.CreateObject("b");
        b.Tag = "Wall";
        b.Position = bAt;
        b.Add(Make(shapeB));
        b.Add<Toucher>();
        return (host, a, b);
    }

    /// <summary>
    /// The two distances lie 0.1 to either side of the point where the shapes just meet on the x
    /// axis. Two reaches of 0.5 meet at 1.0, a lying capsule and a sphere at 1 + 0.5 = 1.5, and two
    /// lying capsules at 2.0.
    /// </summary>
    [Theory]
    [InlineData("sphere", "sphere", 0.9f, 1.1f)]
    [InlineData("sphere", "box", 0.9f, 1.1f)]
    [InlineData("box", "sphere", 0.9f, 1.1f)]
    [InlineData("box", "box", 0.9f, 1.1f)]
    [InlineData("capsule", "sphere", 0.9f, 1.1f)]
    [InlineData("capsule", "box", 0.9f, 1.1f)]
    [InlineData("capsule", "capsule", 0.9f, 1.1f)]
    [InlineData("capsuleX", "sphere", 1.4f, 1.6f)] // lying along x: reaches 1 from its centre
    [InlineData("capsuleX", "capsuleX", 1.9f, 2.1f)]
    public void Overlap_reports_contact_once_then_stay_every_step_until_apart(string shapeA, string shapeB, float touching, float apart)
    {
        var (host, _, b) = Pair(shapeA, shapeB, new Vector3(touching, 0, 0));
        var trace = Kit.TraceOf(host.World);
        host.Steps(3);
        string bType = b.Get<Collider>()!.GetType().Name;
        string aType = host.World.Find("a")!.Get<Collider>()!.GetType().Name;
        // Three steps give one pair of first contacts and then two pairs of stays, with "a" told
        // before "b" each time.
        Assert.Equal($"a+b/Wall/{bType} b+a/Runner/{aType} a=b b=a a=b b=a", trace.ToString());

        // The old lines are dropped so that the next check sees only what parting produces, which
        // is nothing: no report marks the end of a touch.
        trace.Lines.Clear();
        b.Position = new Vector3(apart, 0, 0);
        host.Steps(2);
        Assert.Empty(trace.Lines);

        // Coming back must read as a new contact with "+". If the pair were still remembered from
        // before, it would be reported as a stay.
        b.Position = new Vector3(touching, 0, 0);
        host.Step();
        Assert.Equal($"a+b/Wall/{bType} b+a/Runner/{aType}", trace.ToString());
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(45f, true)] // the turned box's corner reaches 0.71 from its centre
    public void A_turned_box_touches_by_its_corner(float yaw, bool touches)
    {
        // At 1.15 the unturned box falls short, since 0.5 + 0.5 = 1.0. Turned by 45 degrees its
        // corner points along x and reaches 0.71 + 0.5 = 1.21, which overlaps.
        var (host, _, _) = Pair("box", "sphere", new Vector3(1.15f, 0, 0), yaw);
        host.Step();
        Assert.Equal(touches, Kit.TraceOf(host.World).Lines.Count > 0);
    }

    [Theory]
    [InlineData("no body")]
    [InlineData("collider disabled")]
    [InlineData("object inactive")]
    [InlineData("one body")]
    public void No_contact_without_a_body_or_with_a_switched_off_collider(string setup)
    {
        // The pair starts out deeply overlapping, so silence in each case comes from the change
        // made below and not from distance.
        var (host, a, b) = Pair("sphere", "sphere", new Vector3(0.5f, 0, 0));
        switch (setup)
        {
            case "no body":
                var plain = host.World.CreateObject("plain");
                plain.Add<SphereCollider>();
                plain.Add<Toucher>();
                // The only body is moved far away, which leaves "plain" and "b" overlapping with
                // no body between them.
                a.Position = new Vector3(50, 0, 0);
                b.Position = new Vector3(0.5f, 0, 0);
                break;
            case "collider disabled": b.Get<Collider>()!.Enabled = false; break;
            case "object inactive": b.SetActive(false); break;
            case "one body": // two parts of one body never touch each other
                // The part sits at its parent's origin, right inside the parent's own sphere. It
                // has no Body, so it belongs to that of "a"; "b" is moved off so that it cannot
                // add reports.
                var part = host.World.CreateObject("part", a);
                part.Add<SphereCollider>();
                b.Position = new Vector3(50, 0, 0);
                break;
        }
        host.Steps(3);
        Assert.Empty(Kit.TraceOf(host.World).Lines);
    }

    [Fact]
    public void A_collider_on_a_child_reports_the_body_object_as_the_other_and_tells_both()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var runner = host.World.CreateObject("runner");
        runner.Tag = "Player";
        runner.Add<Body>();
        runner.Add<Toucher>();
        var foot = host.World.CreateObject("foot", runner);
        // The foot's sphere reaches down to -1.5 and the top of the mine lies at -1.4, so they
        // overlap by 0.1. The runner itself has no collider.
        foot.Placement.LocalPosition = new Vector3(0, -1, 0);
        foot.Add<SphereCollider>();
        foot.Add<Toucher>();
        var mine = host.World.CreateObject("mine");
        mine.Position = new Vector3(0, -1.5f, 0);
        mine.Add(new BoxCollider { Size = new Vector3(2, 0.2f, 2) });
        mine.Add<Toucher>();
        host.Step();
        // One touch gives three reports: the collider's own object hears it first, then the object
        // with the body, then the mine. The mine is given the runner's name and tag but the foot's
        // collider, so a handler can check the tag without knowing how the runner is built.
        Assert.Equal(new[] { "foot+mine/Untagged/BoxCollider", "runner+mine/Untagged/BoxCollider", "mine+runner/Player/SphereCollider" },
            Kit.TraceOf(host.World).Lines);
    }

    /// <summary>Moves its object by a fixed velocity and turn every frame.</summary>
    private sealed class Drift : Behaviour
    {
        public Vector3 Velocity;
        public float Turn;

        protected internal override void EveryFrame()
        {
            Owner.Position += Velocity * Time.FrameTime;
            Owner.Placement.LocalRotation *= Angles.AboutY(Turn * Time.FrameTime);
        }
    }

    /// <summary>
    /// A crowd of every shape (turned boxes, capsules along each axis, spheres, parts of bodies,
    /// plain colliders, a floor under all, one lost far away) drifting through each other; returns
    /// every contact reported, in order.
    /// </summary>
    private static List<string> CrowdContacts(bool everyPair)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        host.World.Physics.TestEveryPair = everyPair;
        // The fixed seed makes both runs build the same crowd. The numbers are drawn in sequence,
        // so adding, removing or reordering a call to R changes the placement of everything after
        // it.
        var rnd = new Random(7);
        float R(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
        var floor = host.World.CreateObject("floor");
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(60, 1, 10) });
        floor.Add<Toucher>();
        var far = host.World.CreateObject("far");
        // So far out, neighbouring float values are a whole unit apart; the object checks that
        // such a position does not upset the search for pairs.
        far.Position = new Vector3(1e7f, 0, 0);
        far.Add<SphereCollider>();
        far.Add<Body>();
        for (int i = 0; i < 150; i++)
        {
            var o = host.World.CreateObject("o" + i);
            o.Position = new Vector3(R(-20, 20), R(0, 1.5f), R(-4, 4));
            o.Placement.LocalRotation = Angles.FromEuler(new Vector3(R(-40, 40), R(0, 360), R(-40, 40)));
            o.Placement.LocalScale = new Vector3(R(0.5f, 1.5f), R(0.5f, 1.5f), R(0.5f, 1.5f));
            o.Add(Make(new[] { "sphere", "box", "capsule", "capsuleX" }[i % 4]));
            // One object in three stays without a body, so the crowd also holds pairs that must be
            // passed over.
            if (i % 3 != 0) o.Add<Body>();
            if (i % 7 == 0)
            {
                var part = host.World.CreateObject("part" + i, o);
                part.Placement.LocalPosition = new Vector3(0.8f, 0, 0);
                // The part has no body of its own. Where its parent has one it counts as part of
                // that body, and otherwise it is a plain collider.
                part.Add(new CapsuleCollider { Direction = 2, Radius = 0.2f });
            }
            o.Add<Toucher>();
            o.Add(new Drift { Velocity = new Vector3(R(-6, 6), 0, R(-1, 1)), Turn = R(-90, 90) });
        }
        host.Steps(100);
        return Kit.TraceOf(host.World).Lines;
    }

    [Fact]
    public void The_sweep_along_x_reports_the_contacts_of_every_pair_in_the_same_order()
    {
        var sweep = CrowdContacts(everyPair: false);
        var every = CrowdContacts(everyPair: true);
        // Two empty lists would also be equal, so the crowd has to meet often enough for the
        // comparison to mean something.
        Assert.True(every.Count > 2000, $"only {every.Count} contacts: the crowd hardly meets");
        // The floor spans the whole crowd in x, so it overlaps nearly everyone along the swept
        // axis and is the hard case for a search that works by x.
        Assert.Contains(every, l => l.StartsWith("floor+", StringComparison.Ordinal));
        // The lists are compared line by line, so a right set of contacts in another order fails
        // too.
        Assert.Equal(every, sweep);
    }

    [Fact]
    public void Physics_steps_at_its_fixed_interval_whatever_the_frame_rate()
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        host.Steps(10); // 0.5 s of game time
        // Half a second at 0.02 s per step makes 25 steps. A frame of 0.05 s holds two and a half,
        // so the remainder has to be carried over to the next frame: dropping it would give 20.
        Assert.Equal(25, host.World.Physics.StepsRun);
        host.World.Time.Freeze(FreezeReason.MoreLives);
        host.Steps(10);
        // While the game time is frozen the frames go on but the physics count stands still.
        Assert.Equal(25, host.World.Physics.StepsRun);
    }

    [Fact]
    public void A_ray_from_the_camera_through_the_screen_centre_hits_the_nearest_object_within_range()
    {
        var w = TestWorld.InMemory();
        var cam = w.CreateObject("camera");
        cam.Position = new Vector3(0, 1, -10);
        var camera = cam.Add<Camera>();
        var behind = w.CreateObject("behind");
        behind.Position = new Vector3(0, 1, -20);
        // Lies straight behind the camera on the same line, so it would be hit if the ray ran both
        // ways.
        behind.Add(new SphereCollider { Radius = 3f });
        var far = w.CreateObject("far");
        far.Position = new Vector3(0, 1, 5);
        far.Add<SphereCollider>();
        var near = w.CreateObject("near");
        near.Position = new Vector3(0, 1, 0);
        near.Add<BoxCollider>();
        var centre = new Vector2(w.ScreenWidth / 2f, w.ScreenHeight / 2f);

        Assert.True(w.Physics.RaycastFromCamera(camera, centre, 100f, out var hit));
        Assert.Equal("near", hit.Object.Name);
        // The camera is at z = -10 and the front face of the box at -0.5, so the distance is 9.5:
        // to the surface, not to the centre.
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 1, -0.5f), hit.Point) < 1e-3f);

        // A range of 9 ends half a unit before the box, and nothing nearer is in the way.
        Assert.False(w.Physics.RaycastFromCamera(camera, centre, 9f, out _));
        Assert.False(w.Physics.RaycastFromCamera(camera, new Vector2(0, 0), 100f, out _)); // the corner sees nothing

        // With the box switched off the ray goes on to the sphere behind it, whose front is at 5 -
        // 0.5 = 4.5.
        near.Get<BoxCollider>()!.Enabled = false;
        Assert.True(w.Physics.RaycastFromCamera(camera, centre, 100f, out hit));
        Assert.Equal("far", hit.Object.Name);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 4.5f), hit.Point) < 1e-3f);

        // A ray with no direction hits nothing; it must not produce a hit from a division by zero
        // length.
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.Zero, 100f, out _));
    }

    [Fact]
    public void Screen_points_and_rays_agree()
    {
        var w = TestWorld.InMemory();
        var cam = w.CreateObject("camera");
        // The camera is turned off the axes on purpose, since a mistake in its rotation could
        // cancel out when looking straight along z.
        cam.Placement.LookAlong(new Vector3(1, -0.3f, 2));
        var camera = cam.Add<Camera>();
        var point = new Vector3(3, -1, 9);
        Assert.True(camera.WorldToScreen(point, 1280, 720, out var screen));
        var (origin, dir) = camera.ScreenPointToRay(screen, 1280, 720);
        var along = Vector3.Normalize(point - origin);
        // The dot product of two unit vectors is 1 when they point the same way, so the ray
        // through the projected point has to lead back to it.
        Assert.True(Vector3.Dot(along, dir) > 0.99999f);
        // A point behind the camera has no place on the screen, and the method says so by
        // returning false.
        Assert.False(camera.WorldToScreen(cam.Position - cam.Placement.Forward, 1280, 720, out _));
    }
}
