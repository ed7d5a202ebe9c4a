using System.Globalization;

namespace Brunela.Engine.Hosting;

/// <summary>
/// The player's settings, one instance per world (<c>world.Shared&lt;AppSettings&gt;()</c>): sound
/// on or off, master volume, fullscreen, the language, the window's size and position, and the keys
/// and pad buttons (<see cref="InputBindings"/>). Kept in the store under
/// keys of their own and read back at start; a value that is missing or not what it should be falls
/// back to its default with a log line. The game's settings panel changes them, the desktop host
/// applies them (it watches <see cref="Version"/>).
/// </summary>
public sealed class AppSettings
{
    public const string SoundKey = "settings.sound";
    public const string VolumeKey = "settings.volume";
    public const string FullscreenKey = "settings.fullscreen";
    public const string WindowKey = "settings.window";
    public const string LanguageKey = "settings.language";

    /// <summary>The languages the game has a string table for, the fallback first.</summary>
    public static IReadOnlyList<string> Languages { get; } = ["en", "es"];
    public const string UiScaleKey = "settings.ui-scale";
    public const string ReducedMotionKey = "settings.reduced-motion";
    public const string FrameCapKey = "settings.frame-cap";

    /// <summary>The sizes the text and panels may have, in percent of their own; the settings step through them.</summary>
    public static readonly IReadOnlyList<int> UiScales = [80, 90, 100, 110, 125];

    /// <summary>The frame rates the settings offer: 0 follows the display (vsync, at most 60 a second), the others cap the frames without vsync.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [0, 30, 60, 120];

    public const int DefaultVolume = 80;
    public const int VolumeStep = 10;

    /// <summary>
    /// Smallest window kept: a stored size below it is not one the game left, and is ignored. A larger
    /// size than the largest is cut down to it (no monitor shows more); the host then fits the
    /// window to the monitors it has (<see cref="FitToMonitors"/>).
    /// </summary>
    public const int MinWindowWidth = 320, MinWindowHeight = 240, MaxWindowWidth = 7680, MaxWindowHeight = 4320;

    /// <summary>Farthest a stored position is taken from the origin, on either axis; farther is brought to it.</summary>
    public const int MaxWindowOffset = 65536;

    public AppSettings() => Bindings = new InputBindings { Changed = () => Version++ };

    /// <summary>The player's keys and pad buttons; a change to them is a change of the settings.</summary>
    public InputBindings Bindings { get; }

    public bool SoundOn { get; private set; } = true;

    /// <summary>Master volume in percent, 0 to 100.</summary>
    public int Volume { get; private set; } = DefaultVolume;

    public bool Fullscreen { get; private set; }

    /// <summary>Less motion on the screen: no camera shake, no confetti, hits without a punch and softer flashes.</summary>
    public bool ReducedMotion { get; private set; }

    /// <summary>The language of the texts shown, one of <see cref="Languages"/>.</summary>
    public string Language { get; private set; } = "en";

    /// <summary>
    /// The system's locale (a value like "es_ES.UTF-8" or "es-MX"), set by the host before
    /// <see cref="Load"/>: the language taken at first start, while the store holds none.
    /// </summary>
    public string? SystemLocale { get; set; }
    /// <summary>The size of the text and panels, in percent (one of <see cref="UiScales"/>).</summary>
    public int UiScale { get; private set; } = 100;

    /// <summary>Frames a second the window is held to, or 0 to follow the display (one of <see cref="FrameCaps"/>).</summary>
    public int FrameCap { get; private set; }

    /// <summary>The window as it was last left (not fullscreen), or null for the default.</summary>
    public WindowPlacement? Window { get; private set; }

    /// <summary>Grows by one on every change, so a host applies a change once.</summary>
    public int Version { get; private set; }

    /// <summary>Master volume between 0 and 1, 0 while the sound is off.</summary>
    public float EffectiveVolume => SoundOn ? Volume / 100f : 0f;

    public void SetSoundOn(bool on)
    {
        if (SoundOn == on) return;
        SoundOn = on;
        Version++;
    }

    public void SetVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        if (Volume == percent) return;
        Volume = percent;
        Version++;
    }

    public void SetFullscreen(bool on)
    {
        if (Fullscreen == on) return;
        Fullscreen = on;
        Version++;
    }

    public void SetReducedMotion(bool on)
    {
        if (ReducedMotion == on) return;
        ReducedMotion = on;
        Version++;
    }

    /// <summary>Switches to <paramref name="language"/>; one the game has no table for is ignored.</summary>
    public void SetLanguage(string language)
    {
        if (Language == language || !Languages.Contains(language)) return;
        Language = language;
        Version++;
    }

    /// <summary>The language after <see cref="Language"/> in <see cref="Languages"/>, wrapping round.</summary>
    public string NextLanguage()
    {
        int i = -1;
        for (int k = 0; k < Languages.Count; k++) if (Languages[k] == Language) i = k;
        return Languages[(i + 1) % Languages.Count];
    }

    /// <summary>
    /// The language of a locale name: its first letters before "_", "-", "." or "@" ("es_AR.UTF-8"
    /// is "es"); English for one the game has no table for, for "C", "POSIX" and none.
    /// </summary>
    public static string LanguageOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return Languages[0];
        string s = locale.Trim();
        int end = s.IndexOfAny(['_', '-', '.', '@']);
        string code = (end < 0 ? s : s[..end]).ToLowerInvariant();
        return Languages.Contains(code) ? code : Languages[0];
    }

    /// <summary>
    /// The system's locale as POSIX asks it to be found for messages: LC_ALL, then LC_MESSAGES, then
    /// LANG, the first one set; else the current culture's name (as other systems give it).
    /// </summary>
    public static string? SystemLocaleFrom(Func<string, string?> environment, string cultureName)
    {
        foreach (string name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? v = environment(name);
            if (!string.IsNullOrWhiteSpace(v)) return v;
        }
        return string.IsNullOrWhiteSpace(cultureName) ? null : cultureName;
    }

    /// <summary>Sets the UI size; a value that is not one of <see cref="UiScales"/> is ignored.</summary>
    public void SetUiScale(int percent)
    {
        if (UiScale == percent || !UiScales.Contains(percent)) return;
        UiScale = percent;
        Version++;
    }

    /// <summary>Sets the frame rate; a value that is not one of <see cref="FrameCaps"/> is ignored.</summary>
    public void SetFrameCap(int fps)
    {
        if (FrameCap == fps || !FrameCaps.Contains(fps)) return;
        FrameCap = fps;
        Version++;
    }

    /// <summary>The value after <paramref name="now"/> in <paramref name="values"/>, round to the first.</summary>
    public static int Next(IReadOnlyList<int> values, int now)
    {
        for (int i = 0; i < values.Count; i++)
            if (values[i] == now) return values[(i + 1) % values.Count];
        return values[0];
    }

    /// <summary>Records where the window is (the host, as the app closes); not a change to apply.</summary>
    public void RememberWindow(WindowPlacement window)
    {
        if (LargeEnough(window)) Window = WithinLimits(window);
    }

    /// <summary>Reads every setting from <paramref name="store"/>; a bad value keeps its default and is logged.</summary>
    public void Load(IKeyValueStore store, ILog log)
    {
        SoundOn = ReadFlag(store, log, SoundKey, true);
        Volume = ReadInt(store, log, VolumeKey, DefaultVolume, 0, 100);
        Fullscreen = ReadFlag(store, log, FullscreenKey, false);
        Language = ReadLanguage(store, log);
        ReducedMotion = ReadFlag(store, log, ReducedMotionKey, false);
        UiScale = ReadChoice(store, log, UiScaleKey, 100, UiScales);
        FrameCap = ReadChoice(store, log, FrameCapKey, 0, FrameCaps);
        Bindings.Load(store, log);
        Window = null;
        if (store.HasKey(WindowKey))
        {
            string text = store.GetString(WindowKey, "");
            if (!TryParseWindow(text, out var w))
                log.Warning($"Settings: \"{WindowKey}\" is not a window (\"{Clip(text)}\"); using the default size");
            else
            {
                Window = WithinLimits(w);
                if (Window != w)
                    log.Warning($"Settings: \"{WindowKey}\" is larger or farther out than a window can be (\"{Clip(text)}\"); using {FormatWindow(Window.Value)}");
            }
        }
        Version++;
    }

    /// <summary>Writes every setting into <paramref name="store"/> (the caller saves the store).</summary>
    public void Save(IKeyValueStore store)
    {
        store.SetInt(SoundKey, SoundOn ? 1 : 0);
        store.SetInt(VolumeKey, Volume);
        store.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        store.SetString(LanguageKey, Language);
        store.SetInt(ReducedMotionKey, ReducedMotion ? 1 : 0);
        store.SetInt(UiScaleKey, UiScale);
        store.SetInt(FrameCapKey, FrameCap);
        if (Window is { } w) store.SetString(WindowKey, FormatWindow(w));
        Bindings.Save(store);
    }

    public static string FormatWindow(WindowPlacement w) =>
        string.Create(CultureInfo.InvariantCulture, $"{w.X},{w.Y},{w.Width},{w.Height}");

    /// <summary>Reads "x,y,width,height" (whole numbers, at least the smallest window; not yet brought within the limits).</summary>
    public static bool TryParseWindow(string text, out WindowPlacement window)
    {
        window = default;
        var parts = text.Split(',');
        if (parts.Length != 4) return false;
        Span<int> v = stackalloc int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return false;
        window = new WindowPlacement(v[0], v[1], v[2], v[3]);
        return LargeEnough(window);
    }

    /// <summary><paramref name="w"/> cut down to the largest window and brought within <see cref="MaxWindowOffset"/>.</summary>
    public static WindowPlacement WithinLimits(WindowPlacement w) => new(
        Math.Clamp(w.X, -MaxWindowOffset, MaxWindowOffset), Math.Clamp(w.Y, -MaxWindowOffset, MaxWindowOffset),
        Math.Min(w.Width, MaxWindowWidth), Math.Min(w.Height, MaxWindowHeight));

    /// <summary>
    /// <paramref name="w"/> fitted to the monitors (their position and size in screen pixels): placed
    /// on the monitor that shows its top-left corner, else the nearest one, no larger than that
    /// monitor and moved so the whole of it is on it. Unchanged when no monitor is known.
    /// </summary>
    public static WindowPlacement FitToMonitors(WindowPlacement w, ReadOnlySpan<WindowPlacement> monitors)
    {
        int best = -1;
        long bestDistance = long.MaxValue;
        for (int i = 0; i < monitors.Length; i++)
        {
            var m = monitors[i];
            if (m.Width <= 0 || m.Height <= 0) continue;
            long dx = Math.Max(0, Math.Max(m.X - (long)w.X, w.X - (m.X + (long)m.Width - 1)));
            long dy = Math.Max(0, Math.Max(m.Y - (long)w.Y, w.Y - (m.Y + (long)m.Height - 1)));
            long distance = dx * dx + dy * dy;
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }
        if (best < 0) return w;
        var on = monitors[best];
        int width = Math.Min(w.Width, on.Width), height = Math.Min(w.Height, on.Height);
        return new WindowPlacement(Math.Clamp(w.X, on.X, on.X + on.Width - width), Math.Clamp(w.Y, on.Y, on.Y + on.Height - height), width, height);
    }

    private static bool LargeEnough(WindowPlacement w) => w.Width >= MinWindowWidth && w.Height >= MinWindowHeight;

    private string ReadLanguage(IKeyValueStore store, ILog log)
    {
        if (!store.HasKey(LanguageKey)) return LanguageOfLocale(SystemLocale);
        string v = store.GetString(LanguageKey, "");
        if (Languages.Contains(v)) return v;
        string fallback = LanguageOfLocale(SystemLocale);
        log.Warning($"Settings: \"{LanguageKey}\" holds \"{Clip(v)}\", not one of {string.Join(", ", Languages)}; using {fallback}");
        return fallback;
    }

    private static bool ReadFlag(IKeyValueStore store, ILog log, string key, bool fallback)
    {
        int v = ReadInt(store, log, key, fallback ? 1 : 0, 0, 1);
        return v == 1;
    }

    private static int ReadChoice(IKeyValueStore store, ILog log, string key, int fallback, IReadOnlyList<int> choices)
    {
        int v = ReadInt(store, log, key, fallback, choices[0], choices[^1]);
        if (choices.Contains(v)) return v;
        log.Warning($"Settings: \"{key}\" holds {v.ToString(CultureInfo.InvariantCulture)}, not one of {string.Join(", ", choices)}; using {fallback}");
        return fallback;
    }

    private static int ReadInt(IKeyValueStore store, ILog log, string key, int fallback, int min, int max)
    {
        if (!store.HasKey(key)) return fallback;
        const int NotAnInt = int.MinValue;
        int v = store.GetInt(key, NotAnInt);
        if (v == NotAnInt || v < min || v > max)
        {
            string shown = v == NotAnInt ? $"\"{Clip(store.GetString(key, ""))}\"" : v.ToString(CultureInfo.InvariantCulture);
            log.Warning($"Settings: \"{key}\" holds {shown}, not a number from {min} to {max}; using {fallback}");
            return fallback;
        }
        return v;
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
