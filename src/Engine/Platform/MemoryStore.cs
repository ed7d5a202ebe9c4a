namespace Brunela.Engine.Platform;

/// <summary>A store that lives only in memory, for tests; counts calls to <see cref="Save"/>.</summary>
public sealed class MemoryStore : KeyValueStoreBase
{
    private int _saveCount;

    public int SaveCount => Volatile.Read(ref _saveCount);

    public override void Save() => Interlocked.Increment(ref _saveCount);
}
