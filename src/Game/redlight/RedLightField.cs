namespace Brunela.Game.RedLight;

/// <summary>Where the red-light track lies along the world x axis, shared by the runners and the scene.</summary>
public static class RedLightField
{
    /// <summary>World x a runner must pass (strictly) to finish.</summary>
    public const float FinishX = 18f;

    /// <summary>World x of the start line, where the runners wait.</summary>
    public const float StartX = -45f;
}
