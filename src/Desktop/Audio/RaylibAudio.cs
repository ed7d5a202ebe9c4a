using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// One-shot sounds on the audio device. Each clip is turned into a sound once (WAV bytes → wave →
/// sound) and gets a few voices (aliases sharing its samples) so one-shots of it overlap; pitch and
/// volume are set on the voice for each play. With no device the game runs silent: one log line and
/// <see cref="PlayOneShot"/> does nothing. Main thread only.
/// </summary>
public sealed class RaylibAudio : IAudioOut, IDisposable
{
    /// <summary>Voices per clip: how many one-shots of one clip can sound at once.</summary>
    public const int VoicesPerClip = 4;

    private sealed class Voices
    {
        public Sound[] Sounds = [];
        public int Count;
        public int Next;
    }

    private readonly ILog _log;
    private readonly Dictionary<SoundClip, Voices?> _clips = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    /// <param name="log">Where the one line about silence (and failures) goes.</param>
    /// <param name="silent">Do not open the audio device at all (tests, a machine known to have none).</param>
    public RaylibAudio(ILog log, bool silent = false)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        if (silent)
        {
            _log.Info("Audio: silent mode, no device opened");
            return;
        }
        // Without a sound card the system's sound library and the native library would both report
        // the failure at length; the one line below says it.
        AlsaErrors.Silence();
        using (RaylibLog.WarningsAsInfo()) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.Warning("Audio: no device, running silent");
            return;
        }
        IsReady = true;
    }

    /// <summary>The device is open and sounds can play.</summary>
    public bool IsReady { get; }

    public bool Muted { get; private set; }

    /// <summary>Sounds made so far (one per clip played).</summary>
    public int LoadedClips
    {
        get
        {
            int n = 0;
            foreach (var v in _clips.Values) if (v != null) n++;
            return n;
        }
    }

    public void PlayOneShot(SoundClip clip, float pitch, float volume, SceneObject source)
    {
        if (!IsReady || _disposed || Muted || clip == null) return;
        if (!_clips.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            _clips.Add(clip, voices); // null remembers a clip that failed, so it is not retried every play
        }
        if (voices == null || voices.Count == 0) return;

        // A free voice if there is one, else the one that started longest ago.
        int pick = -1;
        for (int i = 0; i < voices.Count; i++)
        {
            int v = (voices.Next + i) % voices.Count;
            if (!Raylib.IsSoundPlaying(voices.Sounds[v])) { pick = v; break; }
        }
        if (pick < 0) pick = voices.Next % voices.Count;
        voices.Next = (pick + 1) % voices.Count;

        var sound = voices.Sounds[pick];
        Raylib.StopSound(sound);
        Raylib.SetSoundPitch(sound, float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f);
        Raylib.SetSoundVolume(sound, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f);
        Raylib.PlaySound(sound);
    }

    /// <summary>Mutes or unmutes everything, sounds already playing included.</summary>
    public void SetMuted(bool muted) => SetVolume(!muted, Volume);

    public void ToggleMute() => SetMuted(!Muted);

    /// <summary>Master volume between 0 and 1 while the sound is on.</summary>
    public float Volume { get; private set; } = 1f;

    /// <summary>Sound on or off and the master volume, for everything, sounds already playing included.</summary>
    public void SetVolume(bool soundOn, float volume)
    {
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        bool changedMute = Muted == soundOn;
        Muted = !soundOn;
        Volume = volume;
        if (IsReady && !_disposed) Raylib.SetMasterVolume(soundOn ? volume : 0f);
        if (changedMute) _log.Info(Muted ? "Audio: muted" : "Audio: sound on");
    }

    private readonly List<Sound> _paused = new();

    /// <summary>Pauses every voice playing now (the game was paused); new one-shots still play.</summary>
    public void PauseAll()
    {
        if (!IsReady || _disposed) return;
        foreach (var v in _clips.Values)
        {
            if (v == null) continue;
            for (int i = 0; i < v.Count; i++)
                if (Raylib.IsSoundPlaying(v.Sounds[i]))
                {
                    Raylib.PauseSound(v.Sounds[i]);
                    _paused.Add(v.Sounds[i]);
                }
        }
    }

    /// <summary>Resumes the voices <see cref="PauseAll"/> paused.</summary>
    public void ResumeAll()
    {
        if (!IsReady || _disposed) { _paused.Clear(); return; }
        foreach (var s in _paused) Raylib.ResumeSound(s);
        _paused.Clear();
    }

    private Voices? Load(SoundClip clip)
    {
        if (clip.Samples.Length == 0)
        {
            _log.Warning($"Audio: clip \"{clip.Name}\" has no samples");
            return null;
        }
        byte[] wav = Wav.Encode(clip);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave))
        {
            _log.Warning($"Audio: clip \"{clip.Name}\" could not be decoded");
            Raylib.UnloadWave(wave);
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            _log.Warning($"Audio: clip \"{clip.Name}\" could not be loaded");
            return null;
        }
        var voices = new Voices { Sounds = new Sound[VoicesPerClip] };
        voices.Sounds[voices.Count++] = sound;
        for (int i = 1; i < VoicesPerClip; i++)
        {
            var alias = Raylib.LoadSoundAlias(sound);
            if (!Raylib.IsSoundValid(alias)) break;
            voices.Sounds[voices.Count++] = alias;
        }
        return voices;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _clips.Values)
        {
            if (v == null) continue;
            // Aliases share the first sound's samples: they go first.
            for (int i = v.Count - 1; i >= 1; i--)
            {
                Raylib.StopSound(v.Sounds[i]);
                Raylib.UnloadSoundAlias(v.Sounds[i]);
            }
            if (v.Count > 0)
            {
                Raylib.StopSound(v.Sounds[0]);
                Raylib.UnloadSound(v.Sounds[0]);
            }
        }
        _clips.Clear();
        _paused.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
    }
}
