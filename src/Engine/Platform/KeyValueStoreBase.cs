namespace Brunela.Engine.Platform;

/// <summary>
/// The in-memory contents shared by the stores: two maps whose key sets never overlap, guarded by
/// one lock so a store can be touched from a callback thread. Keys under
/// <see cref="ScoreProtocol.PrivateKeyPrefix"/> belong to the platform layers (the score server's
/// secret), not to the game: they are saved like any other, but left out of the state hash and of
/// the copy a session recording starts from, so no recording carries them and a replay, which
/// has none, hashes alike.
/// </summary>
public abstract class KeyValueStoreBase : IKeyValueStore
{
    private protected readonly Lock Sync = new();
    private protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    private protected readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    public bool HasKey(string key)
    {
        lock (Sync) return Ints.ContainsKey(key) || Strings.ContainsKey(key);
    }

    public int GetInt(string key, int fallback = 0)
    {
        lock (Sync) return Ints.TryGetValue(key, out int v) ? v : fallback;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Sync)
        {
            Strings.Remove(key);
            Ints[key] = value;
        }
    }

    public string GetString(string key, string fallback = "")
    {
        lock (Sync) return Strings.TryGetValue(key, out string? v) ? v : fallback;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (Sync)
        {
            Ints.Remove(key);
            Strings[key] = value;
        }
    }

    public void DeleteKey(string key)
    {
        lock (Sync)
        {
            Ints.Remove(key);
            Strings.Remove(key);
        }
    }

    public abstract void Save();

    /// <summary>Whether a key is a platform layer's own (see the class).</summary>
    public static bool IsPrivate(string key) => key.StartsWith(ScoreProtocol.PrivateKeyPrefix, StringComparison.Ordinal);

    /// <summary>A hash of every key and value but the private ones that does not depend on their order (see <see cref="StateHash"/>).</summary>
    public ulong ContentHash()
    {
        ulong sum = 0;
        lock (Sync)
        {
            foreach (var (k, v) in Ints)
                if (!IsPrivate(k)) sum += StateHash.Entry(k, null, v);
            foreach (var (k, v) in Strings)
                if (!IsPrivate(k)) sum += StateHash.Entry(k, v, 0);
        }
        return sum;
    }

    /// <summary>A copy of the contents but the private keys, keys in ordinal order.</summary>
    public (KeyValuePair<string, int>[] Ints, KeyValuePair<string, string>[] Strings) Entries()
    {
        lock (Sync)
        {
            var ints = Ints.Where(e => !IsPrivate(e.Key)).ToArray();
            var strings = Strings.Where(e => !IsPrivate(e.Key)).ToArray();
            Array.Sort(ints, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            Array.Sort(strings, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return (ints, strings);
        }
    }
}
