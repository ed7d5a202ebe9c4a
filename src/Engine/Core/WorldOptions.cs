namespace Brunela.Engine.Core;

/// <summary>Options a world is created with.</summary>
public sealed class WorldOptions
{
    public ulong Seed { get; init; } = 1;
    /// <summary>The platform services the world talks to, chosen by its host: the desktop's real ones, or the
    /// headless services (<see cref="Services.InMemory"/>) that <see cref="HeadlessHost"/> and replay ask for.</summary>
    public required Services Services { get; init; }
    public SceneRegistry? Scenes { get; init; }
    /// <summary>Rethrow exceptions from game code instead of logging them (tests want the failure).</summary>
    public bool RethrowErrors { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}
