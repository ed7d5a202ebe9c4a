namespace Brunela.Engine.Platform.Ads;

/// <summary>What one ad load asks the network for: its targeting keywords.</summary>
public sealed class AdRequest
{
    internal AdRequest(IReadOnlyList<string> keywords) => Keywords = keywords;

    public IReadOnlyList<string> Keywords { get; }
}
