namespace Brunela.Engine.Platform.Ads;

/// <summary>
/// A full-screen video that grants a reward when watched to the end. Events come on a thread of
/// the layer's choosing; a destroyed ad raises nothing more. Showing one that has not loaded (or
/// has been shown already) raises <see cref="FailedToShow"/>.
/// </summary>
public interface IRewardedAd
{
    event Action Loaded;
    event Action<AdError> FailedToLoad;
    event Action Opening;
    event Action<AdError> FailedToShow;
    event Action Closed;
    event Action<Reward> EarnedReward;

    void Load(AdRequest request);
    void Show();
    void Destroy();
}
