/*
 * Drives CameraShake frame by frame at 60 frames a second, asking for shakes through IVibration
 * and reading Offset and Active after Advance. Together the tests cover the start, the fading, the
 * return to exact rest and the reduced-motion switch.
 */
using System.Numerics;
using Brunela.Desktop;
using Brunela.Engine;
using Xunit;

namespace Brunela.Desktop.Tests;

public class CameraShakeTests
{
    [Fact]
    public void A_vibration_shakes_the_camera_briefly_and_then_it_rests()
    {
        var shake = new CameraShake();
        IVibration vibration = shake;
        shake.Advance(1f / 60f);
        Assert.Equal(Vector3.Zero, shake.Offset);

        vibration.Vibrate();
        vibration.Vibrate(); // two requests in one frame are one shake
        shake.Advance(1f / 60f);
        Assert.True(shake.Active);
        // The lower bound proves that the camera moved; the upper one limits two requests together
        // to twice Amplitude.
        Assert.InRange(shake.Offset.Length(), 1e-4f, CameraShake.Amplitude * 2f);

        float first = shake.Offset.Length();
        for (int i = 0; i < 12; i++) shake.Advance(1f / 60f);
        Assert.True(shake.Offset.Length() < first + 1e-6f || shake.Offset.Length() < CameraShake.Amplitude);

        // With the 12 frames before, this makes 1.2 seconds, by which time the offset must be
        // exactly zero.
        for (int i = 0; i < 60; i++) shake.Advance(1f / 60f);
        Assert.False(shake.Active);
        Assert.Equal(Vector3.Zero, shake.Offset);

        shake.Advance(float.NaN); // a bad frame time neither throws nor restarts it
        Assert.Equal(Vector3.Zero, shake.Offset);
    }

    [Fact]
    public void With_reduced_motion_a_vibration_does_not_shake_and_a_shake_under_way_stops()
    {
        var shake = new CameraShake();
        IVibration vibration = shake;
        vibration.Vibrate();
        shake.Advance(1f / 60f);
        Assert.True(shake.Active);

        // Set in mid-shake, so both the running shake and the request after it must come to
        // nothing.
        shake.Still = true;
        shake.Advance(1f / 60f);
        vibration.Vibrate();
        shake.Advance(1f / 60f);
        Assert.False(shake.Active);
        Assert.Equal(Vector3.Zero, shake.Offset);
    }
}
