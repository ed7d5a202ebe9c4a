/*
 * Checks that a copy of a template whose copies are kept comes back from removal in the state of a
 * newly made one. Build makes a template with several kinds of component on its root and two child
 * parts, and Describe turns a copy into text for comparison. Play runs one script (spawn, alter,
 * remove, spawn again) in its own world with keeping on or off, and the first test compares the
 * two runs. The others cover numbers and allocation on reuse, changes that stop a copy from being
 * kept, delayed removals and a scene load.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

public class KeptCopiesTests
{
    /// <summary>A creature's behaviour: references into its own parts and out of them, a list and an array of parts, a value.</summary>
    private sealed class Critter : Behaviour
    {
        public SceneObject? Leg;
        public SceneObject? Outside;
        public List<SceneObject> Parts = new();
        public Shape[] Shapes = [];
        public int Counter;
    }

    /// <summary>
    /// Look is the material both template shapes share; Other is on no part until Play puts it on a
    /// copy's leg.
    /// </summary>
    private sealed record Creature(SceneObject Template, SceneObject Outside, Material Look, Material Other);

    /// <summary>A template of every kind of part a copy resets: shapes, a clip, a ribbon, a hidden sign, a behaviour with references.</summary>
    private static Creature Build(World w, bool probe = true)
    {
        var outside = w.CreateObject("outside");
        var look = new Material("look", Color.White);
        var t = w.CreateTemplate("Creature");
        t.Tag = "Creature";
        t.Add(new Shape { Kind = PrimitiveKind.Sphere, Material = look });
        var leg = w.CreateTemplatePart("leg", t);
        leg.Placement.LocalPosition = new Vector3(0.5f, 0f, 0f);
        var legShape = leg.Add(new Shape { Kind = PrimitiveKind.Capsule, Material = look });
        var sign = w.CreateTemplatePart("sign", t);
        sign.Add(new WorldText { Text = "new" });
        sign.SetActive(false);
        var line = t.Add(new LineRenderer());
        line.PointCount = 2;
        line.SetPoint(1, Vector3.UnitY);
        t.Add(new ClipPlayer().Add(new Clip("walk", 1f, ClipWrap.Loop,
            new Curve("leg", CurveProperty.Position, new Keyframe(0, Vector3.Zero), new Keyframe(1, Vector3.One)) { Smooth = false })));
        // Added after the shapes and parts because its references are taken from them. Outside is
        // the one reference that leads out of the template, so a copy must keep it as it is.
        t.Add(new Critter { Leg = leg, Outside = outside, Parts = [leg, sign], Shapes = [t.Get<Shape>()!, legShape], Counter = 1 });
        if (probe) t.Add(new Probe { Label = "c" }); // its trace of the hooks makes strings
        return new Creature(t, outside, look, new Material("other", Color.Black));
    }

    /// <summary>Everything about a copy a game could read: its tree, placements, texts, shapes, clip, ribbon and behaviour.</summary>
    private static string Describe(SceneObject copy)
    {
        var parts = new List<string>();
        void Walk(SceneObject o, string path)
        {
            var p = o.Placement;
            parts.Add($"{path}/{o.Name}[{o.Tag}] {o.ActiveSelf} {p.LocalPosition} {p.LocalRotation} {p.LocalScale}");
            // A class without a case of its own still adds its type name, so a component too many
            // or too few changes the text. References print as name@True when the part hangs
            // directly under this copy, which tells the copy's leg from the template's leg of the
            // same name.
            foreach (var c in o.Components)
                parts.Add(c switch
                {
                    Shape s => $"  shape {s.Kind} {s.Material?.Name} {s.Material?.Color}",
                    WorldText t => $"  text {t.Text}",
                    LineRenderer l => $"  line {l.PointCount} {string.Join(";", l.Points.ToArray())}",
                    ClipPlayer cp => $"  clip {string.Join(";", cp.States.Select(st => $"{st.Name} {st.Time} {st.Enabled} {st.Speed}"))}",
                    Critter k => $"  critter {k.Counter} leg={k.Leg?.Name}@{k.Leg?.Parent == copy} out={k.Outside?.Name} " +
                                 $"parts={string.Join(",", k.Parts.Select(x => $"{x.Name}@{x.Parent == copy}"))} shapes={string.Join(",", k.Shapes.Select(x => x.Owner == copy || x.Owner.Parent == copy))}",
                    _ => "  " + c.GetType().Name,
                });
            // Paths grow from the root: the copy prints as /Creature(Clone) and its leg as
            // /Creature(Clone)/leg.
            foreach (var child in o.Children) Walk(child, path + "/" + o.Name);
        }
        Walk(copy, "");
        return string.Join("\n", parts);
    }

    /// <summary>Spawns a copy, plays with every part of it, removes it and spawns again; returns both copies and what the second looks like.</summary>
    private static (SceneObject First, SceneObject Second, string Looks, List<string> Trace, List<ulong> Hashes) Play(bool keep)
    {
        var host = new HeadlessHost(frameTime: 0.25f);
        var w = host.World;
        var creature = Build(w);
        if (keep) w.KeepCopies(creature.Template);
        var hashes = new List<ulong>();
        void Step()
        {
            host.Step();
            // Hashing after each of the five steps shows a difference between the runs even if it
            // has gone by the end.
            hashes.Add(StateHash.Of(w));
        }

        var first = w.Spawn(creature.Template, new Vector3(3, 0, 0));
        Step();
        first.Placement.LocalScale = new Vector3(2);
        first.Tag = "Squashed";
        first.FindChild("leg")!.Placement.LocalRotation = Angles.AboutY(90);
        first.FindChild("sign")!.SetActive(true);
        first.FindChild("sign")!.Get<WorldText>()!.Text = "squashed";
        // Painted through OwnMaterial because Material is the object the template uses too, and
        // blackening that would colour the second copy in both runs.
        first.Get<Shape>()!.OwnMaterial!.Color = Color.Black;
        first.FindChild("leg")!.Get<Shape>()!.Material = creature.Other;
        first.Get<LineRenderer>()!.SetPoint(0, Vector3.One);
        first.Get<ClipPlayer>()!.Play("walk");
        var critter = first.Get<Critter>()!;
        // Counter, Leg and Parts end up unlike the template: 9 for 1, null for the leg, three
        // entries for two. A reset has to undo a value, a reference and the contents of a list.
        critter.Counter = 9;
        critter.Leg = null;
        critter.Parts.Add(creature.Outside);
        Step();
        w.Remove(first);
        Step();
        var second = w.Spawn(creature.Template, new Vector3(4, 0, 0));
        Step();
        Step();
        return (first, second, Describe(second), Kit.TraceOf(w).Lines, hashes);
    }

    [Fact]
    public void A_kept_copy_handed_out_again_is_what_a_new_copy_would_be()
    {
        var kept = Play(keep: true);
        var made = Play(keep: false);
        Assert.Same(kept.First, kept.Second);
        Assert.NotSame(made.First, made.Second);
        Assert.Equal(made.Looks, kept.Looks);
        // Two equal texts could still be equally wrong, so the expected reset values are spelled
        // out as well.
        Assert.Contains("critter 1 leg=leg@True out=outside parts=leg@True,sign@True shapes=True,True", kept.Looks);
        Assert.Contains("shape Sphere look", kept.Looks); // the template's own material again, not the copy's black one
        Assert.Equal(made.Trace, kept.Trace); // created, enabled and started again, as a new copy
        Assert.Equal(made.Hashes, kept.Hashes);
    }

    [Fact]
    public void A_kept_copy_gets_a_new_number_and_its_spawn_allocates_nothing()
    {
        var w = TestWorld.InMemory();
        var creature = Build(w, probe: false);
        w.KeepCopies(creature.Template);
        var copy = w.Spawn(creature.Template);
        long id = copy.Id;
        w.Step(0.1f);
        // The same object goes round three times. Round 0 is the warm-up, rounds 1 and 2 must
        // measure 0 bytes, and id moves along so that each number is compared with the one just
        // before it.
        for (int i = 0; i < 3; i++)
        {
            w.Remove(copy);
            // Read after the removal, so that only the spawn falls between the two readings.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var again = w.Spawn(creature.Template);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(copy, again);
            if (i > 0) Assert.Equal(0, bytes); // the first reuse compiles the reset of each component class
            Assert.True(again.Id > id, "a copy handed out again keeps its old number");
            id = again.Id;
            w.Step(0.1f);
        }
        // The last round left the copy out in the world, and the count covers only copies waiting
        // to be handed out.
        Assert.Equal(0, w.KeptCopies(creature.Template));
    }

    [Theory]
    [InlineData("component added", false)]
    [InlineData("part moved elsewhere", false)]
    [InlineData("part added", false)]
    [InlineData("part removed on its own", true)]
    public void A_copy_is_kept_only_if_it_can_be_put_back_as_it_was_made(string change, bool kept)
    {
        var w = TestWorld.InMemory();
        var creature = Build(w);
        w.KeepCopies(creature.Template);
        var copy = w.Spawn(creature.Template);
        var leg = copy.FindChild("leg")!;
        switch (change)
        {
            case "component added": leg.Add(new BoxCollider()); break;
            case "part moved elsewhere": leg.SetParent(creature.Outside); break;
            case "part added": w.CreateObject("extra", copy); break;
            case "part removed on its own": w.Remove(leg); break;
        }
        // A frame passes first, so the part removed on its own is already gone when the copy
        // itself is taken out, and a reuse has to bring it back.
        w.Step(0.1f);
        w.Remove(copy);
        Assert.Equal(kept ? 1 : 0, w.KeptCopies(creature.Template));
        // This spawn takes the kept copy, if there is one. The spawn inside the comparison below
        // then finds none waiting and makes a new copy, so the order of the two matters.
        var again = w.Spawn(creature.Template);
        Assert.Equal(kept, ReferenceEquals(copy, again));
        Assert.Equal(Describe(w.Spawn(creature.Template)), Describe(again)); // beside a new copy
        Assert.True(again.FindChild("leg") is { IsDestroyed: false, ActiveInHierarchy: true });
    }

    [Fact]
    public void A_removal_asked_for_later_does_not_reach_the_copys_next_use_and_a_scene_load_drops_the_kept()
    {
        var host = new HeadlessHost(frameTime: 0.25f);
        var w = host.World;
        var creature = Build(w);
        w.KeepCopies(creature.Template);
        var copy = w.Spawn(creature.Template);
        // Two delayed removals, due after 1 and 2 seconds, are still pending when the copy is
        // removed at once.
        w.Remove(copy.FindChild("sign")!, 1f);
        w.Remove(copy, 2f);
        w.Remove(copy);
        host.Step();
        var again = w.Spawn(creature.Template);
        Assert.Same(copy, again);
        // Three seconds pass both due times, so a removal still tied to the reused object or its
        // sign would have struck by now.
        host.Run(3f);
        Assert.False(again.IsDestroyed);
        Assert.NotNull(again.FindChild("sign"));

        w.Remove(again);
        host.Step();
        Assert.Equal(1, w.KeptCopies(creature.Template));
        w.LoadScene("next", _ => { });
        Assert.Equal(0, w.KeptCopies(creature.Template));
        Assert.NotSame(again, w.Spawn(creature.Template));
    }
}
