namespace Brunela.Engine.Platform.Ads;

/// <summary>What starting the ads layer found: each adapter's name and state, in the layer's order.</summary>
public sealed class InitializationStatus
{
    private readonly OrderedDictionary<string, AdapterState> _adapters;

    public InitializationStatus(IEnumerable<KeyValuePair<string, AdapterState>> adapters)
    {
        _adapters = new OrderedDictionary<string, AdapterState>(StringComparer.Ordinal);
        foreach (var (name, state) in adapters) _adapters[name] = state;
    }

    /// <summary>Adapter name → state, enumerated in the order the layer reported them.</summary>
    public IReadOnlyDictionary<string, AdapterState> Adapters => _adapters;
}
