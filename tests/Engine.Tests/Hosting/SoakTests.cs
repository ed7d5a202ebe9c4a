/*
 * Runs small scenes through the soak and checks its report: soft locks with their starting time,
 * counted exceptions and the number of frames. Scene builds the registry for these runs, with a
 * button that goes away after a given time and, if asked, a behaviour that throws. The last test
 * needs no soak and checks on a plain host which changes the state hash notices.
 */
using System.Numerics;
using System.Text;
using Xunit;

namespace Brunela.Engine.Tests.Hosting;

public class SoakTests
{
    private sealed class Thrower : Behaviour
    {
        protected internal override void EveryFrame()
        {
            // Throws only on Enter, so the test depends on the soak pressing that key by itself.
            if (Input.KeyPressed(Key.Enter)) throw new InvalidOperationException("boom");
        }
    }

    /// <summary>A button on screen for <paramref name="buttonFor"/> seconds, then nothing the player can reach or see change.</summary>
    private static SceneRegistry Scene(float buttonFor, bool thrower = false)
    {
        var scenes = new SceneRegistry();
        scenes.Register("s", w =>
        {
            var ui = w.CreateObject("ui");
            ui.Add<Canvas>();
            var button = w.CreateObject("b", ui);
            button.Add(new UiButton());
            // At zero the button is inactive from the start, so no frame offers a control. A time
            // of 1000 s outlasts the runs of 60 and 120 s.
            if (buttonFor <= 0) button.SetActive(false);
            else w.Remove(button, buttonFor);
            if (thrower) w.CreateObject("t").Add<Thrower>();
        });
        return scenes;
    }

    [Theory]
    [InlineData(1000f, 0, -1.0)]   // a control all along: never locked
    [InlineData(0f, 1, 0.0)]       // nothing at all: locked from the start
    [InlineData(20f, 1, 20.0)]     // the control goes at 20 s: locked from then
    public void A_stretch_with_no_control_and_no_progress_is_a_soft_lock(float buttonFor, int locks, double from)
    {
        // With the button gone at 20 s, 100 s are left, well over the limit of 30. The lock is
        // dated from the start of that stretch, 20, and not from 50, when the limit is reached.
        var report = Soak.Run("s", Scene(buttonFor), new SoakOptions { Seconds = 120, SoftLockSeconds = 30 });
        Assert.Equal(locks, report.SoftLocks.Count);
        if (locks > 0) Assert.InRange(report.SoftLocks[0], from, from + 0.5);
    }

    [Fact]
    public void Exceptions_in_game_code_are_counted_and_the_soak_goes_on()
    {
        var report = Soak.Run("s", Scene(1000f, thrower: true), new SoakOptions { Seconds = 60 });
        Assert.True(report.Exceptions > 0);
        Assert.Equal(report.Exceptions, report.Errors);
        Assert.Contains("boom", report.FirstErrors[0], StringComparison.Ordinal);
        // 60 s at 60 frames a second: the frames that threw are counted too.
        Assert.Equal(3600, report.Frames);
        Assert.Contains($"exceptions {report.Exceptions}", report.Format(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_state_hash_sees_names_activity_positions_texts_and_the_store()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var o = w.CreateObject("o");
        var t = w.CreateObject("t").Add(new UiText());
        ulong h0 = StateHash.Of(w);
        var changes = new (string What, Action Do, Action Undo)[]
        {
            ("name", () => o.Name = "p", () => o.Name = "o"),
            ("active", () => o.SetActive(false), () => o.SetActive(true)),
            ("position", () => o.Position = new Vector3(0, 0.01f, 0), () => o.Position = Vector3.Zero),
            ("text", () => t.Text = "x", () => t.Text = ""),
            ("store", () => w.Store.SetInt("k", 1), () => w.Store.DeleteKey("k")),
        };
        foreach (var (what, change, undo) in changes)
        {
            change();
            Assert.True(StateHash.Of(w) != h0, what);
            // Each undo must bring back h0 exactly, which also gives the next change the same
            // starting point.
            undo();
            Assert.True(StateHash.Of(w) == h0, what + " undone");
        }
        o.Position = new Vector3(0, 0.0001f, 0); // below the rounding
        Assert.Equal(h0, StateHash.Of(w));
    }
}
