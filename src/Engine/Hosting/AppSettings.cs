using System.Globalization;

namespace Brunela.Engine.Hosting;

/// <summary>
/// The player's settings, one instance per world (<c>world.Shared&lt;AppSettings&gt;()</c>): sound
/// on or off, master volume, fullscreen, and the window's size and position. Kept in the store under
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

    public bool SoundOn { get; private set; } = true;

    /// <summary>Master volume in percent, 0 to 100.</summary>
    public int Volume { get; private set; } = DefaultVolume;

    public bool Fullscreen { get; private set; }

    /// <summary>Less motion on the screen: hits without a punch and with a softer flash. Not kept in the store yet.</summary>
    public bool ReducedMotion { get; private set; }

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
        if (Window is { } w) store.SetString(WindowKey, FormatWindow(w));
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

    private static bool ReadFlag(IKeyValueStore store, ILog log, string key, bool fallback)
    {
        int v = ReadInt(store, log, key, fallback ? 1 : 0, 0, 1);
        return v == 1;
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
