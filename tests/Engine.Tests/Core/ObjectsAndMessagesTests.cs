/*
 * Tests how a world copies templates, answers queries and delivers messages by operation name. The
 * copying tests compare the references a spawned copy holds with those of its template: references
 * into the template must lead to the copy's own parts, and references out of it stay shared. The
 * query tests cover creation order and inactive or removed objects. The message tests send to
 * objects that carry small behaviours, which write to a trace shared within the world; its text
 * shows who was reached and in what order, and logged errors show the sends that found no
 * receiver.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

public class ObjectsAndMessagesTests
{
    /// <summary>
    /// Holds references of several declared types, so that one copy shows how each kind is carried
    /// over.
    /// </summary>
    private sealed class Linker : Behaviour
    {
        public SceneObject? Part;
        public Placement? PartPlacement;
        public Shape? PartShape;
        public Linker? Self;
        public SceneObject? Outside;
        public Material? Paint;
        /// <summary>
        /// Declared as plain object, so a copy can only be led to its own part by the value held
        /// here, not by the field's type.
        /// </summary>
        public object? Anything;
        public List<SceneObject> Wheels = new();
        public Shape[] Lamps = [];
    }

    [Fact]
    public void A_spawned_copy_gets_its_own_lists_and_arrays_of_its_parts_and_keeps_outside_entries()
    {
        var w = TestWorld.InMemory();
        var road = w.CreateObject("road");
        var car = w.CreateTemplate("Car");
        var link = car.Add(new Linker());
        // Four entries inside the template and one outside it, five in all, show that entries are
        // mapped one by one and not the list as a whole.
        for (int i = 0; i < 4; i++) link.Wheels.Add(w.CreateTemplatePart($"wheel{i}", car));
        link.Wheels.Add(road);
        var lamp = w.CreateTemplatePart("lamp", car).Add(new Shape());
        // The null entry must come through as null and must not upset the mapping of its
        // neighbour.
        link.Lamps = [lamp, null!];

        var one = w.Spawn(car).Get<Linker>()!;
        var two = w.Spawn(car).Get<Linker>()!;
        foreach (var c in new[] { one, two })
        {
            Assert.NotSame(link.Wheels, c.Wheels);
            // Expected are the copy's own four wheels in their old order, followed by the very
            // same road object.
            Assert.Equal(Enumerable.Range(0, 4).Select(i => c.Owner.FindChild($"wheel{i}")!).Append(road), c.Wheels);
            Assert.NotSame(link.Lamps, c.Lamps);
            Assert.Same(c.Owner.FindChild("lamp")!.Get<Shape>(), c.Lamps[0]);
            Assert.Null(c.Lamps[1]);
        }
        Assert.NotSame(one.Wheels, two.Wheels);
        one.Wheels.RemoveAt(0); // a copy's list is its own: neither the template nor a sibling sees the change
        Assert.Equal(5, two.Wheels.Count);
        Assert.Equal(5, link.Wheels.Count);
        Assert.Same(car.FindChild("wheel0"), link.Wheels[0]);
    }

    /// <summary>Removes its targets in its frame step, then asks every kind of query for them.</summary>
    private sealed class Remover : Behaviour
    {
        public SceneObject[] Targets = [];
        public readonly List<string> Seen = new();

        protected internal override void EveryFrame()
        {
            // Targets is emptied after the removal, so the queries run in a single frame and Seen
            // gets one set of answers. Without this return, later frames would add the answers
            // again.
            if (Targets.Length == 0) return;
            foreach (var t in Targets) World.Remove(t);
            Targets = [];
            var found = new List<SceneObject>();
            World.FindAllWithTag("persona", found);
            Seen.AddRange(found.Select(o => "tag:" + o.Name));
            if (World.FindWithTag("persona") is { } first) Seen.Add("first tag:" + first.Name);
            // "child" is not a target itself; it has to vanish from the answers because its parent
            // was removed.
            foreach (var name in new[] { "gone", "child", "kept" })
            {
                if (World.Find(name) != null) Seen.Add("name:" + name);
                if (World.FindIncludingInactive(name) != null) Seen.Add("any:" + name);
            }
            var bodies = new List<Collider>();
            World.FindAll(bodies);
            Seen.AddRange(bodies.Select(b => "type:" + b.Owner.Name));
            if (World.FindFirst<Collider>() is { } body) Seen.Add("first type:" + body.Owner.Name);
        }
    }

    [Fact]
    public void Queries_skip_objects_removed_earlier_in_the_same_frame_and_their_children()
    {
        var w = TestWorld.InMemory();
        // Each person carries a name, the tag and a collider, so that the queries by name, by tag
        // and by type could all find it.
        SceneObject Person(string name, SceneObject? parent = null)
        {
            var o = w.CreateObject(name, parent);
            o.Tag = "persona";
            o.Add(new SphereCollider());
            return o;
        }
        var gone = Person("gone");
        Person("child", gone);
        Person("kept");
        var remover = w.CreateObject("remover").Add(new Remover { Targets = [gone] });
        w.Step(0.25f); // starts
        w.Step(0.25f); // removes, then asks

        // Six kinds of query give one entry each, all for "kept". The exact list also fails if a
        // query returns a removed object beside the right one.
        Assert.Equal(["tag:kept", "first tag:kept", "name:kept", "any:kept", "type:kept", "first type:kept"], remover.Seen);
        Assert.True(gone.IsDestroyed); // and at the end of the frame it is gone for good
    }

    /// <summary>Holds another template and a part of its own; can spawn or fail while it is being copied.</summary>
    private sealed class Maker : Behaviour
    {
        public SceneObject? Other;
        public SceneObject? Part;
        public SceneObject? SpawnWhileCopied;
        public SceneObject? Made;
        public bool Fail;

        /// <summary>
        /// Runs in the middle of a copy: the exception leaves through Spawn with the copy half
        /// made, and the nested Spawn starts a second copy before the first is finished.
        /// </summary>
        protected internal override void OnCloned(Component original)
        {
            if (Fail) throw new InvalidOperationException("copy failed");
            if (SpawnWhileCopied != null) Made = World.Spawn(SpawnWhileCopied);
        }
    }

    // The cloner keeps its original-to-copy map from one spawn to the next: what one copy mapped
    // (also a copy that failed half-way, or one made while another was being made) must not leak
    // into the references of the next.
    [Fact]
    public void Copies_made_one_after_another_inside_one_another_or_after_a_failure_map_only_their_own_parts()
    {
        var w = TestWorld.InMemory();
        var stain = w.CreateTemplate("Stain");
        var stainPart = w.CreateTemplatePart("blob", stain);
        stain.Add(new Maker { Part = stainPart });
        var spider = w.CreateTemplate("Spider");
        var leg = w.CreateTemplatePart("leg", spider);
        // Other is a template too, but not part of this one, so a spider's copy must go on
        // pointing at the stain template itself.
        var maker = spider.Add(new Maker { Other = stain, Part = leg });
        var broken = w.CreateTemplate("Broken");
        broken.Add(new Maker { Other = spider, Fail = true });

        // For copies of the spider only. Once a stain has been copied, a leftover entry from stain
        // to its copy would turn Other into that copy, and the first assertion would catch it.
        void Check(SceneObject copy)
        {
            var m = copy.Get<Maker>()!;
            Assert.Same(stain, m.Other);
            Assert.Same(copy.FindChild("leg"), m.Part);
        }

        var s1 = w.Spawn(stain);
        Assert.Same(s1.FindChild("blob"), s1.Get<Maker>()!.Part);
        Check(w.Spawn(spider)); // after the stain template was copied

        Assert.Throws<InvalidOperationException>(() => w.Spawn(broken));
        Check(w.Spawn(spider)); // after a copy that failed

        // From here on, copying a spider also copies a stain inside it. The outer copy must still
        // hold the stain template, and the inner one its own blob.
        maker.SpawnWhileCopied = stain;
        var outer = w.Spawn(spider);
        Check(outer);
        var inner = outer.Get<Maker>()!.Made!;
        Assert.Same(inner.FindChild("blob"), inner.Get<Maker>()!.Part);
        // Both parts are called "blob", so the copy's part is also checked not to be the
        // template's.
        Assert.NotSame(stainPart, inner.Get<Maker>()!.Part);
    }

    [Fact]
    public void A_spawned_copy_points_at_its_own_parts_and_shares_everything_outside_the_template()
    {
        var w = TestWorld.InMemory();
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
        // A reference to itself: the copy must point at itself, not back at the template's
        // behaviour.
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
        // The lookup is by the exact name: the copies are called "Spider(Clone)" and do not match,
        // so null means that the template itself is not found.
        Assert.Null(w.FindIncludingInactive("Spider"));
        Assert.DoesNotContain(legShape, w.Render.Shapes);
        // Two copies with one leg shape each make 2; the template's shape would make it 3.
        Assert.Equal(2, w.Render.Shapes.Count);
    }

    [Fact]
    public void Queries_follow_creation_order_and_skip_inactive_objects()
    {
        var w = TestWorld.InMemory();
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
        // One object is switched off itself and e3 through its parent, so only e1 and e4 are left
        // to find.
        e2.SetActive(false);
        closed.SetActive(false);

        var found = new List<SceneObject> { e4 }; // filled afresh
        Assert.Equal(2, w.FindAllWithTag("Enemy", found));
        Assert.Equal(new[] { e1, e4 }, found);
        Assert.Same(e1, w.FindWithTag("Enemy"));

        // Now e1 is off, while e2 and e3 are active again. They were switched on after e4 but
        // created before it, which tells the two orders apart.
        e1.SetActive(false);
        e2.SetActive(true);
        closed.SetActive(true);
        w.FindAllWithTag("Enemy", found);
        Assert.Equal(new[] { e2, e3, e4 }, found); // creation order, not activation order
        Assert.Same(e2, w.Find("dup"));
        // Both objects are named "dup": the search over inactive ones too returns e1, the first
        // created, where Find had to pass over it.
        Assert.Same(e1, w.FindIncludingInactive("dup"));
        Assert.Null(w.Find("nobody"));
        Assert.Equal(0, w.FindAllWithTag("Nobody", found));
    }

    private abstract class Base : Behaviour
    {
        /// <summary>
        /// Reflection on a derived class does not list private methods of its base, so finding this
        /// one takes a walk up the base classes. GetType gives the actual class, hence
        /// "First:Ping".
        /// </summary>
        private void Ping() => Shared<Trace>().Add($"{GetType().Name}:Ping");
    }

    private sealed class First : Base
    {
        /// <summary>
        /// Two overloads under one name: the argument sent, or its absence, decides which one runs.
        /// </summary>
        private void Hit() => Shared<Trace>().Add("First:Hit");
        private void Hit(int n) => Shared<Trace>().Add($"First:Hit{n}");
    }

    private sealed class Second : Behaviour
    {
        public void Hit(int n) => Shared<Trace>().Add($"Second:Hit{n}");
    }

    /// <summary>
    /// Has no operations. It serves as the sender, and on a target as a component that a send must
    /// pass over.
    /// </summary>
    private sealed class Bystander : Behaviour { }

    private sealed class Speaker : Behaviour
    {
        public void Say(string text) => Shared<Trace>().Add($"Say:{text}");
        public void Hit(int n) => Shared<Trace>().Add($"Hit{n}");
    }

    /// <summary>
    /// A receiver must have both the name and a fitting parameter. "Hit" sent with "hola" finds
    /// only Hit(int), which counts as no receiver: one error if required, silence if optional.
    /// </summary>
    [Theory]
    [InlineData("Say", Receiver.Required, "Say:hola", 0)]
    [InlineData("Say", Receiver.Optional, "Say:hola", 0)]
    [InlineData("Hit", Receiver.Required, "", 1)]  // exists, but not with a string
    [InlineData("Hit", Receiver.Optional, "", 0)]
    [InlineData("Missing", Receiver.Required, "", 1)]
    public void A_message_can_carry_a_string_under_the_same_receiver_rules(string operation, Receiver receiver, string expected, int errors)
    {
        var host = Kit.Host();
        var target = host.World.CreateObject("target");
        target.Add<Bystander>();
        target.Add<Speaker>();
        host.World.CreateObject("sender").Add<Bystander>().Send(target, operation, "hola", receiver);

        Assert.Equal(expected, Kit.TraceOf(host.World).ToString());
        Assert.Equal(errors, Kit.Errors(host));
        if (errors > 0) Assert.True(host.Log.Contains(LogLevel.Error, $"Message \"{operation}\" sent to \"target\" has no receiver"));
    }

    [Fact]
    public void A_clip_event_sends_its_string_to_an_operation_that_takes_one_and_none_otherwise()
    {
        var host = Kit.Host();
        var o = host.World.CreateObject("speaker");
        o.Add<Speaker>();
        o.Add<First>();
        o.Add(new ClipPlayer().Add(new Clip("talk", 1f, ClipWrap.Once, new Curve("", CurveProperty.Position, new Keyframe(0, Vector3.Zero)))
        {
            // With frames of 0.25 seconds, four steps pass all three times. "Say" with "uno"
            // reaches Say(string) and "Hit" without a string reaches Hit(). The last "Say" has no
            // string, so it fits nothing, and that logs no error.
            Events = [new ClipEvent(0.1f, "Say", "uno"), new ClipEvent(0.3f, "Hit"), new ClipEvent(0.6f, "Say")],
        })).Play("talk");
        host.Steps(4);
        Assert.Equal("Say:uno First:Hit", Kit.TraceOf(host.World).ToString());
        Assert.Equal(0, Kit.Errors(host));
    }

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

        // Null stands for a send without argument. In the first row only First has a Hit() without
        // parameter, so Second is left out, and one receiver is enough to avoid the error.
        if (argument is int n) sender.Send(target, operation, n, receiver);
        else sender.Send(target, operation, receiver);

        Assert.Equal(expected, Kit.TraceOf(host.World).ToString());
        Assert.Equal(errors, Kit.Errors(host));
        if (errors > 0) Assert.True(host.Log.Contains(LogLevel.Error, $"\"{operation}\" sent to \"target\""));
    }

    [Fact]
    public void Resolved_names_reach_the_receivers_of_the_moment_and_repeated_sends_allocate_nothing()
    {
        var host = Kit.Host();
        var w = host.World;
        var target = w.CreateObject("target");
        target.Add<First>();
        var sender = w.CreateObject("sender").Add<Bystander>();
        var hit = w.Messages.Resolve("Hit");
        Assert.Same(hit, w.Messages.Resolve(new string(['H', 'i', 't']))); // by content, not by reference

        sender.Send(target, hit, 1);
        target.Add<Second>(); // a receiver added later is found on the next send
        sender.Send(target, "Hit", 2);
        // Sent without argument, so only First answers: Second has no Hit() without parameter.
        sender.Send(target, hit);
        Assert.Equal("First:Hit1 First:Hit2 Second:Hit2 First:Hit", Kit.TraceOf(w).ToString());

        var quiet = w.CreateObject("quiet");
        quiet.Add<Bystander>();
        sender.Send(quiet, hit);                       // required: logged every time, like a send by string
        sender.Send(quiet, hit, 5, Receiver.Optional); // optional: nothing
        Assert.Equal(1, Kit.Errors(host));

        var counted = w.CreateObject("counted");
        counted.Add<Counter>();
        var bump = w.Messages.Resolve("Bump");
        // One send of each kind before the measurement, so that whatever a first send sets up is
        // not counted in the loop.
        sender.Send(counted, bump);
        sender.Send(counted, "Bump", 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            sender.Send(counted, bump);
            sender.Send(counted, "Bump", i); // alternating names and argument kinds stay cached
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One send beforehand and 1000 in the loop make 1001 for each overload.
        Assert.Equal((1001, 1001), (counted.Get<Counter>()!.Plain, counted.Get<Counter>()!.WithInt));
    }

    private sealed class Grower : Behaviour
    {
        // Returns a value, which a send drops; the first call adds a receiver and sends again.
        public int Hit(int n)
        {
            Shared<Trace>().Add($"Grower:Hit{n}");
            // Only the value 1 sends again; the nested send arrives here with 2 and stops, so
            // there is no endless recursion.
            if (n == 1)
            {
                Owner.Add<Second>();
                Send(Owner, "Hit", 2);
            }
            return n;
        }
    }

    [Fact]
    public void A_send_reaches_the_receivers_of_its_start_when_one_of_them_changes_the_components_and_sends_again()
    {
        var host = Kit.Host();
        var target = host.World.CreateObject("target");
        target.Add<Grower>();
        target.Add<First>();
        host.World.CreateObject("sender").Add<Bystander>().Send(target, "Hit", 1);

        // The send of 1 starts with Grower and First as receivers. Grower adds Second and sends 2,
        // which reaches all three before the outer send goes on to First. Second never gets the 1,
        // as it was not there when that send began.
        Assert.Equal("Grower:Hit1 Grower:Hit2 First:Hit2 Second:Hit2 First:Hit1", Kit.TraceOf(host.World).ToString());
        Assert.Equal(0, Kit.Errors(host));
    }

    /// <summary>
    /// Counts its calls instead of writing to the trace, since building strings would allocate
    /// during the measurement.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Plain, WithInt;
        public void Bump() => Plain++;
        public void Bump(int n) => WithInt++;
    }

    private sealed class Flags
    {
        public bool Running;
    }

    /// <summary>
    /// Reads the shared state from inside a behaviour, to compare it with what the world itself
    /// returns.
    /// </summary>
    private sealed class FlagReader : Behaviour
    {
        public Flags Read() => Shared<Flags>();
    }

    [Fact]
    public void Class_wide_state_is_one_instance_per_world()
    {
        var a = TestWorld.InMemory();
        var b = TestWorld.InMemory();
        // Set in one world only; the other world's instance must still have the default, false.
        a.Shared<Flags>().Running = true;
        Assert.False(b.Shared<Flags>().Running);
        Assert.Same(a.Shared<Flags>(), a.CreateObject("x").Add<FlagReader>().Read());
        Assert.NotSame(a.Shared<Flags>(), b.Shared<Flags>());
    }

    [Fact]
    public void Spawning_under_a_parent_places_the_copy_in_world_space()
    {
        var w = TestWorld.InMemory();
        var parent = w.CreateObject("parent");
        parent.Placement.LocalPosition = new Vector3(10, 0, 0);
        var template = w.CreateTemplate("T");
        // The position given is in world space. With the unrotated parent at x = 10, a world x of
        // 1 becomes a local x of 1 - 10 = -9, while y and z stay as they are.
        var copy = w.Spawn(template, new Vector3(1, 2, 3), Angles.AboutY(90), parent);
        Assert.Same(parent, copy.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), copy.Position) < 1e-5f);
        Assert.Equal(new Vector3(-9, 2, 3), copy.Placement.LocalPosition);
        Assert.Equal(90f, copy.Placement.EulerAngles.Y, 3);
    }
}
