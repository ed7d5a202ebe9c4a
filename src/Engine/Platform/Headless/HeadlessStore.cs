namespace Brunela.Engine.Platform.Headless;

/// <summary>The store of a headless or replayed run: it lives only in memory; counts calls to <see cref="Save"/>.</summary>
public sealed class HeadlessStore : KeyValueStoreBase
{
    private int _saveCount;

    public int SaveCount => Volatile.Read(ref _saveCount);

    public override void Save() => Interlocked.Increment(ref _saveCount);
}
