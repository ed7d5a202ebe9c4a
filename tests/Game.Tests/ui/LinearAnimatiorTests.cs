/*
 * Runs LinearAnimatior on a headless host and compares the object's placement with sine values
 * worked out from the world's unscaled clock. Rig gives each test a fresh host and one object,
 * whose start placement is set before the component is added. A test then steps frames and reads
 * clock and placement after the last step, so both belong to the same frame.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.UI;

public class LinearAnimatiorTests
{
    private const float Frame = 0.02f;

    /// <summary>
    /// The place callback runs before make, so the component meets the object with its start
    /// rotation, scale or position already set; the other order would change the base the expected
    /// values are built on.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Obj) Rig(Func<LinearAnimatior> make, Action<Placement>? place = null)
    {
        var host = new HeadlessHost(frameTime: Frame);
        SceneObject obj = null!;
        host.Load("sway", w =>
        {
            obj = w.CreateObject("icon");
            place?.Invoke(obj.Placement);
            obj.Add(make());
        });
        return (host, obj);
    }

    [Fact]
    public void Rotation_follows_the_wave_and_the_spin_from_the_captured_angle_and_forces_x_and_y_to_0()
    {
        var (host, obj) = Rig(() => new LinearAnimatior { rotZ = true, rotZampl = 20f, rotZfreq = 2f, rotZphase = 0.5f, rotZvelocity = 10f },
            p => p.LocalEulerAngles = new Vector3(30f, 40f, 15f));

        host.Steps(25);
        float t = host.World.Time.UnscaledClockTime;
        Vector3 e = obj.Placement.LocalEulerAngles;
        Assert.Equal(0f, Angle(e.X), 3);
        Assert.Equal(0f, Angle(e.Y), 3);
        // Rotation adds the phase to the time before the frequency multiplies it: phase 0.5 at
        // frequency 2 shifts the wave by 1 radian. The spin adds 10 degrees per second on top of
        // the start angle of 15.
        Assert.Equal(Angle(15f + 20f * MathF.Sin(2f * (0.5f + t)) + 10f * t), Angle(e.Z), 2);
    }

    public static TheoryData<string> SingleChannels => new() { "sizeX", "sizeY", "posX", "posY" };

    [Theory]
    [MemberData(nameof(SingleChannels))]
    public void A_single_scale_or_position_channel_keeps_the_other_axis_as_it_is_each_frame(string channel)
    {
        var (host, obj) = Rig(() => channel switch
        {
            "sizeX" => new LinearAnimatior { sizeX = true, sizeXampl = 0.2f, sizeXfreq = 3f, sizeXphase = 1f },
            "sizeY" => new LinearAnimatior { sizeY = true, sizeYampl = 0.2f, sizeYfreq = 3f, sizeYphase = 1f },
            "posX" => new LinearAnimatior { posX = true, posXampl = 12f, posXfreq = 3f },
            _ => new LinearAnimatior { posY = true, posYampl = 12f, posYfreq = 3f },
        }, p =>
        {
            p.LocalScale = new Vector3(2f, 3f, 4f);
            p.LocalPosition = new Vector3(50f, 60f, 70f);
        });
        bool size = channel.StartsWith("size", StringComparison.Ordinal);
        bool onX = channel.EndsWith('X');

        host.Steps(3);
        // Something else moves the other axis: the animator keeps that value.
        Vector3 v = size ? obj.Placement.LocalScale : obj.Placement.LocalPosition;
        if (onX) v.Y = 9f; else v.X = 9f;
        if (size) obj.Placement.LocalScale = v; else obj.Placement.LocalPosition = v;
        host.Steps(7);

        float t = host.World.Time.UnscaledClockTime;
        Vector3 now = size ? obj.Placement.LocalScale : obj.Placement.LocalPosition;
        // Here the phase is added after the multiplication, unlike in the rotation: sin(1 + 3t),
        // not sin(3(1 + t)). The base is the start value of the moving axis, such as 2 for sizeX
        // or 60 for posY.
        float expected = size ? (onX ? 2f : 3f) + 0.2f * MathF.Sin(1f + 3f * t) : (onX ? 50f : 60f) + 12f * MathF.Sin(3f * t);
        Assert.Equal(expected, onX ? now.X : now.Y, 4);
        Assert.Equal(9f, onX ? now.Y : now.X);
        Assert.Equal(size ? 4f : 70f, now.Z);
    }

    [Fact]
    public void It_keeps_moving_during_a_pause_and_animators_made_at_different_times_move_in_step()
    {
        var (host, first) = Rig(() => new LinearAnimatior { posY = true, posYampl = 10f, posYfreq = 4f });
        host.Steps(17);
        var second = host.World.CreateObject("late");
        second.Add(new LinearAnimatior { posY = true, posYampl = 10f, posYfreq = 4f });

        host.World.Time.Freeze(FreezeReason.PlayerPause);
        var ys = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            ys.Add(first.Placement.LocalPosition.Y);
            // The second object is 17 frames younger, yet the heights agree, because the wave
            // follows the shared clock and not the age of the component.
            Assert.Equal(first.Placement.LocalPosition.Y, second.Placement.LocalPosition.Y, 5);
        }
        Assert.Equal(10, ys.Distinct().Count());
        Assert.Equal(0f, host.World.Time.FrameTime);
    }

    /// <summary>
    /// Wraps into 0 to 360, so -30 becomes 330. A result above 359.995 counts as 0, otherwise a
    /// tiny negative angle such as -0.001 would be compared as 359.999 and fail against 0.
    /// </summary>
    private static float Angle(float degrees) => ((degrees % 360f) + 360f) % 360f is var a && a > 359.995f ? 0f : a;
}
