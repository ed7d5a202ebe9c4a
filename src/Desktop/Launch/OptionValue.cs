using System.Globalization;
using Brunela.Engine;
using Brunela.Game.Config;

namespace Brunela.Desktop;

/// <summary>The readers of the options' values; each refuses with a message that names the option.</summary>
public static class OptionValue
{
    public const int MinWidth = 320, MaxWidth = 7680;
    public const int MinHeight = 240, MaxHeight = 4320;
    public const int MaxFrames = 10_000_000;
    public const int MinIconSize = 16, MaxIconSize = 1024;
    /// <summary>Longest soak per scene, in seconds of game time (a week).</summary>
    public const double MaxSoakSeconds = 7 * 24 * 3600;

    /// <summary>The key names <c>--press</c> takes (any case).</summary>
    public const string KeyNames = "A to Z, Num0 to Num9, F1 to F12, Space, Enter, Escape (or Esc), Backspace, Tab, Left, Right, Up, Down, Delete, Home, End";

    public delegate bool TryParse<T>(string text, out T value);

    /// <summary>A value <paramref name="parse"/> takes; otherwise "NAME must be RULE, not "TEXT"".</summary>
    public static ValueReader<T> Must<T>(string rule, TryParse<T> parse) =>
        (string name, string text, out T value, out string error) =>
        {
            error = parse(text, out value) ? "" : $"{name} must be {rule}, not \"{text}\"";
            return error.Length == 0;
        };

    /// <summary>Any text but a blank one; otherwise "NAME needs WHAT".</summary>
    public static ValueReader<string> NotBlank(string what) =>
        (string name, string text, out string value, out string error) =>
        {
            value = text;
            error = text.Trim().Length == 0 ? $"{name} needs {what}" : "";
            return error.Length == 0;
        };

    /// <summary>A path the system can make sense of (not that it exists); <paramref name="what"/> is "file" or "folder".</summary>
    public static ValueReader<string> UsablePath(string what) =>
        (string name, string text, out string value, out string error) =>
        {
            value = text;
            error = IsUsablePath(text) ? "" : $"{name} \"{text}\" is not a usable {what} path";
            return error.Length == 0;
        };

    /// <summary>A reader whose own message follows "NAME: " (key and pointer scripts).</summary>
    public static ValueReader<T> Script<T>(ScriptParse<T> parse) =>
        (string name, string text, out T value, out string error) =>
        {
            bool ok = parse(text, out value, out string? why);
            error = ok ? "" : $"{name}: {why}";
            return ok;
        };

    public delegate bool ScriptParse<T>(string text, out T value, out string? why);

    public static readonly ValueReader<ulong> Seed = Must<ulong>($"a whole number from 0 to {ulong.MaxValue}",
        (string s, out ulong v) => ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v));

    public static ValueReader<int> WholeNumber(int min, int max) => Must<int>($"a whole number from {min} to {max}",
        (string s, out int v) => TryInt(s, min, max, out v));

    /// <summary>Reads "1:Enter,4.5:Up": seconds (0 to a day) and a key name, sorted by time.</summary>
    public static bool TryPresses(string text, out IReadOnlyList<ScriptedKey> presses, out string? why)
    {
        var list = new List<ScriptedKey>();
        presses = list;
        why = null;
        foreach (var raw in text.Split(','))
        {
            var item = raw.Trim();
            int colon = item.IndexOf(':');
            if (colon <= 0 || colon == item.Length - 1) { why = $"\"{item}\" is not SECONDS:KEY"; return false; }
            if (!TryFloat(item[..colon], 0f, 86_400f, out float at))
            {
                why = $"\"{item[..colon]}\" is not a time in seconds";
                return false;
            }
            string name = item[(colon + 1)..];
            if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) name = nameof(Key.Escape);
            if (!TryName(name, out Key key) || key == Key.None)
            {
                why = $"\"{name}\" is not a key name; the names are {KeyNames}";
                return false;
            }
            list.Add(new ScriptedKey(at, key));
        }
        list.Sort(static (a, b) => a.At.CompareTo(b.At));
        return true;
    }

    /// <summary>Reads "T" or "T:D": seconds since the start (0 to a day) and a duration (above 0, up to an hour).</summary>
    public static bool TryFocusLoss(string text, out FocusLoss loss)
    {
        loss = default;
        var parts = text.Split(':');
        if (parts.Length > 2 || !TryFloat(parts[0].Trim(), 0f, 86_400f, out float at)) return false;
        float seconds = 1f;
        if (parts.Length == 2 && (!TryFloat(parts[1].Trim(), 0f, 3_600f, out seconds) || seconds <= 0f)) return false;
        loss = new FocusLoss(at, seconds);
        return true;
    }

    /// <summary>Reads "rewarded:2.5": a kind of full-screen ad and seconds since the start.</summary>
    public static bool TryShowAd(string text, out ShowAd show)
    {
        show = default;
        int colon = text.IndexOf(':');
        if (colon <= 0) return false;
        string kind = text[..colon].Trim();
        if (!TryName(kind, out ShowAdKind k)) return false;
        if (!TryFloat(text[(colon + 1)..].Trim(), 0f, 86_400f, out float at)) return false;
        show = new ShowAd(k, at);
        return true;
    }

    /// <summary>"auto" (null: the frames decide) or a fixed part of the window from 0.5 to 1.</summary>
    public static bool TryRenderScale(string text, out float? scale)
    {
        scale = null;
        if (text.Equals("auto", StringComparison.OrdinalIgnoreCase)) return true;
        if (!TryFloat(text, 0.5f, 1f, out float fixedScale)) return false;
        scale = fixedScale;
        return true;
    }

    /// <summary>Seconds of game time above 0 and at most <see cref="MaxSoakSeconds"/>.</summary>
    public static bool TrySoakSeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds) && seconds > 0 && seconds <= MaxSoakSeconds;

    public static bool TryQuality(string text, out GraphicsQuality quality) => QualityRules.TryParse(text, out quality);

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>; the parse itself allows ASCII white space around it.</summary>
    public static bool TryFloat(string s, float min, float max, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= min && value <= max;

    /// <summary>A name of one of <typeparamref name="T"/>'s values, in any case; numbers are not names.</summary>
    public static bool TryName<T>(string s, out T value) where T : struct, Enum =>
        Enum.TryParse(s, ignoreCase: true, out value) && Enum.IsDefined(value) && !int.TryParse(s, out _);

    public static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool IsUsablePath(string path)
    {
        if (path.Trim().Length == 0 || path.IndexOf('\0') >= 0) return false;
        try
        {
            _ = System.IO.Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return false;
        }
    }
}
