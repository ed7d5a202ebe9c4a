namespace Brunela.Desktop.Platform;

/// <summary>How a <see cref="JsonFileStore"/> keeps time and runs its writer; the defaults suit the game.</summary>
public sealed class JsonFileStoreOptions
{
    /// <summary>Stamps the names of set-aside files.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Starts the background writer's work; by default a thread-pool thread. A test can keep the
    /// work and run it by hand.
    /// </summary>
    public Action<Action>? StartWriter { get; init; }
}
