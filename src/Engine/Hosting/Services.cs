namespace Brunela.Engine.Hosting;

/// <summary>The platform services a world talks to. The desktop fills it with real ones; tests with doubles.</summary>
public sealed class Services
{
    public required ILog Log { get; set; }
    public required IKeyValueStore Store { get; set; }
    public required IUrlOpener Urls { get; set; }
    public required IWebClient Web { get; set; }
    public required IVibration Vibration { get; set; }
    public required IAudioOut Audio { get; set; }

    /// <summary>The date and time in UTC, for what counts real hours or dates.</summary>
    public required IWallClock Clock { get; set; }

    /// <summary>The advertising layer; null where the host has none (the game then shows no ads).</summary>
    public IAdsLayer? Ads { get; set; }

    /// <summary>The social service (sign-in, leaderboards); null where the host has none.</summary>
    public ISocialService? Social { get; set; }

    /// <summary>Every service as its headless stand-in (<see cref="HeadlessStore"/>, <see cref="HeadlessWebClient"/>, ...), as tests, soak and replay use.</summary>
    public static Services InMemory() => new()
    {
        Log = new HeadlessLog(),
        Store = new HeadlessStore(),
        Urls = new HeadlessUrlOpener(),
        Web = new HeadlessWebClient(),
        Vibration = new HeadlessVibration(),
        Audio = new HeadlessAudio(),
        Clock = new HeadlessWallClock(),
    };
}
