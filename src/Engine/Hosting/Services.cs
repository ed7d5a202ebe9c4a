namespace Brunela.Engine;

/// <summary>The platform services a world talks to. The desktop fills it with real ones; tests with doubles.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _extra = new();

    public required ILog Log { get; set; }
    public required IKeyValueStore Store { get; set; }
    public required IUrlOpener Urls { get; set; }
    public required IWebClient Web { get; set; }
    public required IVibration Vibration { get; set; }
    public required IAudioOut Audio { get; set; }

    /// <summary>Further services a game layer defines (the ads layer, the social service).</summary>
    public void Set<T>(T service) where T : class => _extra[typeof(T)] = service;

    public T? Get<T>() where T : class => _extra.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal IEnumerable<object> Extras => _extra.Values;

    /// <summary>Every service as an in-memory double.</summary>
    public static Services InMemory() => new()
    {
        Log = new MemoryLog(),
        Store = new MemoryStore(),
        Urls = new RecordingUrlOpener(),
        Web = new FakeWebClient(),
        Vibration = new RecordingVibration(),
        Audio = new RecordingAudio(),
    };
}
