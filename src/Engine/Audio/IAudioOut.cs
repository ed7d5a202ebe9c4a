namespace Brunela.Engine.Audio;

/// <summary>Where one-shot sounds go: the desktop's audio device, or a recorder in tests.</summary>
public interface IAudioOut
{
    void PlayOneShot(SoundClip clip, float pitch, float volume, SceneObject source);

    /// <summary>Pauses the sounds playing now (the game was paused); sounds started later play as usual.</summary>
    void PauseAll() { }

    /// <summary>Lets the sounds <see cref="PauseAll"/> paused go on.</summary>
    void ResumeAll() { }
}
