using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class SteadyFloorTests
{
    [Fact]
    public void A_floor_of_every_creature_under_a_sweeping_finger_allocates_nothing_per_frame()
    {
        var f = new CreatureFixture();
        // Far up the floor, so nothing escapes, dies or reports while it is measured.
        foreach (var t in new[] { f.T.Spd1, f.T.Spd2, f.T.Spd3, f.T.SpdBlanco, f.T.SpdGordo, f.T.SpdGordoJefe, f.T.Hombre, f.T.Hombre, f.T.Hombre })
            f.Spawn(t, 400f, 0f, level: 2, step: false);
        f.World.Spawn(f.T.GrupoGris).Placement.Position = new Vector3(400f, 0f, 0f);
        var car = f.World.Spawn(f.T.Coche);
        car.Placement.Position = new Vector3(900f, 0f, 0f);
        f.World.Spawn(f.T.Spd1.Get<animaspider>()!.Mancha); // a stain fading away
        f.Host.PointerDown(new Vector2(300f, 200f));
        f.Host.Steps(90); // a stroke's time-out passes; the fat spider's finger test goes on
        for (int i = 0; i < 10; i++)
        {
            f.Host.PointerMove(new Vector2(300f + 20f * i, 200f));
            f.Host.Step();
        }
        f.Host.PointerUp();
        f.Host.Step();
        f.Host.PointerDown(new Vector2(600f, 300f)); // a fresh stroke, swept across the floor
        f.Host.Step();

        float x = 600f;
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                x += 15f;
                f.Host.PointerMove(new Vector2(x, 300f));
                f.Host.Step();
            }
        }));
        Assert.Empty(f.Got);
    }

    [Fact]
    public void Creatures_and_what_they_leave_come_back_as_kept_copies_without_allocating()
    {
        var f = new CreatureFixture();
        var w = f.World;
        var walker = f.T.Hombre.Get<animacorrupto>()!;
        var small = f.T.Spd1.Get<animaspider>()!;
        var fat = f.T.SpdGordo.Get<spidergordo>()!;
        var kinds = new[]
        {
            f.T.Spd1, f.T.Spd2, f.T.Spd3, f.T.SpdBlanco, f.T.SpdGordo, f.T.SpdGordoJefe, f.T.Hombre, f.T.Coche, f.T.GrupoGris,
            f.T.MonedaComb, f.T.BombaCombo, f.T.ExploEfect, small.Mancha, small.Salpica, fat.Mancha, fat.Salpica, fat.ManchaPantalla,
            walker.Mancha, walker.Salpica!,
        };
        foreach (var kind in kinds)
        {
            // Made once and handed out again once (the first time compiles the reset of its
            // component classes), each time stepped (its start-up runs) and removed.
            var copy = w.Spawn(kind, new Vector3(400f, 0f, 0f), null);
            for (int round = 0; round < 2; round++)
            {
                f.Host.Steps(2);
                w.Remove(copy);
                f.Host.Step();
                if (round == 0) copy = w.Spawn(kind, new Vector3(400f, 0f, 0f), null);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            var again = w.Spawn(kind, new Vector3(400f, 0f, 0f), null);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(ReferenceEquals(copy, again), $"{kind.Name} was not kept");
            Assert.True(bytes == 0, $"{kind.Name}: {bytes} B");
            w.Remove(again);
            f.Host.Step();
        }
    }
}
