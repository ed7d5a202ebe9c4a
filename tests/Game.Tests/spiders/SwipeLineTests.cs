/*
 * Checks the line a finger draws over the floor: when a stroke starts and ends, which frames add a
 * point, and how far it may grow. Each test builds a tiny scene with a tilted camera, a floor, a
 * box the line ignores and a button, then drives the pointer frame by frame. The drawing flag
 * lives in the world's shared state, while the points sit in the renderer and the accepted hits
 * are counted by the component, so the tests read all three. Floor height matters, because points
 * are drawn at height 1 wherever the ray lands.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Spiders;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class SwipeLineTests
{
    /// <summary>
    /// Given to the host as its frame length and used again as the tolerance of the time-out test,
    /// so the two must stay the same value.
    /// </summary>
    private const float Frame = 1f / 60f;
    // Off the middle of the view: a first hit at the world origin would lie within 0.2 of the
    // stroke's unset end point and add nothing.
    private static readonly Vector2 Centre = new(600f, 400f);

    private sealed class Line
    {
        public HeadlessHost Host = null!;
        public dibujalineas Swipe = null!;
        public LineRenderer Renderer = null!;
        /// <summary>
        /// Counts StrokeEnded calls, so a test can tell one end from none or from a second one.
        /// </summary>
        public int Ended;
        public bool Drawing => Host.World.Shared<dibujalineasShared>().Dibujando;
    }

    /// <summary>A camera over a floor whose top is at <paramref name="floorTop"/>, a "pepe" box, a button, and the line.</summary>
    private static Line Build(float floorTop = 0f)
    {
        var l = new Line();
        l.Host = new HeadlessHost(seed: 3, frameTime: Frame);
        l.Host.Load("line", w =>
        {
            var cam = w.CreateObject("Camera");
            cam.Placement.Position = new Vector3(0f, 12f, -12f);
            cam.Placement.LookAt(Vector3.Zero);
            cam.Add(new Camera());

            var floor = w.CreateObject("Suelo");
            // The box is 1 high, so its centre sits half a unit under the wanted top: a floorTop
            // of 1 puts the centre at 0.5 and the box between 0 and 1.
            floor.Placement.Position = new Vector3(0f, floorTop - 0.5f, 0f);
            floor.Add(new BoxCollider { Size = new Vector3(60f, 1f, 60f) });

            var pepe = w.CreateObject(SceneNames.IgnoredByLine);
            // The box spans y 0 to 4, so its top centre is (30, 4, 0). A camera ray through that
            // point would only come down to height 0 at x 45, past the floor's edge at 30, so no
            // floor hit can stand in for the ignored one.
            pepe.Placement.Position = new Vector3(30f, 2f, 0f);
            pepe.Add(new BoxCollider { Size = new Vector3(4f, 4f, 4f) });

            var canvas = w.CreateObject("Canvas");
            canvas.Add(new Canvas());
            var button = w.CreateObject("Boton", canvas);
            button.Add(new UiButton { Anchor = new Vector2(0f, 0f), Pivot = new Vector2(0f, 0f), Size = new Vector2(100f, 100f) });

            var o = w.CreateObject("Linea");
            l.Renderer = o.Add(new LineRenderer());
            l.Swipe = o.Add(new dibujalineas());
            // Subscribed while the scene is built, before the first step, so no end can be missed.
            l.Swipe.StrokeEnded.Add(() => l.Ended++);
        });
        l.Host.Step();
        return l;
    }

    [Fact]
    public void A_short_stroke_sets_the_flag_from_the_press_frame_to_the_release_frame_and_ends_once()
    {
        var l = Build();
        Assert.False(l.Renderer.Visible);
        l.Host.PointerDown(Centre);
        l.Host.Step();
        Assert.True(l.Drawing);
        Assert.True(l.Renderer.Visible);
        // Twenty frames are a third of a second, well inside the 0.7 s limit, so only the release
        // can end this stroke.
        for (int i = 0; i < 20; i++)
        {
            l.Host.PointerMove(Centre + new Vector2(10f * i, 0f));
            l.Host.Step();
            Assert.True(l.Drawing);
        }
        Assert.Equal(0, l.Ended);
        l.Host.PointerUp();
        l.Host.Step();
        Assert.False(l.Drawing);
        Assert.False(l.Renderer.Visible);
        Assert.Equal(1, l.Ended);
        Assert.Equal(0, l.Swipe.vertices);
        Assert.True(l.Renderer.PointCount > 2); // the count keeps its value after a release
    }

    [Fact]
    public void Holding_ends_the_stroke_0_7_s_after_the_press_and_the_later_release_reports_nothing()
    {
        var l = Build();
        l.Host.PointerDown(Centre);
        l.Host.Step();
        float pressed = l.Host.World.Time.ClockTime;
        float? ended = null;
        // The cap of 120 frames is 2 s; a stroke that never ends fails the null check instead of
        // looping forever.
        for (int i = 0; i < 120 && ended == null; i++)
        {
            l.Host.Step();
            if (!l.Drawing) ended = l.Host.World.Time.ClockTime;
        }
        Assert.NotNull(ended);
        // The end is only seen at a frame boundary, so up to two frames of lateness are allowed:
        // 0.7 to about 0.733 s.
        Assert.InRange(ended!.Value - pressed, 0.7f, 0.7f + 2 * Frame);
        // Unlike a release, which leaves the renderer's count as it was, running out of time
        // empties the line.
        Assert.Equal((1, 0, false), (l.Ended, l.Renderer.PointCount, l.Swipe.Pulsado));

        l.Host.Run(0.5f); // still held: nothing is drawn
        Assert.Equal((0, false), (l.Renderer.PointCount, l.Renderer.Visible));
        l.Host.PointerUp();
        l.Host.Step();
        Assert.Equal(1, l.Ended);
    }

    [Fact]
    public void Over_ground_at_height_zero_every_frame_adds_a_point_and_the_line_starts_with_the_first_hit_twice()
    {
        var l = Build();
        l.Host.PointerDown(Centre);
        l.Host.Step();
        Assert.Equal(2, l.Renderer.PointCount);
        var first = l.Renderer.GetPoint(0);
        Assert.Equal(first, l.Renderer.GetPoint(1));
        Assert.Equal(1f, first.Y);
        Assert.True(l.Host.World.Physics.RaycastFromCamera(l.Host.World.Render.ActiveCamera!, Centre, 120f, out var hit));
        Assert.Equal(new Vector3(hit.Point.X, 1f, hit.Point.Z), first);

        l.Host.Steps(10); // the pointer does not move
        // The first hit gives 2 points and ten resting frames add one each, so 12. Hits lie at
        // height 0 and drawn points at height 1, so the two are at least 1 apart, over the 0.2
        // spacing, even when the pointer rests.
        Assert.Equal(12, l.Renderer.PointCount);
        Assert.All(l.Renderer.Points.ToArray(), p => Assert.Equal(1f, p.Y));
    }

    [Fact]
    public void Over_ground_at_height_one_points_are_added_only_every_fifth_of_a_unit()
    {
        // Here hits and drawn points share height 1, so only sideways movement can open the 0.2
        // gap.
        var l = Build(floorTop: 1f);
        l.Host.PointerDown(Centre);
        l.Host.Step();
        l.Host.Steps(10);
        Assert.Equal(2, l.Renderer.PointCount); // still: only the first hit

        // Moving about 0.1 units a frame adds a point every second or third frame.
        for (int i = 1; i <= 20; i++)
        {
            l.Host.PointerMove(Centre + new Vector2(4f * i, 0f));
            l.Host.Step();
        }
        var pts = l.Renderer.Points.ToArray();
        // Twenty frames at a point every second or third frame give roughly 6 to 10, plus the 2 of
        // the first hit; the range leaves some slack on both sides.
        Assert.InRange(pts.Length, 5, 14);
        // Starts at 2 because points 0 and 1 are both the first hit and lie no distance apart.
        for (int i = 2; i < pts.Length; i++) Assert.True(Vector3.Distance(pts[i], pts[i - 1]) > 0.2f);
    }

    [Fact]
    public void A_ray_that_misses_or_hits_pepe_adds_no_point_and_the_stroke_goes_on()
    {
        var l = Build();
        var cam = l.Host.World.Render.ActiveCamera!;
        Assert.True(cam.WorldToScreen(new Vector3(30f, 4f, 0f), 1280, 720, out var onPepe));
        l.Host.PointerDown(onPepe);
        l.Host.Step();
        l.Host.Steps(5);
        // The renderer already holds 2 points although nothing was hit, so vertices is the count
        // that tells whether a hit was accepted.
        Assert.Equal((2, 0, true), (l.Renderer.PointCount, l.Swipe.vertices, l.Drawing));
        Assert.Equal(Vector3.Zero, l.Swipe.Ini);

        l.Host.PointerMove(new Vector2(640f, 719f)); // toward the sky
        l.Host.Steps(5);
        Assert.Equal(0, l.Swipe.vertices);
        l.Host.PointerMove(Centre);
        l.Host.Step();
        // The whole test takes 12 frames, 0.2 s, so the same stroke is still alive to accept its
        // first hit here.
        Assert.Equal(1, l.Swipe.vertices);
    }

    [Fact]
    public void A_press_on_a_control_starts_no_stroke()
    {
        var l = Build();
        l.Host.PointerDown(new Vector2(50f, 50f));
        l.Host.Step();
        // Where the press began decides: moving onto open floor later must not start a stroke, and
        // the release must not report an end.
        l.Host.PointerMove(Centre); // dragged off the button onto the floor
        l.Host.Steps(5);
        Assert.False(l.Drawing);
        Assert.False(l.Renderer.Visible);
        l.Host.PointerUp();
        l.Host.Step();
        Assert.Equal(0, l.Ended);
    }

    [Fact]
    public void A_stroke_held_while_the_game_is_frozen_stops_growing_at_its_bound()
    {
        var l = Build();
        l.Host.World.Time.Freeze(FreezeReason.SpiderPause);
        l.Host.PointerDown(Centre);
        // With game time stopped the 0.7 s never pass, and over a floor at height 0 each frame
        // adds a point, so only MaxPoints limits the line. The 100 extra frames would show any
        // growth beyond it.
        l.Host.Steps(dibujalineas.MaxPoints + 100);
        Assert.True(l.Drawing);
        Assert.Equal(dibujalineas.MaxPoints, l.Renderer.PointCount);
        l.Host.PointerUp();
        l.Host.Step();
        Assert.Equal(1, l.Ended);
    }
}
