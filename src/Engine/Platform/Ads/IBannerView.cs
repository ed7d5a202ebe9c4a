namespace Brunela.Engine.Platform.Ads;

/// <summary>
/// A banner of the ads layer. Events come on a thread of the layer's choosing. A banner that has
/// loaded is visible until <see cref="Hide"/>; <see cref="Show"/> makes it visible again (and one
/// shown before it loads appears when it does). A destroyed banner raises nothing more.
/// </summary>
public interface IBannerView
{
    event Action Loaded;
    event Action<AdError> FailedToLoad;
    /// <summary>The player opened the banner's landing page.</summary>
    event Action Opening;
    /// <summary>The landing page closed.</summary>
    event Action Closed;

    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}
