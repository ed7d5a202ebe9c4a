namespace Brunela.Engine.Platform.Ads;

/// <summary>
/// A loaded full-screen ad for the moment the app comes back to the foreground. For one show,
/// <see cref="Presented"/> comes before <see cref="Dismissed"/>, and <see cref="FailedToPresent"/>
/// comes instead of both. Events come on a thread of the layer's choosing; a destroyed ad raises
/// nothing more.
/// </summary>
public interface IAppOpenAd
{
    event Action Dismissed;
    event Action<AdError> FailedToPresent;
    event Action Presented;
    event Action ImpressionRecorded;
    event Action<AdValue> Paid;

    void Show();
    void Destroy();
}
