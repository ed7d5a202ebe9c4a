/*
 * Checks what a paused world still runs, how a modal captures shortcut keys, and for how long a
 * requested pause is visible to the game. The tests build a headless host whose frames last 0.25
 * s, add small behaviours that record what reaches them, step the host by hand and compare the
 * record with an exact list. What is recorded depends on the frame count, so adding or removing a
 * step shifts the expected lists.
 */
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests;

public class PauseTests
{
    /// <summary>
    /// Probe records no app-level hooks, so these overrides write them to the same trace in the
    /// same "label:hook@frame" form, which the prefix checks rely on.
    /// </summary>
    private sealed class AppHooks : Probe
    {
        protected internal override void OnAppPaused() => Rec("app-paused");
        protected internal override void OnAppResumed() => Rec("app-resumed");
    }

    private sealed class Ticker : Behaviour
    {
        public int Fired;
        public void Tick() => Fired++;
    }

    [Fact]
    public void Paused_world_steps_only_the_ui_but_app_hooks_reach_everyone_and_resume_gives_back_the_scale()
    {
        var host = Kit.Host();
        var w = host.World;
        var game = w.CreateObject("game").Add(new AppHooks { Label = "game" });
        var ui = w.CreateObject("ui").Add(new Probe { Label = "ui", RunsWhilePaused = true });
        var timer = w.CreateObject("timer").Add(new Ticker());
        host.Step();
        timer.RunLater(nameof(Ticker.Tick), 0.5f);
        // At this speed a frame adds 0.0625 s of scaled time, so the 0.5 s timer needs 8 running
        // frames. The 20 paused steps would be more than enough if the clock moved, and the 10
        // steps after the resume are enough for exactly one call.
        w.Time.SetSpeed(0.25f);

        w.Pause();
        // Clearing after the pause leaves only lines written while paused; earlier "game:frame"
        // lines would otherwise fail the check below.
        Kit.TraceOf(w).Lines.Clear();
        host.Steps(20);
        w.AppPaused();
        w.AppResumed();
        var lines = Kit.TraceOf(w).Lines;
        Assert.Equal(20, lines.Count(l => l.StartsWith("ui:frame", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.StartsWith("game:frame", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("game:app-paused", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("game:app-resumed", StringComparison.Ordinal));
        Assert.Equal(0, timer.Fired);
        Assert.True(host.Audio.Paused);

        w.Resume();
        Assert.Equal(0.25f, w.Time.TimeScale);
        Assert.False(host.Audio.Paused);
        host.Steps(10);
        Assert.Equal(1, timer.Fired);
        Assert.Contains(Kit.TraceOf(w).Lines, l => l.StartsWith("game:frame", StringComparison.Ordinal));
    }

    [Fact]
    public void A_modal_takes_the_keys_and_the_key_that_opens_it_presses_nothing_on_it()
    {
        var host = Kit.Host();
        var w = host.World;
        var canvas = w.CreateObject("canvas");
        canvas.Add(new Canvas());
        var clicks = new List<string>();
        var modal = w.CreateObject("modal", canvas);
        UiButton Button(string name, Key key, SceneObject parent, Action? then = null)
        {
            var b = w.CreateObject(name, parent).Add(new UiButton { Shortcut = key });
            b.OnClick.Add(() => { clicks.Add(name); then?.Invoke(); });
            return b;
        }
        // "open" and "close" share Escape on purpose: if one press also reached the modal it has
        // just opened, "close" would be recorded right after "open".
        Button("open", Key.Escape, canvas, () => w.Ui.Modal = modal);
        Button("behind", Key.Enter, canvas);
        Button("close", Key.Escape, modal, () => w.Ui.Modal = null);
        Button("yes", Key.Enter, modal);

        host.PressKey(Key.Escape);
        Assert.Equal(["open"], clicks);
        host.PressKey(Key.Enter);
        Assert.Equal(["open", "yes"], clicks);
        host.PressKey(Key.Escape);
        Assert.Equal(["open", "yes", "close"], clicks);
        Assert.Null(w.Ui.Modal);
    }

    private sealed class PauseWatcher : Behaviour
    {
        /// <summary>
        /// One entry per frame stepped, so the index in the list is the frame's position since the
        /// watcher was added.
        /// </summary>
        public readonly List<bool> Seen = new();
        protected internal override void EveryFrame() => Seen.Add(Input.PauseRequested);
    }

    [Fact]
    public void A_pause_asked_by_the_host_is_handed_over_and_seen_by_the_game_for_one_frame_only()
    {
        var host = Kit.Host();
        var watcher = host.World.CreateObject("watcher").Add(new PauseWatcher());
        host.Step();
        host.World.Answers.Post(PlatformAnswers.App, PlatformAnswers.PauseAsked);
        host.Steps(3);
        // Handed over after the behaviours of its frame: the next frame sees it, the one after no more.
        Assert.Equal([false, false, true, false], watcher.Seen);
    }

    private sealed class PauseAsker : Behaviour
    {
        public bool Ask;
        protected internal override void EveryFrame()
        {
            if (Ask) World.AskPause();
            Ask = false;
        }
    }

    [Fact]
    public void A_pause_asked_between_frames_is_seen_by_the_coming_frame_and_one_asked_inside_a_frame_by_the_next()
    {
        var host = Kit.Host();
        // The asker is added before the watcher and so steps first in a frame; the second half of
        // the test needs that order.
        var asker = host.World.CreateObject("asker").Add(new PauseAsker());
        var watcher = host.World.CreateObject("watcher").Add(new PauseWatcher());
        host.Step();
        host.World.AskPause();
        host.Steps(2);
        asker.Ask = true; // asked inside a frame, before the watcher steps: raised for the next, so every behaviour sees the same frame
        host.Steps(3);
        // The first entry is the step before any request. The request made between frames gives
        // true, then false; the one made inside a frame gives false in that frame, true in the
        // next, then false.
        Assert.Equal([false, true, false, false, true, false], watcher.Seen);
    }
}
