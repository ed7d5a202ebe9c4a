/*
 * Steps a world with two panels through showing and hiding, and checks CPanel by its active flag,
 * its clip times and the place of its first child. Muestra starts a clip and the host's frames
 * carry it on, so tests run the host for the clip length plus a few frames before they look at the
 * end state. Rig builds the panels through RedLightFixture and offers short reads of panel A. The
 * count in uiAnimation is shared by the panels of one world, which is why either panel can report
 * it.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Tests.RedLight;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.UI;

public class PanelTests
{
    private const float Frame = 0.01f;
    /// <summary>
    /// Run times are written as this length plus or minus whole frames, so the tests follow the
    /// fixture if its clips get longer or shorter.
    /// </summary>
    private const float Length = RedLightFixture.PanelClipLength;

    private sealed class Rig
    {
        public readonly HeadlessHost Host = new(frameTime: Frame);
        public SceneObject A = null!, B = null!;

        /// <summary>
        /// Only panel A takes the clip names; B keeps the fixture's defaults. The step after
        /// loading lets the world run one frame before a test makes its first request.
        /// </summary>
        public Rig(string show = "in", string hide = "out")
        {
            Host.Load("panels", w =>
            {
                A = RedLightFixture.Panel(w, "A", null, show, hide);
                B = RedLightFixture.Panel(w, "B", null);
            });
            Host.Step();
        }

        public CPanel PanelA => A.Get<CPanel>()!;
        public CPanel PanelB => B.Get<CPanel>()!;
        public Vector3 BoxA => A.Child(0)!.Placement.LocalPosition;
        public ClipState StateA(string clip) => A.Get<ClipPlayer>()!.State(clip)!;

        /// <summary>Shows A and lets its show clip finish.</summary>
        public void ShowA()
        {
            PanelA.Muestra(true);
            // The two extra frames leave room for the routine to see the end of the clip and clear
            // isPlaying, which need not happen exactly at the clip's length.
            Host.Run(Length + 2 * Frame);
            Assert.False(PanelA.isPlaying);
        }
    }

    [Fact]
    public void Show_plays_the_clip_to_its_end_and_hide_deactivates_at_the_end_of_its_clip()
    {
        var r = new Rig();
        r.PanelA.Muestra(true);
        Assert.True(r.A.ActiveSelf);
        Assert.True(r.PanelA.isPlaying);
        r.Host.Run(Length / 2);
        Assert.InRange(r.BoxA.Y, -700f, -20f);
        r.Host.Run(Length / 2 + 2 * Frame);
        Assert.False(r.PanelA.isPlaying);
        Assert.Equal(Vector3.Zero, r.BoxA); // the show clip's last pose

        r.PanelA.Muestra(false);
        Assert.True(r.A.ActiveSelf);
        // Brackets the switch-off: the panel must still be active two frames before the clip's
        // end, and must be off by one frame after it.
        r.Host.Run(Length - 2 * Frame);
        Assert.True(r.A.ActiveSelf);
        r.Host.Run(3 * Frame);
        Assert.False(r.A.ActiveSelf);
        Assert.Equal(0, r.PanelA.uiAnimation);
    }

    [Fact]
    public void Hiding_holds_only_while_the_hide_clip_plays()
    {
        var r = new Rig();
        r.PanelA.Muestra(true);
        r.Host.Run(Length / 2);
        Assert.False(r.PanelA.Hiding); // showing is not hiding
        r.Host.Run(Length / 2 + 2 * Frame);
        Assert.False(r.PanelA.Hiding);

        // Every frame until the panel is off, the last one included: the clip has reached its
        // end there but the routine has still to switch the panel off.
        r.PanelA.Muestra(false);
        int frames = 0;
        // The limit of 1000 frames, 10 s at this frame time, turns a hide that never ends into a
        // failed assertion instead of an endless loop.
        for (; r.A.ActiveSelf && frames < 1000; frames++)
        {
            Assert.True(r.PanelA.Hiding, $"not hiding at frame {frames} with the clip at {r.StateA("out").Time}");
            r.Host.Step();
        }
        Assert.False(r.A.ActiveSelf, "the hide clip never ended");
        Assert.False(r.PanelA.Hiding);

        // Switched off by someone else during its hide, it is hiding no more.
        r.ShowA();
        r.PanelA.Muestra(false);
        r.Host.Step();
        // Cuts the hide short from outside. Hiding must drop at once, and the next Muestra(true)
        // must work as a normal show, not be ignored as a show during a hide is.
        r.A.SetActive(false);
        Assert.False(r.PanelA.Hiding);
        r.PanelA.Muestra(true);
        r.Host.Step();
        Assert.False(r.PanelA.Hiding);
        Assert.True(r.A.ActiveSelf);
    }

    [Fact]
    public void Requests_that_match_the_current_state_change_nothing()
    {
        var r = new Rig();
        r.PanelA.Muestra(false); // already hidden
        Assert.False(r.A.ActiveSelf);
        Assert.False(r.PanelA.isPlaying);

        r.ShowA();
        // A y of 50 serves as a marker: a replay of the show clip or a reset of the child would
        // move it away, so finding 50 after a step proves that the request did nothing.
        r.A.Child(0)!.Placement.LocalPosition = new Vector3(5f, 50f, 0f);
        r.PanelA.Muestra(true); // already shown: no replay, the child is not moved
        Assert.False(r.PanelA.isPlaying);
        r.Host.Step();
        Assert.Equal(50f, r.BoxA.Y);
    }

    [Fact]
    public void Panels_without_clips_show_and_hide_at_once()
    {
        var r = new Rig(show: "", hide: "");
        r.PanelA.Muestra(true);
        Assert.True(r.A.ActiveSelf);
        Assert.False(r.PanelA.isPlaying);
        Assert.Equal(new Vector3(5f, 0f, 0f), r.BoxA); // first child's y reset, x kept

        r.PanelA.Muestra(false);
        Assert.False(r.A.ActiveSelf);
    }

    [Fact]
    public void Show_during_the_hide_clip_is_ignored()
    {
        var r = new Rig();
        r.ShowA();
        r.PanelA.Muestra(false);
        r.Host.Run(Length / 2);

        r.PanelA.Muestra(true);
        r.Host.Step();
        // The show clip has played once in ShowA and stands at 0 again, so a time above 0 here
        // would mean that the request had restarted it.
        Assert.Equal(0f, r.StateA("in").Time);
        Assert.True(r.StateA("out").Time > Length / 2);

        r.Host.Run(Length / 2 + 2 * Frame);
        Assert.False(r.A.ActiveSelf);
    }

    [Fact]
    public void Clips_run_on_unscaled_time_capped_at_the_longest_frame()
    {
        var r = new Rig();
        // With a time scale of 0 the scaled clock stands still, so ShowA can only finish if the
        // clips advance on unscaled time.
        r.Host.World.Time.TimeScale = 0f;
        float clock = r.Host.World.Time.ClockTime;

        r.ShowA();
        Assert.Equal(Vector3.Zero, r.BoxA);
        Assert.Equal(clock, r.Host.World.Time.ClockTime);

        // The first step runs in the frame of the request, with that frame's real time.
        r.PanelB.Muestra(true);
        r.Host.Step(1f);
        var time = r.B.Get<ClipPlayer>()!.State("in")!.Time;
        // The one-second frame counts only as MaxFrameTime, so the clip stands at 0.01 plus that
        // limit and not at 1.01.
        Assert.Equal(Frame + r.Host.World.Time.MaxFrameTime, time, 4);
    }

    [Fact]
    public void Playing_count_follows_the_routines_of_every_panel_in_its_world()
    {
        var r = new Rig();
        var other = new Rig();

        r.PanelA.Muestra(true);
        Assert.Equal(1, r.PanelA.uiAnimation);
        r.PanelB.Muestra(true);
        Assert.Equal(2, r.PanelB.uiAnimation);
        r.PanelA.Play("in"); // a second routine on a panel already playing
        // The count stays at 2, one for each playing panel: restarting A's clip does not add a
        // third.
        Assert.Equal(2, r.PanelA.uiAnimation);
        r.Host.Steps(5);
        float time = r.StateA("in").Time;
        r.PanelA.PlayClip("in"); // refused while playing: a new routine would rewind the clip
        Assert.Equal(time, r.StateA("in").Time);
        Assert.Equal(2, r.PanelA.uiAnimation);
        // The other rig has its own world, so its count stays at 0 while this one holds 2.
        Assert.Equal(0, other.PanelA.uiAnimation);

        r.Host.Run(Length + 2 * Frame);
        Assert.Equal(0, r.PanelA.uiAnimation);
        Assert.False(r.PanelA.isPlaying);
        Assert.False(r.PanelB.isPlaying);
    }
}
