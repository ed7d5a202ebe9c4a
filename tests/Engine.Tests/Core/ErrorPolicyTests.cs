/*
 * Checks what happens when game code throws, for several places the world calls it from. Make
 * builds a host with a faulty object, which throws from the one place named by a string, and a
 * healthy survivor beside it. Sources pairs each of those strings with the expected start of the
 * log line and feeds both theories. With rethrowErrors off, the error is logged and the survivor
 * must not lose a frame or a tick; with it on, the exception must come out of Steps.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

/// <summary>Game code that throws is logged and the frame goes on; a test host can ask for the exception instead.</summary>
public class ErrorPolicyTests
{
    private sealed class Faulty : Behaviour
    {
        public string Where = "";

        public void Boom() => throw new InvalidOperationException("boom");

        protected internal override void BeforeFirstFrame()
        {
            if (Where == "timer") RunRepeating(nameof(Boom), 0f, 0.25f);
            if (Where == "routine") StartRoutine(Body());
            if (Where == "clip event") Get<ClipPlayer>()!.Play("c");
            if (Where == "animator effect") Get<StateAnimator>()!.Play("s");
            if (Where == "main-thread work") World.MainThread.Post(Boom);
        }

        protected internal override void EveryFrame()
        {
            if (Where == "every frame") Boom();
        }

        private IEnumerator<Wait> Body()
        {
            // The wait moves the throw out of the StartRoutine call, so it comes from a later
            // resume of the routine.
            yield return Wait.NextFrame;
            Boom();
        }
    }

    private sealed class Survivor : Behaviour
    {
        public int Frames, Ticks;
        protected internal override void BeforeFirstFrame() => RunRepeating(nameof(Tick), 0f, 0.25f);
        protected internal override void EveryFrame() => Frames++;
        private void Tick() => Ticks++;
    }

    private static (HeadlessHost, Survivor) Make(string where, bool rethrow)
    {
        var host = new HeadlessHost(frameTime: 0.25f, rethrowErrors: rethrow);
        var o = host.World.CreateObject("faulty");
        o.Add(new ClipPlayer().Add(new Clip("c", 1f, ClipWrap.Loop, new Curve("", CurveProperty.Position, new Keyframe(0, Vector3.Zero)))
        {
            // At 0.1 s the event lies well within the 0.75 s that three steps of 0.25 s cover.
            Events = [new ClipEvent(0.1f, "Boom")],
        }));
        // Lets the first call pass, so that Play returns normally and the throw comes from a later
        // call of the effect.
        bool effectThrows = false;
        o.Add(new StateAnimator()).AddState(new AnimatorState("s", 1f, (_, _) =>
        {
            if (effectThrows) throw new InvalidOperationException("boom");
            effectThrows = true; // the first call comes from Play itself, inside the start hook
        }));
        o.Add(new Faulty { Where = where });
        var survivor = host.World.CreateObject("survivor").Add<Survivor>();
        return (host, survivor);
    }

    // Each place the world calls game code from, and how its log line says where the failure was.
    public static TheoryData<string, string> Sources => new()
    {
        { "every frame", "Faulty on \"faulty\" in EveryFrame failed" },
        { "timer", "Faulty on \"faulty\" in timer \"Boom\" failed" },
        { "routine", "Faulty on \"faulty\" in a routine failed" },
        { "clip event", "Clip event \"Boom\" on \"faulty\" failed" },
        { "animator effect", "Animator state \"s\" on \"faulty\" failed" },
        { "main-thread work", "Main-thread work Faulty.Boom failed" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_failure_is_logged_whole_with_where_it_happened_and_the_rest_of_the_frame_still_runs(string where, string site)
    {
        var (host, survivor) = Make(where, rethrow: false);
        host.Steps(3);
        var line = host.Log.Lines.First(l => l.Level == LogLevel.Error).Message;
        Assert.StartsWith(site + ": System.InvalidOperationException: boom", line);
        Assert.Contains("\n   at ", line); // the stack trace comes along
        Assert.Equal(3, survivor.Frames);
        // The first tick has no delay and the next ones follow every 0.25 s, which is the frame
        // time, so three steps give three ticks.
        Assert.Equal(3, survivor.Ticks);
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_test_host_can_ask_for_the_exception(string where, string site)
    {
        // Both theories share Sources, whose rows carry two values, so this one has to accept site
        // as well.
        _ = site;
        var (host, _) = Make(where, rethrow: true);
        var ex = Assert.Throws<InvalidOperationException>(() => host.Steps(3));
        Assert.Equal("boom", ex.Message);
    }
}
