namespace Brunela.Engine.Platform.Ads;

/// <summary>
/// A full-screen ad shown between screens. Events come on a thread of the layer's choosing; a
/// destroyed ad raises nothing more. Showing one that has not loaded shows nothing.
/// </summary>
public interface IInterstitialAd
{
    event Action Loaded;
    event Action<AdError> FailedToLoad;
    event Action Opening;
    event Action Closed;

    /// <summary>Loaded and not shown yet.</summary>
    bool IsLoaded { get; }

    void Load(AdRequest request);
    void Show();
    void Destroy();
}
