/*
 * Checks how PointerListener shrinks a button on a press and regrows it frame by frame after the
 * release. Rig builds a canvas with one button, to which the listener is added once its rest scale
 * is set. The first test sends the pointer through the host and the UI; the others call the
 * listener directly through Down and Up, then step the host to let the regrowth run. The pressed
 * and regrowing flags outlive a single press in some cases, so the order of the calls decides the
 * results.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.UI;

public class PointerListenerTests
{
    private const float Frame = 1f / 60f;
    private static readonly PointerEvent Any = new(Vector2.Zero);

    private sealed class Rig
    {
        public readonly HeadlessHost Host = new(frameTime: Frame);
        public SceneObject Button = null!;
        public PointerListener Listener = null!;
        public bool Clicked;

        public Rig(float rest)
        {
            Host.Load("press", w =>
            {
                var canvas = w.CreateObject("Canvas");
                canvas.Add(new Canvas());
                Button = w.CreateObject("btn", canvas);
                Button.Placement.LocalScale = new Vector3(rest);
                var button = Button.Add(new UiButton { Size = new Vector2(200f, 80f) });
                button.OnClick.Add(() => Clicked = true);
                Listener = Button.Add(new PointerListener());
            });
            Host.Step();
        }

        public float X => Button.Placement.LocalScale.X;

        /// <summary>
        /// Goes past the host's hit test and takes effect without a step, so a test can read the
        /// shrunk scale right after the call.
        /// </summary>
        public void Down() => Listener.OnPointerDown(Any);
        public void Up() => Listener.OnPointerUp(Any);
    }

    [Fact]
    public void A_press_through_the_ui_shrinks_the_button_to_0_9_and_the_release_regrows_it_to_rest_and_clicks()
    {
        var r = new Rig(1f);
        Assert.True(r.Host.World.Ui.TryGetRect(r.Button, out var rect, out _));

        r.Host.PointerDown(rect.Center);
        r.Host.Step();
        Assert.Equal(new Vector3(0.9f), r.Button.Placement.LocalScale);
        Assert.True(r.Listener.IsPressed && r.Listener.IsDown);
        r.Host.Steps(5);
        Assert.Equal(0.9f, r.X, 5); // held: no regrowth

        r.Host.PointerUp();
        var xs = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            r.Host.Step();
            xs.Add(r.X);
        }
        Assert.True(r.Clicked);
        // 0.9 × (1 + 2/60) per frame: 0.93, 0.961, 0.993, then past 1 and back to rest on the 4th frame.
        Assert.Equal(0.93f, xs[0], 3);
        Assert.True(xs[2] < 1f);
        Assert.Equal([1f, 1f, 1f], xs.Skip(3));
        Assert.False(r.Listener.IsDown || r.Listener.IsRegrowing || r.Listener.IsPressed);
    }

    [Theory]
    [InlineData(1.2f, 1, true)] // 1.08 × f passes 1 on the first frame: back to rest at once
    [InlineData(0.8f, 4, false)] // regrows to its rest size and stops there, still regrowing
    public void After_a_release_the_rest_scale_decides_how_the_button_comes_back(float rest, int framesToRest, bool snapped)
    {
        var r = new Rig(rest);
        r.Down();
        r.Up();
        r.Host.Steps(framesToRest);
        if (snapped)
        {
            Assert.Equal(new Vector3(rest), r.Button.Placement.LocalScale);
            Assert.False(r.Listener.IsRegrowing);
            return;
        }
        // A press takes 0.8 to 0.72. Growth by 31/30 per frame gives about 0.794 after three
        // frames and 0.821 after the fourth, the first above rest. The upper bound allows for that
        // overshoot of at most one growth step.
        Assert.InRange(r.X, rest, rest * 1.034f);
        r.Host.Steps(30);
        float stopped = r.X;
        Assert.InRange(stopped, rest, rest * 1.034f); // not snapped back to the rest scale
        Assert.True(r.Listener.IsRegrowing && r.Listener.IsDown);

        // A later press starts regrowing at once, while the pointer is still down.
        r.Down();
        r.Host.Step();
        // The press cuts the scale to 0.9 of the stopped size. Being above that one frame later
        // shows that the regrowing flag left by the earlier release is still at work.
        Assert.True(r.X > stopped * 0.9f);
    }

    [Fact]
    public void A_second_press_before_regrowth_shrinks_again_and_the_button_regrows_while_held()
    {
        var r = new Rig(1f);
        r.Down();
        r.Up();
        r.Host.Step(); // 0.93
        r.Down();
        // The press multiplies the current scale, not the rest scale: 0.93 × 0.9 is 0.837.
        Assert.Equal(0.93f * 0.9f, r.X, 3);
        r.Host.Steps(3);
        // Three frames of growth multiply the scale by about 1.103; asking for 1.09 leaves a
        // margin for rounding.
        Assert.True(r.X > 0.93f * 0.9f * 1.09f, "regrowing while the pointer is held");
        Assert.True(r.Listener.IsPressed);
    }

    [Fact]
    public void An_up_without_a_down_stays_at_rest_and_the_next_press_regrows_at_once()
    {
        var r = new Rig(1f);
        r.Up();
        r.Host.Steps(5);
        Assert.Equal(1f, r.X);
        // The lone release leaves the scale alone but sets the regrowing flag, which is why the
        // press below grows back without a release of its own.
        Assert.True(r.Listener.IsRegrowing);

        r.Down();
        Assert.Equal(0.9f, r.X, 5);
        r.Host.Step();
        Assert.True(r.X > 0.9f);
    }

    [Fact]
    public void The_regrowth_waits_while_the_time_scale_is_0()
    {
        var r = new Rig(1f);
        r.Down();
        r.Up();
        r.Host.World.Time.Freeze(FreezeReason.PlayerPause);
        r.Host.Steps(30);
        Assert.Equal(0.9f, r.X, 5);
        r.Host.World.Time.Thaw(FreezeReason.PlayerPause);
        // From 0.9 the button needs four frames to pass 1, so five are enough once time moves
        // again.
        r.Host.Steps(5);
        Assert.Equal(1f, r.X);
    }
}
