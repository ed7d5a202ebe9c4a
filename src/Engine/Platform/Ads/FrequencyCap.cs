namespace Brunela.Engine.Platform.Ads;

/// <summary>
/// How often the layer lets a full-screen ad the player did not ask for (an interstitial, an
/// app-open ad) show, as ad networks cap them: none in the first <see cref="QuietSeconds"/> of a
/// session, then at most one every <see cref="EverySeconds"/>. A rewarded video, which the player
/// asks for, and a banner's landing page, which the player opens, are never capped.
/// </summary>
public sealed record FrequencyCap(double QuietSeconds, double EverySeconds)
{
    /// <summary>None in the first two minutes of a session, then at most one every three minutes.</summary>
    public static FrequencyCap Standard { get; } = new(120, 180);

    /// <summary>Every ad the game asks for shows.</summary>
    public static FrequencyCap None { get; } = new(0, 0);

    /// <summary>Seconds into the session from which the next one may show, the last one having shown at <paramref name="lastShownAt"/>.</summary>
    public double NextAt(double lastShownAt) => Math.Max(QuietSeconds, lastShownAt + EverySeconds);
}
