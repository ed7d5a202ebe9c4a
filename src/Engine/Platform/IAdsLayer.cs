namespace Brunela.Engine;

/// <summary>
/// The advertising layer a host offers the game: banner, interstitial, rewarded and app-open ads.
/// Its events arrive on a thread of its own; the game moves them to the main thread through
/// <see cref="World.MainThread"/>.
/// </summary>
public interface IAdsLayer
{
}
