/*
 * Pins down the rotation and placement conventions: +Z is forward, yaw is in degrees and applied
 * last, and a positive quarter turn about up takes +Z to +X. The tests set local values on objects
 * in an in-memory world, read the world values back, and go the other way through turned and
 * scaled parents. Quaternion signs are checked as well as angles, since a quaternion and its
 * negative are the same rotation but differ in the sign of Y. RotateToward takes its step in
 * radians, unlike the yaw helpers.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Core;

public class PlacementTests
{
    /// <summary>
    /// The comparison is strict, so a NaN component makes the distance NaN and fails the check.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1f)]
    [InlineData(7.5f)]
    [InlineData(45f)]
    [InlineData(100f)]
    public void Turning_about_up_keeps_y_positive_until_the_yaw_passes_a_full_turn_and_reads_back_in_0_to_360(float step)
    {
        var o = TestWorld.InMemory().CreateObject("o");
        var half = Angles.AboutY(180f);
        Assert.Equal(0f, half.X);
        Assert.Equal(1f, half.Y);
        Assert.Equal(0f, half.Z);
        // W is the cosine of 90 degrees, which float arithmetic does not bring to exactly zero,
        // hence the rounding here only.
        Assert.Equal(0f, half.W, 6);

        // Stops short of two full turns. Y is the sine of half the accumulated yaw, so it is
        // positive up to 360 degrees and negative from there to 720. With a step of 100, a total
        // of 500 reads back as yaw 140 with a negative Y.
        for (float total = step; total < 720f - step; total += step)
        {
            o.Placement.TurnAboutUp(step);
            var q = o.Placement.LocalRotation;
            float yaw = o.Placement.LocalEulerAngles.Y;
            Assert.True(yaw >= 0f && yaw < 360f, $"yaw {yaw}");
            float wrapped = total % 360f;
            // Measures the gap the short way round the circle: a yaw of 359.99 against a wrapped 0
            // is 0.01 apart, not 359.99.
            float gap = MathF.Min(MathF.Abs(yaw - wrapped), 360f - MathF.Abs(yaw - wrapped));
            Assert.True(gap < 0.05f, $"after {total}: yaw {yaw}");
            // Close to a full turn Y is almost zero and rounding may decide its sign, so the sign
            // is checked only away from it.
            if (wrapped is > 0.5f and < 359.5f)
            {
                if (total < 360f) Assert.True(q.Y > 0f, $"after {total}: {q}");
                else Assert.True(q.Y < 0f, $"after {total}: {q}");
            }
        }
    }

    [Theory]
    [InlineData(1f, 0f, 0f, false)]
    [InlineData(0f, 0f, -1f, false)]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(-2f, -0.5f, 3f, true)]
    [InlineData(0f, 1f, 0f, false)]  // straight up: no roll to keep, forward still right
    [InlineData(0f, -3f, 0f, true)]
    public void Look_along_and_look_at_point_the_forward_axis_with_no_roll(float x, float y, float z, bool underTurnedParent)
    {
        var w = TestWorld.InMemory();
        var parent = w.CreateObject("parent");
        // The parent has pitch, yaw and roll, so a child that wrote the world direction straight
        // into its local rotation would point the wrong way.
        parent.Placement.LocalRotation = Angles.FromEuler(new Vector3(20, 70, 10));
        var o = w.CreateObject("o", underTurnedParent ? parent : null);
        var dir = Vector3.Normalize(new Vector3(x, y, z));

        o.Placement.LookAlong(new Vector3(x, y, z));
        Near(dir, o.Placement.Forward);
        // When forward is vertical, up lies in the horizontal plane, so the no-roll checks on Up.Y
        // do not apply.
        bool vertical = MathF.Abs(dir.Y) > 0.999f;
        if (!vertical)
        {
            Assert.True(o.Placement.Up.Y > 0f);
            Assert.Equal(0f, o.Placement.Right.Y, 4);
        }

        o.Placement.Position = new Vector3(5, 1, -2);
        // The target is offset from the object's new position, so the direction is still dir;
        // looking along the target's coordinates instead would fail.
        o.Placement.LookAt(new Vector3(5, 1, -2) + dir * 4f);
        Near(dir, o.Placement.Forward);

        var before = o.Placement.Rotation;
        o.Placement.LookAlong(Vector3.Zero); // no direction: stays as it was
        Assert.Equal(before, o.Placement.Rotation);
    }

    [Fact]
    public void World_placement_goes_through_a_turned_scaled_parent_and_back()
    {
        var w = TestWorld.InMemory();
        var parent = w.CreateObject("parent");
        parent.Placement.LocalPosition = new Vector3(1, 2, 3);
        parent.Placement.LocalRotation = Angles.AboutY(90f);
        parent.Placement.LocalScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("child", parent);
        child.Placement.LocalPosition = new Vector3(1, 0, 0);
        var grandchild = w.CreateObject("grandchild", child);
        grandchild.Placement.LocalPosition = new Vector3(0, 0, 1);

        // Scaled to (2,0,0), turned a quarter about up (+X goes to -Z), moved by the parent.
        Near(new Vector3(1, 2, 1), child.Position);
        // The child's local (1,0,0) plus (0,0,1) is (1,0,1) in the parent. Scaled it is (2,0,2),
        // turned (2,0,-2), and moved by (1,2,3) it is (3,2,1).
        Near(new Vector3(3, 2, 1), grandchild.Position); // local +Z turns to +X
        Near(new Vector3(1, 0, 0), child.Placement.Forward);
        Near(new Vector3(2, 2, 2), grandchild.Placement.LossyScale);
        Near(grandchild.Position, parent.Placement.TransformPoint(new Vector3(1, 0, 1)));

        child.Position = new Vector3(5, 5, 5);
        Near(new Vector3(5, 5, 5), child.Position);
        // The same steps undone in reverse order: (5,5,5) less (1,2,3) is (4,3,2), turned back
        // (-2,3,4), and divided by the scale of 2 gives (-1,1.5,2).
        Near(new Vector3(-1, 1.5f, 2), child.Placement.LocalPosition);

        var worldPos = grandchild.Position;
        var worldRot = grandchild.Placement.Rotation;
        grandchild.SetParent(null, keepWorld: true);
        Near(worldPos, grandchild.Position);
        // The absolute value accepts either sign of the quaternion, as both stand for the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(worldRot, grandchild.Placement.Rotation)) > 0.9999f);
        grandchild.SetParent(parent, keepWorld: true);
        Near(worldPos, grandchild.Position);
    }

    [Fact]
    public void Euler_angles_round_trip_with_yaw_applied_last()
    {
        var e = new Vector3(30f, 200f, 350f);
        var back = Angles.ToEuler(Angles.FromEuler(e));
        Near(e, back, 1e-2f);
        // Angles read back in 0 to 360, so -270 comes out as 90.
        Near(new Vector3(0, 90, 0), Angles.ToEuler(Angles.AboutY(-270f)), 1e-2f);
    }

    /// <summary>
    /// Columns are from, to, step in radians and the expected direction. A usable turn gives a unit
    /// vector whatever the input lengths; a zero or NaN step normalizes the start. When either
    /// direction is zero or the target is NaN, the start comes back as given.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Turns => new()
    {
        { Vector3.UnitZ, Vector3.UnitX, MathF.PI / 6f, new Vector3(0.5f, 0f, MathF.Sqrt(3f) / 2f) },  // 30° of 90°
        { Vector3.UnitZ, Vector3.UnitX * 5f, MathF.PI, Vector3.UnitX },                              // closer than a step: arrives
        { Vector3.UnitZ * 3f, new Vector3(0f, 2f, 2f), 0.1f, new Vector3(0f, MathF.Sin(0.1f), MathF.Cos(0.1f)) }, // lengths do not count
        { Vector3.UnitZ, -Vector3.UnitZ, MathF.PI / 2f, Vector3.UnitX },                            // opposite: about the vertical
        { Vector3.UnitY, -Vector3.UnitY, MathF.PI / 2f, Vector3.UnitZ },                            // opposite and vertical
        { Vector3.UnitZ * 2f, Vector3.UnitX, 0f, Vector3.UnitZ },                                   // no step: the unit direction
        { Vector3.UnitZ * 2f, Vector3.UnitX, float.NaN, Vector3.UnitZ },
        { Vector3.UnitZ * 2f, Vector3.Zero, 1f, Vector3.UnitZ * 2f },                               // nothing to turn to: unchanged
        { Vector3.Zero, Vector3.UnitX, 1f, Vector3.Zero },
        { Vector3.UnitZ, new Vector3(float.NaN, 0f, 1f), 1f, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotate_toward_turns_a_direction_by_at_most_the_step_and_keeps_unit_length(Vector3 from, Vector3 to, float step, Vector3 expected)
    {
        var r = Angles.RotateToward(from, to, step);
        Assert.True(Vector3.Distance(expected, r) < 1e-5f, $"{r} is not {expected}");
    }

    [Fact]
    public void Rotate_toward_reaches_the_target_in_steps_without_overshooting()
    {
        var dir = Vector3.UnitZ;
        var target = Vector3.Normalize(new Vector3(-1f, 0.2f, -1f));
        // The starting angle is about 2.346 radians, so steps of 0.05 arrive on the 47th. The
        // remaining steps check that the direction then stays on the target.
        float start = MathF.Acos(Vector3.Dot(dir, target));
        for (int i = 1; i <= 100; i++)
        {
            dir = Angles.RotateToward(dir, target, 0.05f);
            Assert.Equal(1f, dir.Length(), 5);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN; the clamp prevents that.
            Assert.Equal(MathF.Max(0f, start - 0.05f * i), MathF.Acos(Math.Clamp(Vector3.Dot(dir, target), -1f, 1f)), 3);
        }
        Assert.True(Vector3.Distance(target, dir) < 1e-6f);
    }
}
