/*
 * Inspects the creature templates that CreatureFixture exposes as f.T. The first test reads the
 * templates themselves: facing, colliders, bodies, tags, clips and named children. The second
 * spawns copies of the single walker template and checks that each copy's tag and skin agree.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class TemplateTests
{
    [Fact]
    public void Every_creature_faces_negative_x_with_its_own_x_toward_positive_z_and_carries_what_its_code_needs()
    {
        var f = new CreatureFixture();
        var t = f.T;
        // GrupoGris is a group, so its children are checked in its place.
        var creatures = new[] { t.Spd1, t.Spd2, t.Spd3, t.SpdBlanco, t.SpdGordo, t.SpdGordoJefe, t.Hombre, t.Coche }
            .Concat(t.GrupoGris.Children).ToList();
        foreach (var c in creatures)
        {
            var rot = c.Placement.Rotation;
            // Local z must map to world −x and local x to world +z. Two axes pin the whole
            // rotation, a quarter turn about y, so a creature that faces the right way but is
            // rolled fails too.
            Assert.True(Vector3.Distance(new Vector3(-1f, 0f, 0f), Vector3.Transform(Vector3.UnitZ, rot)) < 1e-4f, c.Name);
            Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, rot)) < 1e-4f, c.Name);
            Assert.NotNull(c.Get<Collider>());
            Assert.NotNull(c.Get<Body>());
        }
        foreach (var s in new[] { t.Spd1, t.Spd2, t.Spd3, t.SpdBlanco, t.SpdGordo, t.SpdGordoJefe }.Concat(t.GrupoGris.Children))
            Assert.Equal("arania", s.Tag);
        foreach (var s in new[] { t.Spd1, t.Spd2, t.Spd3, t.SpdBlanco }.Concat(t.GrupoGris.Children))
            Assert.NotNull(s.Get<SphereCollider>());
        foreach (var s in new[] { t.Spd1, t.Spd2, t.Spd3, t.SpdBlanco, t.SpdGordo })
            Assert.False(s.FindChild("Cartel")!.ActiveSelf);
        foreach (var s in new[] { t.SpdGordo, t.SpdGordoJefe })
            foreach (var clip in new[] { "Attack", "Death" })
                Assert.NotNull(s.GetInChildren<ClipPlayer>()!.State(clip));
        var walkerClips = t.Hombre.GetInChildren<ClipPlayer>()!;
        foreach (var clip in new[] { "walk04", "run01", "run02", "down_21", "down_20_p" })
            Assert.NotNull(walkerClips.State(clip));
        Assert.Equal(4, t.Coche.Get<animacoche>()!.Ruedas.Count);
        Assert.Equal("SpiderBlanca", t.SpdBlanco.Name);
    }

    [Fact]
    public void One_walker_template_gives_zombies_and_persons_each_dressed_for_its_kind()
    {
        var f = new CreatureFixture(seed: 9);
        var kinds = new Dictionary<string, int>();
        for (int i = 0; i < 40; i++)
        {
            // With step: false, tag and skin must already be settled when Spawn returns.
            var w = f.Spawn(f.T.Hombre, 300f, 0f, step: false);
            kinds[w.Tag] = kinds.GetValueOrDefault(w.Tag) + 1;
            var skin = w.FindChild("skull")!.Get<Shape>()!.Material!.Name;
            Assert.Equal(w.Tag == "zombie" ? "zombie.skin" : "skin", skin);
            f.World.Remove(w);
        }
        // A kind that never came counts as 0 and fails its range; the count of 2 below rules out a
        // third tag.
        Assert.InRange(kinds.GetValueOrDefault("zombie"), 10, 30);
        Assert.InRange(kinds.GetValueOrDefault("persona"), 10, 30);
        Assert.Equal(2, kinds.Count);
    }
}
