/*
 * Builds a reproducible load for timing the engine's frame step: FrameBenchmark and the quick run
 * in Program both get their world from Build and then call Step on it. Build gives the agents
 * roles by index, adds one sender, runs the world past its start-up frames and has Check confirm
 * that the load is the intended one. Inside a step, Agent moves itself and keeps its timer or
 * routine going, while Sender reaches agents by operation name. The timers re-arm and the routines
 * loop for ever, so their counts hold steady however long a caller steps.
 */
using System.Numerics;
using Brunela.Engine;

namespace Brunela.Benchmarks;

/// <summary>
/// A busy steady-state world: 200 moving behaviours, 50 pending named timers (40 repeating, 10 re-armed
/// one-shots), 20 routines waiting forever (half a frame at a time, half a tenth of a second at a
/// time) and 100 messages a frame, half of them carrying an int.
/// </summary>
public static class BenchWorld
{
    /// <summary>Parts of the world that can be left out, to find which one costs what.</summary>
    [Flags]
    public enum Features
    {
        /// <summary>
        /// Each part has its own bit, so callers can clear one from All with &amp; ~; a new part
        /// must also be added to All to run by default.
        /// </summary>
        None = 0,
        Moves = 1,
        Timers = 2,
        Routines = 4,
        Messages = 8,
        All = Moves | Timers | Routines | Messages,
    }

    /// <summary>
    /// Timer and routine counts take agents from index 0 up, so their sum (40 + 10 + 20 = 70) must
    /// not exceed Agents, or Check throws.
    /// </summary>
    public const int Agents = 200, RepeatingTimers = 40, RearmedTimers = 10, Routines = 20, MessagesPerFrame = 100;
    public const float FrameTime = 1f / 60f;

    public static World Build(Features features = Features.All)
    {
        var world = new World(new WorldOptions { Seed = 7, Services = Services.InMemory() });
        var agents = new SceneObject[Agents];
        for (int i = 0; i < Agents; i++)
        {
            var o = world.CreateObject("agent" + i);
            o.Position = new Vector3(i % 20, 0, i / 20);
            var a = o.Add(new Agent { Speed = 0.5f + i % 7 * 0.1f, Moves = features.HasFlag(Features.Moves) });
            // The empty branches leave the role Plain, so dropping timers does not shift routines
            // off agents 50 to 69. Roles must be set before the first step, when BeforeFirstFrame
            // reads them.
            if (!features.HasFlag(Features.Timers) && i < RepeatingTimers + RearmedTimers) { }
            else if (!features.HasFlag(Features.Routines) && i >= RepeatingTimers + RearmedTimers && i < RepeatingTimers + RearmedTimers + Routines) { }
            else if (i < RepeatingTimers) a.Role = Agent.Kind.Repeating;
            else if (i < RepeatingTimers + RearmedTimers) a.Role = Agent.Kind.Rearmed;
            else if (i < RepeatingTimers + RearmedTimers + Routines) a.Role = i % 2 == 0 ? Agent.Kind.RoutineFrames : Agent.Kind.RoutineSeconds;
            agents[i] = o;
        }
        if (features.HasFlag(Features.Messages)) world.CreateObject("sender").Add(new Sender { Targets = agents });
        // One frame to run the start hooks, then enough to warm every path (free lists, compiled operations).
        for (int i = 0; i < 600; i++) world.Step(FrameTime);
        // The 600 steps cover ten seconds, well past the longest first delay of 0.5 s, so a timer
        // that failed to re-arm would show in the count.
        Check(world, features);
        return world;
    }

    private static void Check(World world, Features features)
    {
        int timers = features.HasFlag(Features.Timers) ? RepeatingTimers + RearmedTimers : 0;
        int routines = features.HasFlag(Features.Routines) ? Routines : 0;
        if (world.Timers.PendingCount != timers)
            throw new InvalidOperationException($"expected {timers} pending timers, found {world.Timers.PendingCount}");
        if (world.Routines.RunningCount != routines)
            throw new InvalidOperationException($"expected {routines} routines, found {world.Routines.RunningCount}");
        if (world.Log is HeadlessLog log && log.Lines.Count > 0)
            throw new InvalidOperationException("the bench world logged: " + log.Lines[0].Message);
    }

    private sealed class Agent : Behaviour
    {
        public enum Kind { Plain, Repeating, Rearmed, RoutineFrames, RoutineSeconds }

        public Kind Role;
        public float Speed;
        public bool Moves = true;
        public int Hits, Total, Ticks;
        private float _phase;

        protected override void BeforeFirstFrame()
        {
            switch (Role)
            {
                case Kind.Repeating: RunRepeating(nameof(Tick), Random.Range(0.01f, 0.5f), Random.Range(0.05f, 0.5f)); break;
                case Kind.Rearmed: RunLater(nameof(Pulse), Random.Range(0.01f, 0.2f)); break;
                case Kind.RoutineFrames: StartRoutine(EveryOtherFrame()); break;
                case Kind.RoutineSeconds: StartRoutine(EveryTenth()); break;
            }
        }

        protected override void EveryFrame()
        {
            // Without moves the hook is still called, so its call cost stays in the measurement.
            if (!Moves) return;
            _phase += Time.FrameTime;
            Placement.MoveLocal(new Vector3(0f, 0f, Speed * Time.FrameTime));
            Placement.TurnAboutUp(MathF.Sin(_phase + Time.ClockTime) * 2f);
        }

        private void Tick() => Ticks++;

        private void Pulse()
        {
            Ticks++;
            // The delay cycles through 0.05, 0.08, 0.11, 0.14 and 0.17 s; the first Pulse makes
            // Ticks 1 and so waits 0.08 s.
            RunLater(nameof(Pulse), 0.05f + (Ticks % 5) * 0.03f);
        }

        // Not private, so the senders can name them (by message, not by call).
        internal void Hit() => Hits++;

        internal void Add(int amount) => Total += amount;

        private IEnumerator<Wait> EveryOtherFrame()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.NextFrame;
                yield return Wait.NextFrame;
            }
        }

        private IEnumerator<Wait> EveryTenth()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Seconds(0.1f);
            }
        }
    }

    private sealed class Sender : Behaviour
    {
        public SceneObject[] Targets = [];
        private int _next;

        protected override void EveryFrame()
        {
            for (int i = 0; i < MessagesPerFrame; i++)
            {
                // The index carries over between frames: one frame covers agents 0 to 99, the next
                // 100 to 199.
                var target = Targets[_next++ % Targets.Length];
                if ((i & 1) == 0) Send(target, nameof(Agent.Hit));
                else Send(target, nameof(Agent.Add), i, Receiver.Optional);
            }
        }
    }
}
