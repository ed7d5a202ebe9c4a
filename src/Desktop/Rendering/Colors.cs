using EngineColor = Brunela.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Brunela.Desktop;

/// <summary>Colour conversions between the engine (floats 0..1) and raylib (bytes).</summary>
internal static class Colors
{
    public static RlColor ToRl(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static RlColor ToRl(EngineColor c, float alphaScale) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale));

    /// <summary>The look of a control that cannot be used: towards grey, half transparent.</summary>
    public static EngineColor Greyed(EngineColor c)
    {
        float l = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        var grey = new EngineColor(l, l, l, c.A * 0.55f);
        return EngineColor.Lerp(c, grey, 0.75f);
    }

    public static byte ToByte(float v)
    {
        if (!(v > 0f)) return 0; // also catches NaN
        if (v >= 1f) return 255;
        return (byte)(v * 255f + 0.5f);
    }
}
