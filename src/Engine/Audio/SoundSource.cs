namespace Brunela.Engine.Audio;

/// <summary>Plays sound clips as one-shots at its pitch and volume; one-shots of one clip overlap.</summary>
public sealed class SoundSource : Component
{
    public float Pitch { get; set; } = 1f;
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public SoundClip? Clip { get; set; }

    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip == null || Mute || !IsAttached) return;
        World.Services.Audio.PlayOneShot(clip, Pitch, Volume * volumeScale, Owner);
    }

    public void Play() => PlayOneShot(Clip);
}
