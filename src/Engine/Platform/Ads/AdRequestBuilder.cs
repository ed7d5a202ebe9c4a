namespace Brunela.Engine.Platform.Ads;

/// <summary>Builds an <see cref="AdRequest"/>; a request built with nothing added carries no keyword.</summary>
public sealed class AdRequestBuilder
{
    private readonly List<string> _keywords = new();

    public AdRequestBuilder AddKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        _keywords.Add(keyword);
        return this;
    }

    public AdRequest Build() => new(_keywords.ToArray());
}
