using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class CarTests
{
    [Fact]
    public void The_car_crosses_at_forty_units_a_second_wheels_turning_and_goes_past_x_minus_74()
    {
        var f = new CreatureFixture();
        var car = f.World.Spawn(f.T.Coche);
        var start = car.Placement.Position;
        Assert.Equal(SpiderTemplates.CarAt, start);
        var wheel = car.Get<animacoche>()!.Ruedas[0];
        Assert.Same(car, wheel.Parent!.Parent); // the copy's own wheels, not the template's
        var wheelAt = wheel.Placement.LocalRotation;
        f.Host.Steps(6); // spawned between frames: it starts and moves in each of the six
        // Six frames of 1/60 s make 0.1 s, so x should fall by 4 and z rise by 0.1.
        float moved = 6 * f.Host.FrameTime;
        Assert.Equal(start.X - 40f * moved, car.Placement.Position.X, 2);
        Assert.Equal(start.Z + 1f * moved, car.Placement.Position.Z, 2);
        // The dot of two unit quaternions is the cosine of half the angle between them. Abs treats
        // q and -q as one rotation, and the clamp stops rounding from giving Acos a value above 1,
        // hence NaN. Here 0.1 s should give 50 degrees.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(wheelAt, wheel.Placement.LocalRotation)), 0f, 1f)) * Angles.Rad2Deg;
        Assert.Equal(500f * moved, turned, 0);

        f.Host.StepUntilOrFail(() => car.IsDestroyed, 3f);
        Assert.InRange(f.Now, (start.X + 74f) / 40f, (start.X + 74f) / 40f + 0.1f);
    }

    [Fact]
    public void Spiders_it_touches_die_and_count_persons_are_saved_zombies_are_left_alone()
    {
        var f = new CreatureFixture(seed: 12);
        var car = f.World.Spawn(f.T.Coche);
        car.Get<animacoche>()!.Enabled = false; // parked until everything stands in its path
        float z = SpiderTemplates.CarAt.Z + 0.5f;
        var spider = f.Spawn(f.T.Spd1, 0f, z);
        var fat = f.Spawn(f.T.SpdGordo, -5f, z);
        SceneObject? person = null, zombie = null;
        // A walker's tag shows only after spawning, so copies are drawn until one of each kind is
        // held; surplus ones are removed to keep them out of the car's path.
        for (int tries = 0; person == null || zombie == null; tries++)
        {
            Assert.True(tries < 100, "no person and zombie walker among 100 spawns");
            var w = f.Spawn(f.T.Hombre, -10f, z);
            if (w.Tag == SceneNames.PersonTag && person == null) person = w;
            else if (w.Tag == SceneNames.ZombieTag && zombie == null) zombie = w;
            else f.World.Remove(w);
        }
        foreach (var o in new[] { spider, fat, person, zombie })
            foreach (var b in o.Components.OfType<Behaviour>()) b.Enabled = false; // they stand still
        car.Get<animacoche>()!.Enabled = true;

        f.Host.StepUntilOrFail(() => car.IsDestroyed, 3f);
        Assert.True(spider.Get<animaspider>()!.Muerta);
        Assert.True(fat.Get<spidergordo>()!.Muerta);
        Assert.True(person.IsDestroyed);
        Assert.False(zombie.IsDestroyed);
        // The comparison is exact, so it also proves that the person's death sent the manager no
        // report.
        Assert.Equal(["SpiderMuerto 2", "SpiderMuerto 2"], f.Got);
        foreach (var name in new[] { "Spd1(Clone)", "SpdGordo(Clone)", "Hombre(Clone)" })
            Assert.True(f.Host.Log.Contains(name));
    }
}
