namespace Brunela.Engine.Animation;

public enum ClipWrap
{
    /// <summary>Starts over at the end.</summary>
    Loop,
    /// <summary>Stops at the end and rewinds.</summary>
    Once,
    /// <summary>Holds the last pose.</summary>
    ClampForever,
}
