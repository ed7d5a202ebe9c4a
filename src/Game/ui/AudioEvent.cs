using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// A target for clip and control events that name a sound: <see cref="SoundShot"/> takes the clip
/// name and plays nothing, as the game's sounds are played by the behaviours that cause them.
/// </summary>
public sealed class AudioEvent : Behaviour
{
    public void SoundShot(string clip)
    {
    }
}
