using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

public class ObjectsAndMessagesTests
{
    private sealed class Linker : Behaviour
    {
        public SceneObject? Part;
        public Placement? PartPlacement;
        public Shape? PartShape;
        public Linker? Self;
        public SceneObject? Outside;
        public Material? Paint;
        public object? Anything;
    }

    [Fact]
    public void A_spawned_copy_points_at_its_own_parts_and_shares_everything_outside_the_template()
    {
        var w = new World();
        var outside = w.CreateObject("player");
        var paint = new Material("red", Color.White);
        var template = w.CreateTemplate("Spider");
        template.Tag = "Enemy";
        var leg = w.CreateTemplatePart("leg", template);
        var legShape = leg.Add(new Shape { Material = paint });
        var link = template.Add(new Linker());
        link.Part = leg;
        link.PartPlacement = leg.Placement;
        link.PartShape = legShape;
        link.Self = link;
        link.Outside = outside;
        link.Paint = paint;
        link.Anything = leg;

        var one = w.Spawn(template);
        var two = w.Spawn(template);
        Assert.Equal("Spider(Clone)", one.Name);
        Assert.Equal("Enemy", one.Tag);
        foreach (var copy in new[] { one, two })
        {
            var c = copy.Get<Linker>()!;
            var copyLeg = copy.FindChild("leg")!;
            Assert.NotSame(link, c);
            Assert.Same(copyLeg, c.Part);
            Assert.Same(copyLeg.Placement, c.PartPlacement);
            Assert.Same(copyLeg.Get<Shape>(), c.PartShape);
            Assert.NotSame(legShape, c.PartShape);
            Assert.Same(c, c.Self);
            Assert.Same(copyLeg, c.Anything);
            Assert.Same(outside, c.Outside);
            Assert.Same(paint, c.Paint);
            Assert.Same(paint, copyLeg.Get<Shape>()!.Material);
        }
        Assert.NotSame(one.FindChild("leg"), two.FindChild("leg"));
        // The template itself is untouched and never part of the world.
        Assert.Same(leg, link.Part);
        Assert.Null(w.FindIncludingInactive("Spider"));
        Assert.DoesNotContain(legShape, w.Render.Shapes);
        Assert.Equal(2, w.Render.Shapes.Count);
    }

    [Fact]
    public void Queries_follow_creation_order_and_skip_inactive_objects()
    {
        var w = new World();
        SceneObject Tagged(string name, string tag, SceneObject? parent = null)
        {
            var o = w.CreateObject(name, parent);
            o.Tag = tag;
            return o;
        }
        var e1 = Tagged("dup", "Enemy");
        var e2 = Tagged("dup", "Enemy");
        Tagged("player", "Player");
        var closed = w.CreateObject("closed");
        var e3 = Tagged("e3", "Enemy", closed);
        var e4 = Tagged("e4", "Enemy");
        e2.SetActive(false);
        closed.SetActive(false);

        var found = new List<SceneObject> { e4 }; // filled afresh
        Assert.Equal(2, w.FindAllWithTag("Enemy", found));
        Assert.Equal(new[] { e1, e4 }, found);
        Assert.Same(e1, w.FindWithTag("Enemy"));

        e1.SetActive(false);
        e2.SetActive(true);
        closed.SetActive(true);
        w.FindAllWithTag("Enemy", found);
        Assert.Equal(new[] { e2, e3, e4 }, found); // creation order, not activation order
        Assert.Same(e2, w.Find("dup"));
        Assert.Same(e1, w.FindIncludingInactive("dup"));
        Assert.Null(w.Find("nobody"));
        Assert.Equal(0, w.FindAllWithTag("Nobody", found));
    }

    private abstract class Base : Behaviour
    {
        private void Ping() => Shared<Trace>().Add($"{GetType().Name}:Ping");
    }

    private sealed class First : Base
    {
        private void Hit() => Shared<Trace>().Add("First:Hit");
        private void Hit(int n) => Shared<Trace>().Add($"First:Hit{n}");
    }

    private sealed class Second : Behaviour
    {
        public void Hit(int n) => Shared<Trace>().Add($"Second:Hit{n}");
    }

    private sealed class Bystander : Behaviour { }

    [Theory]
    [InlineData("Hit", null, Receiver.Required, "First:Hit", 0)]
    [InlineData("Hit", 7, Receiver.Required, "First:Hit7 Second:Hit7", 0)]
    [InlineData("Hit", 7, Receiver.Optional, "First:Hit7 Second:Hit7", 0)]
    [InlineData("Ping", null, Receiver.Required, "First:Ping", 0)] // a private operation of a base class
    [InlineData("Ping", 1, Receiver.Required, "", 1)]             // exists, but not with an int
    [InlineData("Missing", null, Receiver.Required, "", 1)]
    [InlineData("Missing", 3, Receiver.Required, "", 1)]
    [InlineData("Missing", null, Receiver.Optional, "", 0)]
    [InlineData("Missing", 3, Receiver.Optional, "", 0)]
    public void Messages_reach_every_behaviour_with_the_operation_and_a_required_one_logs_when_none_has_it(
        string operation, int? argument, Receiver receiver, string expected, int errors)
    {
        var host = Kit.Host();
        var target = host.World.CreateObject("target");
        target.Add<Bystander>();
        target.Add<First>();
        target.Add<Second>();
        var sender = host.World.CreateObject("sender").Add<Bystander>();

        if (argument is int n) sender.Send(target, operation, n, receiver);
        else sender.Send(target, operation, receiver);

        Assert.Equal(expected, Kit.TraceOf(host.World).ToString());
        Assert.Equal(errors, Kit.Errors(host));
        if (errors > 0) Assert.True(host.Log.Contains(LogLevel.Error, $"\"{operation}\" sent to \"target\""));
    }

    private sealed class Flags
    {
        public bool Running;
    }

    private sealed class FlagReader : Behaviour
    {
        public Flags Read() => Shared<Flags>();
    }

    [Fact]
    public void Class_wide_state_is_one_instance_per_world()
    {
        var a = new World();
        var b = new World();
        a.Shared<Flags>().Running = true;
        Assert.False(b.Shared<Flags>().Running);
        Assert.Same(a.Shared<Flags>(), a.CreateObject("x").Add<FlagReader>().Read());
        Assert.NotSame(a.Shared<Flags>(), b.Shared<Flags>());
    }

    [Fact]
    public void Spawning_under_a_parent_places_the_copy_in_world_space()
    {
        var w = new World();
        var parent = w.CreateObject("parent");
        parent.Placement.LocalPosition = new Vector3(10, 0, 0);
        var template = w.CreateTemplate("T");
        var copy = w.Spawn(template, new Vector3(1, 2, 3), Angles.AboutY(90), parent);
        Assert.Same(parent, copy.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), copy.Position) < 1e-5f);
        Assert.Equal(new Vector3(-9, 2, 3), copy.Placement.LocalPosition);
        Assert.Equal(90f, copy.Placement.EulerAngles.Y, 3);
    }
}
