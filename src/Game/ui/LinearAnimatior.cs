using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// Drives the Z rotation, the X and Y scale and the X and Y position of its object with sine
/// waves of the unscaled clock time, each channel switched on by its own flag. Every channel sets
/// an absolute value from the base captured on creation and the absolute time, so animators with
/// the same settings move in step, and they keep moving while the time scale is 0.
/// </summary>
public sealed class LinearAnimatior : Behaviour
{
    public bool rotZ;
    /// <summary>Degrees.</summary>
    public float rotZampl;
    /// <summary>Radians per second.</summary>
    public float rotZfreq;
    private float rotZoffset;
    /// <summary>Seconds, added to the time before the frequency applies.</summary>
    public float rotZphase;
    /// <summary>Steady spin added to the wave, degrees per second.</summary>
    public float rotZvelocity;

    public bool sizeX;
    public float sizeXampl;
    public float sizeXfreq;
    /// <summary>Radians, added after the frequency applies.</summary>
    public float sizeXphase;
    private float sizeXoffset = 1f;

    public bool sizeY;
    public float sizeYampl;
    public float sizeYfreq;
    public float sizeYphase;
    private float sizeYoffset = 1f;

    public bool posX;
    /// <summary>Local units.</summary>
    public float posXampl;
    public float posXfreq;
    private float posXoffset = 1f;
    /// <summary>Declared for the scene; nothing reads it.</summary>
    public float posXvelocity;

    public bool posY;
    public float posYampl;
    public float posYfreq;
    private float posYoffset = 1f;
    /// <summary>Declared for the scene; nothing reads it.</summary>
    public float posYvelocity;

    private Vector3 z;

    protected override void OnCreate() => Recalculate();

    /// <summary>Captures the base values: the local scale, Z angle and position.</summary>
    private void Recalculate()
    {
        Vector3 scale = Placement.LocalScale;
        Vector3 position = Placement.LocalPosition;
        sizeXoffset = scale.X;
        sizeYoffset = scale.Y;
        rotZoffset = Placement.LocalEulerAngles.Z;
        posXoffset = position.X;
        posYoffset = position.Y;
    }

    protected override void EveryFrame()
    {
        float t = Time.UnscaledClockTime;
        if (rotZ)
            Placement.LocalEulerAngles = new Vector3(0f, 0f, rotZoffset + rotZampl * MathF.Sin(rotZfreq * (rotZphase + t)) + rotZvelocity * t);
        if (sizeX || sizeY)
        {
            z = Placement.LocalScale;
            if (sizeX) z.X = sizeXoffset + sizeXampl * MathF.Sin(sizeXphase + sizeXfreq * t);
            if (sizeY) z.Y = sizeYoffset + sizeYampl * MathF.Sin(sizeYphase + sizeYfreq * t);
            Placement.LocalScale = z;
        }
        if (posX || posY)
        {
            z = Placement.LocalPosition;
            if (posX) z.X = posXoffset + posXampl * MathF.Sin(posXfreq * t);
            if (posY) z.Y = posYoffset + posYampl * MathF.Sin(posYfreq * t);
            Placement.LocalPosition = z;
        }
    }
}
