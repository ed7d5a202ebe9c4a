namespace Brunela.Engine.Platform;

/// <summary>
/// Fetches text or PNG images over HTTPS without blocking: the game polls the returned request. An
/// image request succeeds only once the whole image has decoded; its <see cref="WebRequest.Texture"/> is ready to show.
/// </summary>
public interface IWebClient
{
    WebRequest GetText(string url);
    WebRequest GetImage(string url);

    /// <summary>An image no wider or taller than <paramref name="maxSide"/> (and the client's own limit), refused from its header otherwise.</summary>
    WebRequest GetImage(string url, int maxSide);
}
