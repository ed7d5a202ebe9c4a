using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brunela.Engine;

namespace Brunela.Benchmarks;

/// <summary>
/// One physics step of the spider floor: a floor box under a crowd of bodies with sphere colliders
/// of the small spiders' size crossing it toward negative x between z −3 and 3, many touching.
/// The sweep along x beside the plain test of every pair, at 10, 50 and 200 creatures.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameBenchmark.ShortInProcess))]
public class PhysicsBenchmark
{
    private World _world = null!;

    [Params(10, 50, 200)]
    public int Creatures { get; set; }

    [Params(false, true)]
    public bool EveryPair { get; set; }

    private sealed class Drift : Behaviour
    {
        public Vector3 Velocity;

        protected override void EveryFrame()
        {
            var p = Owner.Position + Velocity * Time.FrameTime;
            // Off the far end of the floor and back in at the entry, as new spiders come.
            if (p.X < -30f) p.X += 47f;
            if (p.Z < -3f || p.Z > 3f) Velocity.Z = -Velocity.Z;
            Owner.Position = p;
        }
    }

    public static World Build(int creatures, bool everyPair, ulong seed = 3)
    {
        var world = new World(new WorldOptions { Seed = seed, Services = Services.InMemory() });
        world.Physics.TestEveryPair = everyPair;
        var floor = world.CreateObject("floor");
        floor.Position = new Vector3(-6f, -0.5f, 0f);
        floor.Add(new BoxCollider { Size = new Vector3(87f, 1f, 48f) });
        var r = world.Random;
        for (int i = 0; i < creatures; i++)
        {
            var o = world.CreateObject("creature" + i);
            o.Position = new Vector3(r.Range(-30f, 17f), 0f, r.Range(-3f, 3f));
            float scale = r.Range(0.9f, 1.3f);
            o.Placement.LocalScale = new Vector3(scale);
            o.Add(new SphereCollider { Center = new Vector3(0f, 0.57f, 0f), Radius = 1.14f });
            o.Add(new Body());
            o.Add(new Drift { Velocity = new Vector3(-8f * r.Range(0.8f, 1.5f), 0f, r.Range(0, 10) > 4 ? 3f : 0f) });
        }
        // A second of steps, so the contact sets are at their size.
        for (int i = 0; i < 50; i++) world.Step(world.Time.PhysicsStep);
        return world;
    }

    [GlobalSetup]
    public void Setup() => _world = Build(Creatures, EveryPair);

    /// <summary>A frame of one physics step.</summary>
    [Benchmark]
    public void Step() => _world.Step(_world.Time.PhysicsStep);
}
