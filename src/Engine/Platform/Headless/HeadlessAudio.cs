namespace Brunela.Engine.Platform.Headless;

/// <summary>The audio of a headless or replayed run: records every one-shot instead of playing it.</summary>
public sealed class HeadlessAudio : IAudioOut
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
