/*
 * Checks when routines advance, what ends them and what their handles report. Make loads a scene
 * with one Starter and hands it the routine bodies; the first step then starts them inside a
 * frame. The bodies write notes such as "a@1" to the world's trace, and the tests compare that
 * trace after stepping the host. Frames last 0.25 seconds, the default of Kit.Host.
 */
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>Starts its routines from its first every-frame step, i.e. inside a frame.</summary>
    private sealed class Starter : Behaviour
    {
        public Func<Starter, IEnumerator<Wait>>[] Bodies = [];
        public readonly List<Routine> Handles = new();
        /// <summary>
        /// Keeps the start to a single time. EveryFrame runs again after a reactivation, and
        /// without this flag new routines would hide the fact that the old ones had ended.
        /// </summary>
        private bool _done;

        protected internal override void EveryFrame()
        {
            if (_done) return;
            _done = true;
            foreach (var body in Bodies) Handles.Add(StartRoutine(body(this)));
        }

        public void Note(string s) => Shared<Trace>().Add($"{s}@{Time.FrameCount}");
    }

    /// <summary>
    /// Loading does not run a frame, so Bodies can still be set afterwards. It has to happen before
    /// the first step, which is when Starter reads them.
    /// </summary>
    private static (HeadlessHost, Starter) Make(params Func<Starter, IEnumerator<Wait>>[] bodies)
    {
        var host = Kit.Host();
        Starter? s = null;
        host.Load("r", w => s = w.CreateObject("o").Add<Starter>());
        s!.Bodies = bodies;
        return (host, s);
    }

    private static IEnumerator<Wait> Steps(Starter s)
    {
        s.Note("first");
        yield return Wait.NextFrame;
        s.Note("next");
        yield return Wait.Seconds(0.5f);
        s.Note("half-second");
        // A wait of zero seconds still gives up the rest of the frame, hence zero@5 after
        // half-second@4.
        yield return Wait.Seconds(0f);
        s.Note("zero");
    }

    [Fact]
    public void First_step_runs_at_start_next_frame_means_the_next_one_and_seconds_count_game_time()
    {
        var (host, s) = Make(Steps);
        host.Steps(6);
        // Started in frame 1 (clock 0.25); the half second from frame 2 (clock 0.5) ends in frame 4.
        Assert.Equal("first@1 next@2 half-second@4 zero@5", Kit.TraceOf(host.World).ToString());
        Assert.True(s.Handles[0].IsDone);
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    /// <summary>
    /// Has no end of its own, so when its notes stop, something outside has stopped it.
    /// </summary>
    private static IEnumerator<Wait> Forever(Starter s, string name)
    {
        while (true)
        {
            s.Note(name);
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void Routines_of_an_object_run_side_by_side_and_end_for_good_when_it_is_deactivated()
    {
        var (host, s) = Make(x => Forever(x, "a"), x => Forever(x, "b"));
        host.Steps(2);
        Assert.Equal("a@1 b@1 a@2 b@2", Kit.TraceOf(host.World).ToString());

        s.Owner.SetActive(false);
        host.Steps(2);
        // Reactivating must not revive the routines: the trace stays as it was and the handles
        // remain done.
        s.Owner.SetActive(true);
        host.Steps(2);
        Assert.Equal("a@1 b@1 a@2 b@2", Kit.TraceOf(host.World).ToString());
        Assert.All(s.Handles, r => Assert.True(r.IsDone));
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    [Fact]
    public void Deactivating_a_parent_ends_the_routines_below_it_and_an_inactive_object_cannot_start_one()
    {
        var (host, s) = Make(x => Forever(x, "child"));
        var parent = host.World.CreateObject("parent");
        s.Owner.SetParent(parent);
        host.Step();
        // Only the parent is switched off; the routine belongs to the child, which becomes
        // inactive through it.
        parent.SetActive(false);
        host.Step();
        Assert.Equal(0, host.World.Routines.RunningCount);

        // The refused start returns a handle that is already done, not null, and the body does not
        // run even to its first yield, so "late" is missing from the trace.
        var late = s.StartRoutine(Forever(s, "late"));
        Assert.True(late.IsDone);
        Assert.True(host.Log.Contains(LogLevel.Warning, "inactive"));
        Assert.Equal("child@1", Kit.TraceOf(host.World).ToString());
    }

    [Fact]
    public void A_routine_waiting_for_a_web_request_resumes_in_the_frame_after_it_completes()
    {
        const string url = "https://example.test/board";
        WebRequest? request = null;
        IEnumerator<Wait> Fetch(Starter s)
        {
            request = s.World.Services.Web.GetText(url);
            yield return Wait.For(request);
            s.Note($"got {request.Text}");
        }
        var (host, _) = Make(Fetch);
        // Must be set before the first step, because Fetch issues its request in frame 1.
        host.Web.CompleteImmediately = false;
        host.Web.AddText(url, "hello");
        host.Steps(4);
        Assert.Empty(Kit.TraceOf(host.World).Lines);
        Assert.False(request!.IsDone);

        // Completes the request between frames 4 and 5, so the note carries frame 5.
        host.Web.CompleteAll();
        host.Step();
        Assert.Equal("got hello@5", Kit.TraceOf(host.World).ToString());
    }

    [Fact]
    public void Stopping_a_routine_or_all_of_them_prevents_further_steps()
    {
        var (host, s) = Make(x => Forever(x, "a"), x => Forever(x, "b"), x => Forever(x, "c"));
        host.Step();
        // Stopped after frame 1, so a is missing from frame 2 while b and c carry on.
        // StopAllRoutines then leaves nothing to run in frame 3.
        s.StopRoutine(s.Handles[0]);
        host.Step();
        s.StopAllRoutines();
        host.Step();
        Assert.Equal("a@1 b@1 c@1 b@2 c@2", Kit.TraceOf(host.World).ToString());
    }
}
