using System.Diagnostics.CodeAnalysis;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// A target for clip and control events that name a sound: <see cref="SoundShot"/> takes the clip
/// name and plays nothing, as the game's sounds are played by the behaviours that cause them.
/// </summary>
public sealed class AudioEvent : Behaviour
{
    [SuppressMessage("Style", "IDE0060", Justification = "Events name their clip; the behaviour that causes a sound plays it.")]
    public void SoundShot(string clip)
    {
    }
}
