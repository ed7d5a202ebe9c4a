using System.Globalization;
using System.Reflection;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// The texts the game shows, one table per language (embedded <c>strings/&lt;language&gt;.txt</c>,
/// lines of <c>key = text</c>, <c>#</c> for a comment, <c>\n</c> for a line break). A key the
/// player's language lacks comes from English; a key English lacks too shows as the key itself.
/// Either is logged once per world and key. Look texts up with <see cref="StringsExtensions.Text"/>.
/// </summary>
public sealed class Strings
{
    public const string Fallback = "en";

    // Parsed once from the assembly; never changed after, so every world can read them.
    private static readonly Lazy<IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>> Tables = new(LoadAll);

    private readonly HashSet<string> _logged = [];

    /// <summary>The text for <paramref name="key"/> in <paramref name="language"/>, with the fallbacks above.</summary>
    public string Get(string language, string key, ILog log)
    {
        var tables = Tables.Value;
        if (tables.TryGetValue(language, out var table) && table.TryGetValue(key, out var text)) return text;
        if (tables.TryGetValue(Fallback, out var english) && english.TryGetValue(key, out var fallback))
        {
            if (_logged.Add(language + "\n" + key))
                log.Warning($"Strings: \"{key}\" has no {language} text; showing the English one");
            return fallback;
        }
        if (_logged.Add("\n" + key)) log.Warning($"Strings: \"{key}\" has no text in any language; showing the key");
        return key;
    }

    /// <summary>The keys of <paramref name="language"/>'s table (empty for one not bundled).</summary>
    public static IReadOnlyCollection<string> Keys(string language) =>
        Tables.Value.TryGetValue(language, out var t) ? (IReadOnlyCollection<string>)t.Keys : [];

    /// <summary>Whether English, the fallback, has a text for <paramref name="key"/>.</summary>
    public static bool Knows(string key) => Tables.Value.TryGetValue(Fallback, out var t) && t.ContainsKey(key);

    /// <summary>English's text for <paramref name="key"/>, or the key where it has none.</summary>
    public static string English(string key) =>
        Tables.Value.TryGetValue(Fallback, out var t) && t.TryGetValue(key, out var text) ? text : key;

    /// <summary>Reads one table's text; a line that is not <c>key = text</c> is skipped, and reported to <paramref name="bad"/>.</summary>
    public static Dictionary<string, string> Parse(string text, Action<int, string>? bad = null)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            string trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            int eq = line.IndexOf('=');
            string key = eq < 0 ? "" : line[..eq].Trim();
            if (key.Length == 0)
            {
                bad?.Invoke(i + 1, line);
                continue;
            }
            table[key] = line[(eq + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
        }
        return table;
    }

    private static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> LoadAll()
    {
        var all = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        var asm = typeof(Strings).Assembly;
        foreach (string language in Engine.Hosting.AppSettings.Languages)
        {
            using var stream = asm.GetManifestResourceStream(ResourceName(language));
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            all[language] = Parse(reader.ReadToEnd());
        }
        return all;
    }

    private static string ResourceName(string language) => $"Brunela.Game.strings.{language}.txt";
}

public static class StringsExtensions
{
    /// <summary>The text for <paramref name="key"/> in the player's language.</summary>
    public static string Text(this World w, string key) =>
        w.Shared<Strings>().Get(w.Shared<Engine.Hosting.AppSettings>().Language, key, w.Log);

    /// <summary>The text for <paramref name="key"/> if English has one, else <paramref name="key"/> itself (a text given as it is).</summary>
    public static string TextOrSelf(this World w, string key) => Strings.Knows(key) ? w.Text(key) : key;

    /// <summary>What <paramref name="action"/> does, in the player's language (the controls card, the key help).</summary>
    public static string ActionName(this World w, GameAction action) => w.Text("action." + InputBindings.Name(action));

    /// <summary>
    /// <paramref name="template"/> with the player's keys filled in (<see cref="InputBindings.Fill"/>),
    /// {cursor} reading "arrows" in the player's language while the cursor keys are the arrows.
    /// </summary>
    public static string FillKeys(this World w, string template) => w.NamedBindings().Fill(template);

    /// <summary>
    /// The player's bindings, naming keys and pad buttons in the player's language: the texts
    /// keyname.NAME, for the names the keys and buttons have in English (Space, Pad, arrows…).
    /// </summary>
    public static InputBindings NamedBindings(this World w)
    {
        var settings = w.Shared<Engine.Hosting.AppSettings>();
        var bindings = settings.Bindings;
        if (bindings.NamesFor == settings.Language) return bindings;
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string key in Strings.Keys(Strings.Fallback))
            if (key.StartsWith(KeyNamePrefix, StringComparison.Ordinal)) names[key[KeyNamePrefix.Length..]] = w.Text(key);
        bindings.UseNames(settings.Language, names);
        return bindings;
    }

    public const string KeyNamePrefix = "keyname.";

    /// <summary>The text for <paramref name="key"/> with its <c>{0}</c>, <c>{1}</c>… filled in.</summary>
    public static string Text(this World w, string key, params object?[] args)
    {
        string format = w.Text(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}

/// <summary>
/// Keeps a label (a text, or a toggle's label) in the player's language: sets it from <see cref="Key"/> at once and again
/// whenever the settings change (the language among them); the player's keys are filled into its
/// {confirm}, {back}… (<see cref="InputBindings.Fill"/>), again when the bindings change.
/// </summary>
public sealed class Localized : Behaviour
{
    public string Key = "";
    private UiText? _text;
    private UiToggle? _toggle;
    private Engine.Hosting.AppSettings? _settings;
    private int _shownVersion = -1, _shownBindings = -1;

    public Localized() => RunsWhilePaused = true;

    /// <summary>Gives <paramref name="text"/> the text of <paramref name="key"/>, now and on every language change.</summary>
    public static UiText Bind(World w, UiText text, string key)
    {
        text.Owner.Add(new Localized { Key = key });
        text.Text = w.FillKeys(w.Text(key));
        return text;
    }

    /// <summary>Keeps <paramref name="toggle"/>'s label in the player's language.</summary>
    public static UiToggle Label(World w, UiToggle toggle, string key)
    {
        toggle.Owner.Add(new Localized { Key = key });
        toggle.Label = w.FillKeys(w.Text(key));
        return toggle;
    }

    /// <summary>Keeps <paramref name="button"/>'s label in the player's language.</summary>
    public static UiButton Label(World w, UiButton button, string key)
    {
        Bind(w, button.Owner.FindChild("Label")!.Get<UiText>()!, key);
        return button;
    }

    protected override void BeforeFirstFrame() => Refresh();

    protected override void EveryFrame() => Refresh();

    private void Refresh()
    {
        var s = _settings ??= World.Shared<Engine.Hosting.AppSettings>();
        if (s.Version == _shownVersion && s.Bindings.Version == _shownBindings) return;
        _shownVersion = s.Version;
        _shownBindings = s.Bindings.Version;
        _text ??= Owner.Get<UiText>();
        _toggle ??= Owner.Get<UiToggle>();
        string shown = World.FillKeys(World.Text(Key));
        if (_text != null) _text.Text = shown;
        else if (_toggle != null) _toggle.Label = shown;
        _shownBindings = s.Bindings.Version; // the keys' names may have just changed with the language
    }
}

/// <summary>Keeps a key-help note (<see cref="HelpNote"/>) in the player's language, as <see cref="Localized"/> does a label.</summary>
public sealed class LocalizedNote : Behaviour
{
    public string HowKey = "", WhatKey = "";
    private HelpNote? _note;
    private int _shownVersion = -1;

    public LocalizedNote() => RunsWhilePaused = true;

    /// <summary>A note on a new object under <paramref name="parent"/> from the texts of two keys, kept in the player's language.</summary>
    public static HelpNote Add(World w, SceneObject parent, string howKey, string whatKey)
    {
        var o = w.CreateObject("Note", parent);
        var note = o.Add(new HelpNote());
        o.Add(new LocalizedNote { HowKey = howKey, WhatKey = whatKey }).Refresh(note);
        return note;
    }

    protected override void BeforeFirstFrame() => Refresh(Owner.Get<HelpNote>());

    protected override void EveryFrame() => Refresh(_note);

    private void Refresh(HelpNote? note)
    {
        _note = note;
        var s = World.Shared<Engine.Hosting.AppSettings>();
        if (_note == null || s.Version == _shownVersion) return;
        _shownVersion = s.Version;
        World.NamedBindings();
        _note.How = World.Text(HowKey);
        _note.What = World.Text(WhatKey);
    }
}
