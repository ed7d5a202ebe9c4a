/*
 * Checks when shapes share a Material and when they get one of their own. Reading Material returns
 * whatever the shape was given, possibly shared; reading OwnMaterial gives the shape a private
 * copy on first use and the same one after that. Assigning Material, or spawning a copy of the
 * object, starts the shape off as a sharer again.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_copy_has_every_setting_and_changes_apart_from_the_original()
    {
        var texture = new Texture("grass", 2, 2);
        var m = new Material("floor", new Color(0.2f, 0.4f, 0.6f, 0.8f), texture) { Emission = 0.5f, Tiling = new Vector2(3, 4), Unlit = true };
        var c = m.Copy();
        Assert.NotSame(m, c);
        Assert.Equal((m.Name, m.Color, m.MainTexture, m.Emission, m.Tiling, m.Unlit), (c.Name, c.Color, c.MainTexture, c.Emission, c.Tiling, c.Unlit));
        c.Color = Color.Red;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), m.Color);
    }

    /// <summary>A floor stain that fades out through its shape's own material.</summary>
    private sealed class Fader : Behaviour
    {
        public bool Fades;

        protected internal override void EveryFrame()
        {
            if (!Fades) return;
            // Going through Material here would fade the stain on all shapes that share it.
            var own = Get<Shape>()!.OwnMaterial!;
            // White starts with alpha 1, so three frames give 0.75, 0.5 and 0.25.
            own.Color = own.Color with { A = own.Color.A - 0.25f };
        }
    }

    [Fact]
    public void A_spawned_copy_that_fades_its_own_material_leaves_its_siblings_sharing_the_template_material()
    {
        var w = TestWorld.InMemory();
        var shared = new Material("stain", Color.White);
        var template = w.CreateTemplate("Stain");
        template.Add(new Shape { Material = shared });
        template.Add(new Fader());
        // A shape outside the template shares the material too, so the test also sees a change
        // that leaks past the spawned copies.
        var standing = w.CreateObject("other").Add(new Shape { Material = shared });

        var copies = Enumerable.Range(0, 3).Select(_ => w.Spawn(template)).ToArray();
        copies[1].Get<Fader>()!.Fades = true;
        for (int i = 0; i < 3; i++) w.Step(0.25f);

        var fading = copies[1].Get<Shape>()!;
        Assert.NotSame(shared, fading.Material);
        Assert.Equal(0.25f, fading.Material!.Color.A, 5); // its own copy, made once, changed on each of three frames
        Assert.Equal(Color.White, shared.Color);
        foreach (var sibling in new[] { copies[0], copies[2] }) Assert.Same(shared, sibling.Get<Shape>()!.Material);
        Assert.Same(shared, standing.Material);
        Assert.Same(shared, template.Get<Shape>()!.Material);
    }

    [Fact]
    public void A_copy_of_an_object_with_its_own_material_makes_its_own_on_first_change()
    {
        var w = TestWorld.InMemory();
        var original = w.CreateObject("stain");
        var shape = original.Add(new Shape { Material = new Material("stain", Color.White) });
        var own = shape.OwnMaterial!;
        Assert.Same(own, shape.OwnMaterial); // asked again: the same one

        var copy = w.Spawn(original).Get<Shape>()!;
        Assert.Same(own, copy.Material); // shared until it is changed
        // The copy leaves the shared material at this read, before the colour is set, so the
        // original stays white.
        copy.OwnMaterial!.Color = Color.Red;
        Assert.Equal(Color.White, own.Color);

        shape.Material = own; // given a material again: shared, so the next change copies it
        Assert.NotSame(own, shape.OwnMaterial);
    }
}
