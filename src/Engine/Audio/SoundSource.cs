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

/// <summary>A one-shot sound as the recorder saw it.</summary>
public readonly record struct PlayedSound(string Clip, float Pitch, float Volume, string Source, float Time);

/// <summary>Records every one-shot instead of playing it.</summary>
public sealed class RecordingAudio : IAudioOut
{
    private readonly List<PlayedSound> _played = new();
    public IReadOnlyList<PlayedSound> Played => _played;
    public void Clear() => _played.Clear();

    public void PlayOneShot(SoundClip clip, float pitch, float volume, SceneObject source) =>
        _played.Add(new PlayedSound(clip.Name, pitch, volume, source.Name, source.World.Time.ClockTime));

    public int Count(string clip) => _played.Count(p => p.Clip == clip);

    /// <summary>Between <see cref="PauseAll"/> and <see cref="ResumeAll"/>.</summary>
    public bool Paused { get; private set; }

    public void PauseAll() => Paused = true;
    public void ResumeAll() => Paused = false;
}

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
