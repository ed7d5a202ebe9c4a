/*
 * Guards against memory allocation in the engine's frame loop. Two objects with colliders, bodies,
 * a looping clip, a state animator and a Busy behaviour run next to a small user interface. Busy
 * keeps timers, routines and messages going between the two. After a warm-up the test measures
 * allocated bytes in rounds of 200 frames and passes on the first round that shows zero.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

public class SteadyStateTests
{
    private sealed class Busy : Behaviour
    {
        public SceneObject Peer = null!;
        public int Count;

        protected internal override void BeforeFirstFrame()
        {
            RunRepeating(nameof(Tick), 0.05f, 0.05f);
            RunLater(nameof(Rearm), 0.1f);
            StartRoutine(Frames());
            StartRoutine(Seconds());
        }

        protected internal override void EveryFrame()
        {
            Placement.TurnAboutUp(1f);
            Send(Peer, nameof(Tick));
            // Carries an int argument, so boxing it anew on each send would show up in the
            // measurement.
            Send(Peer, nameof(Add), 2, Receiver.Optional);
        }

        protected internal override void OnContactStay(Contact contact) => Count += contact.OtherName.Length;
        private void Tick() => Count++;
        private void Add(int n) => Count += n;
        /// <summary>
        /// Schedules itself again, so arming a one-shot timer is part of the measured work and not
        /// just of the start.
        /// </summary>
        private void Rearm() => RunLater(nameof(Rearm), 0.1f);

        /// <summary>
        /// The iterator object is created once, at StartRoutine. The endless loop means that no new
        /// one is needed while measuring.
        /// </summary>
        private IEnumerator<Wait> Frames()
        {
            while (true) { Count++; yield return Wait.NextFrame; }
        }

        private IEnumerator<Wait> Seconds()
        {
            while (true) { Count++; yield return Wait.Seconds(0.1f); }
        }
    }

    [Fact]
    public void A_busy_frame_allocates_nothing_once_running()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var w = host.World;
        var canvas = w.CreateObject("ui");
        canvas.Add<Canvas>();
        w.CreateObject("button", canvas).Add(new UiButton { Shortcut = Key.Space });
        w.CreateObject("field", canvas).Add(new UiInputField { Anchor = new Vector2(0.5f, 1f) });
        var a = w.CreateObject("a");
        var b = w.CreateObject("b");
        b.Position = new Vector3(0.5f, 0, 0);
        foreach (var o in new[] { a, b })
        {
            o.Add<SphereCollider>();
            o.Add<Body>();
            o.Add(new ClipPlayer().Add(new Clip("bob", 1f, ClipWrap.Loop,
                new Curve("", CurveProperty.Scale, new Keyframe(0, Vector3.One), new Keyframe(1, new Vector3(2, 2, 2))))
            {
                // Fires halfway through each one-second loop and names Tick, an operation that
                // Busy has.
                Events = [new ClipEvent(0.5f, "Tick")],
            })).Play("bob");
            o.Add(new StateAnimator()).AddState(new AnimatorState("s", 1f, (_, _) => { }, loop: true)).Play("s");
        }
        // Added after the loop because each Busy needs the other object as its peer.
        a.Add(new Busy { Peer = b });
        b.Add(new Busy { Peer = a });
        host.PointerMove(new Vector2(640, 360)); // hovering over the button
        // Five seconds of game time, in which first-use work such as filling caches or growing
        // lists can finish before measuring begins.
        host.Steps(300);

        // A per-frame allocation shows in every round; one-off runtime work (the JIT tiering up) does not.
        var rounds = new List<long>();
        for (int round = 0; round < 8; round++)
        {
            // Counts the current thread only, so allocations made on other threads would not
            // appear.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Steps(200);
            // The difference is taken before Add runs, and the next reading comes after it, so
            // growth of this list stays out of the figures.
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (rounds[^1] == 0) break;
        }
        Assert.True(rounds[^1] == 0, "bytes allocated per 200 frames: " + string.Join(", ", rounds));
        // Shows that the behaviours really ran; an idle scene would also allocate nothing.
        Assert.True(a.Get<Busy>()!.Count > 0);
    }
}
