namespace Brunela.Engine;

/// <summary>
/// The advertising layer a host offers the game: banner, interstitial, rewarded and app-open ads.
/// Its events arrive on a thread of its own; they reach the main thread as tagged answers through
/// <see cref="World.Answers"/> (a layer that is an <see cref="IAnswerLayer"/> is attached there when
/// the world starts), so sessions record and replay them.
/// </summary>
public interface IAdsLayer
{
}
