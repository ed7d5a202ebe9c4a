using System.Text;

namespace Brunela.Engine.Input;

/// <summary>
/// The player's keys and pad buttons for each <see cref="GameAction"/>, up to two of each. The
/// game itself answers to fixed keys (Enter confirms, ↑ runs, Space throws a bomb): an action that
/// stands for one of them (<see cref="KeyOf"/>) presses that key whenever one of its keys or
/// buttons is down, and that key does nothing by itself unless it is bound. Keys no action stands
/// for (letters, digits) always reach the game as themselves, bound or not, so the buttons' own
/// shortcuts keep working. Kept in the store (<c>input.key.NAME</c>, <c>input.pad.NAME</c>, only
/// where they differ from the defaults); a stored binding that cannot be read is logged and the
/// action keeps its default.
/// </summary>
public sealed class InputBindings
{
    public const string KeyPrefix = "input.key.", PadPrefix = "input.pad.";
    public const int MaxPerAction = 2;

    /// <summary>Stored for an action bound to nothing on that device.</summary>
    public const string Nothing = "none";

    private readonly record struct Info(GameAction Action, string Name, Key GameKey, Key[] Keys, PadButton[] Pads, bool Cursor);

    // One row per action, in the enum's order; never written after it is built.
    private static readonly Info[] Table =
    [
        new(GameAction.Confirm, "confirm", Key.Enter, [Key.Enter], [PadButton.A], false),
        new(GameAction.Back, "back", Key.Escape, [Key.Escape], [PadButton.B], false),
        new(GameAction.Pause, "pause", Key.P, [Key.P], [PadButton.Start], false),
        new(GameAction.Up, "up", Key.Up, [Key.Up], [PadButton.Up, PadButton.Y], false),
        new(GameAction.Down, "down", Key.Down, [Key.Down], [PadButton.Down, PadButton.X], false),
        new(GameAction.Left, "left", Key.Left, [Key.Left], [PadButton.Left], false),
        new(GameAction.Right, "right", Key.Right, [Key.Right], [PadButton.Right], false),
        new(GameAction.Bomb, "bomb", Key.Space, [Key.Space], [PadButton.RightBumper], false),
        new(GameAction.Help, "help", Key.H, [Key.H], [PadButton.Select], false),
        new(GameAction.Mute, "mute", Key.M, [Key.M], [], false),
        new(GameAction.CursorUp, "cursor-up", Key.None, [Key.Up], [], true),
        new(GameAction.CursorDown, "cursor-down", Key.None, [Key.Down], [], true),
        new(GameAction.CursorLeft, "cursor-left", Key.None, [Key.Left], [], true),
        new(GameAction.CursorRight, "cursor-right", Key.None, [Key.Right], [], true),
        new(GameAction.Squash, "squash", Key.None, [Key.Z], [PadButton.RightTrigger], true),
    ];

    /// <summary>Every action, in the order the settings list them.</summary>
    public static IReadOnlyList<GameAction> Actions { get; } = [.. Enum.GetValues<GameAction>()];

    // The action whose game key each key is (index = (int)Key), or -1.
    private static readonly int[] OwnerOfKey = BuildOwners();

    private static int[] BuildOwners()
    {
        var owners = new int[InputState.KeyCount];
        Array.Fill(owners, -1);
        foreach (var row in Table)
            if (row.GameKey != Key.None) owners[(int)row.GameKey] = (int)row.Action;
        return owners;
    }

    private readonly Key[][] _keys = new Key[Table.Length][];
    private readonly PadButton[][] _pads = new PadButton[Table.Length][];
    // What each action's keys and buttons read as, made again on each change (shown every frame).
    private readonly string[] _keysText = new string[Table.Length];
    private readonly string[] _padsText = new string[Table.Length];

    public InputBindings() => ResetDefaults();

    /// <summary>Grows by one on every change, so what shows the keys redraws once.</summary>
    public int Version { get; private set; }

    /// <summary>Called after every change (the settings that keep the bindings count it as theirs).</summary>
    public Action? Changed { get; set; }

    /// <summary>The key the game answers to for <paramref name="action"/>, or <see cref="Key.None"/> for the cursor's actions.</summary>
    public static Key KeyOf(GameAction action) => Table[(int)action].GameKey;

    /// <summary>True for a key that reaches the game only through its action's bindings.</summary>
    public static bool IsGameKey(Key key) => (uint)key < (uint)OwnerOfKey.Length && OwnerOfKey[(int)key] >= 0;

    /// <summary>The action whose game key <paramref name="key"/> is, if any.</summary>
    public static GameAction? ActionOfKey(Key key) => IsGameKey(key) ? (GameAction)OwnerOfKey[(int)key] : null;

    /// <summary>True for the actions that move or press the cursor.</summary>
    public static bool IsCursor(GameAction action) => Table[(int)action].Cursor;

    /// <summary>The name the store and the command line use for the action.</summary>
    public static string Name(GameAction action) => Table[(int)action].Name;

    public IReadOnlyList<Key> Keys(GameAction action) => _keys[(int)action];
    public IReadOnlyList<PadButton> Pads(GameAction action) => _pads[(int)action];

    public static IReadOnlyList<Key> DefaultKeys(GameAction action) => Table[(int)action].Keys;
    public static IReadOnlyList<PadButton> DefaultPads(GameAction action) => Table[(int)action].Pads;

    /// <summary>
    /// Binds <paramref name="action"/> to <paramref name="key"/> alone. An action of the same kind
    /// (a game key's, or the cursor's) that had that key gets this action's first key in its place,
    /// so two of them never share a key by accident; the cursor and the game keys do share the
    /// arrows by default, as they are used in different games.
    /// </summary>
    public void BindKey(GameAction action, Key key)
    {
        if (key == Key.None || (uint)key >= InputState.KeyCount) return;
        var old = _keys[(int)action];
        foreach (var other in Actions)
        {
            if (other == action || IsCursor(other) != IsCursor(action) || !_keys[(int)other].Contains(key)) continue;
            _keys[(int)other] = Swapped(_keys[(int)other], key, old.Length > 0 ? old[0] : Key.None);
        }
        _keys[(int)action] = [key];
        Bump();
    }

    /// <summary>Binds <paramref name="action"/> to <paramref name="button"/> alone, swapping as <see cref="BindKey"/> does.</summary>
    public void BindPad(GameAction action, PadButton button)
    {
        if (button == PadButton.None || !Enum.IsDefined(button)) return;
        var old = _pads[(int)action];
        foreach (var other in Actions)
        {
            if (other == action || IsCursor(other) != IsCursor(action) || !_pads[(int)other].Contains(button)) continue;
            _pads[(int)other] = Swapped(_pads[(int)other], button, old.Length > 0 ? old[0] : PadButton.None);
        }
        _pads[(int)action] = [button];
        Bump();
    }

    private static T[] Swapped<T>(T[] list, T taken, T given) where T : struct, Enum
    {
        var result = new List<T>(list.Length);
        foreach (var x in list)
        {
            var y = EqualityComparer<T>.Default.Equals(x, taken) ? given : x;
            if (Convert.ToInt32(y, System.Globalization.CultureInfo.InvariantCulture) != 0 && !result.Contains(y)) result.Add(y);
        }
        return [.. result];
    }

    /// <summary>Every action back to its default keys and buttons.</summary>
    public void ResetDefaults()
    {
        foreach (var row in Table)
        {
            _keys[(int)row.Action] = [.. row.Keys];
            _pads[(int)row.Action] = [.. row.Pads];
        }
        Bump();
    }

    /// <summary>True when every action has its default keys and buttons.</summary>
    public bool AllDefault
    {
        get
        {
            foreach (var row in Table)
                if (!_keys[(int)row.Action].AsSpan().SequenceEqual(row.Keys) || !_pads[(int)row.Action].AsSpan().SequenceEqual(row.Pads)) return false;
            return true;
        }
    }

    private void Bump()
    {
        MakeTexts();
        Version++;
        Changed?.Invoke();
    }

    private void MakeTexts()
    {
        for (int i = 0; i < Table.Length; i++)
        {
            _keysText[i] = Join(_keys[i], ShownName);
            _padsText[i] = Join(_pads[i], ShownName);
        }
    }

    private static readonly IReadOnlyDictionary<string, string> NoNames = new Dictionary<string, string>();
    private IReadOnlyDictionary<string, string> _names = NoNames;

    /// <summary>Which names <see cref="UseNames"/> was last given ("" for none).</summary>
    public string NamesFor { get; private set; } = "";

    /// <summary>
    /// Shows the keys and pad buttons by other names (the player's language's): each name
    /// <see cref="KeyName"/> and <see cref="PadName"/> give that <paramref name="names"/> has (a pad
    /// button's "Pad" word alone, and "arrows" for the cursor keys) reads as its value. Names given
    /// again under the same <paramref name="tag"/> change nothing. Not a change of binding: what
    /// shows the keys redraws (<see cref="Version"/>), nothing is stored (<see cref="Changed"/> is not called).
    /// </summary>
    public void UseNames(string tag, IReadOnlyDictionary<string, string> names)
    {
        if (tag == NamesFor) return;
        NamesFor = tag;
        _names = names;
        MakeTexts();
        Version++;
    }

    private string Shown(string name) => _names.TryGetValue(name, out var shown) ? shown : name;

    /// <summary>A key as the player reads it, by its shown name.</summary>
    public string ShownName(Key k) => Shown(KeyName(k));

    /// <summary>A pad button as the player reads it, by its shown name.</summary>
    public string ShownName(PadButton b)
    {
        string name = PadName(b);
        return name.StartsWith("Pad ", StringComparison.Ordinal) && _names.ContainsKey("Pad") ? Shown("Pad") + name[3..] : Shown(name);
    }

    // ---- Choosing a new key -------------------------------------------------------------

    /// <summary>The platform answer that brings the key or button the player pressed for <see cref="Capturing"/>.</summary>
    public const string AnswerKind = "input";

    /// <summary>
    /// The action waiting for its new key or pad button (set by the settings, null when none): the
    /// host then holds the keys back from the game and answers with the first key or button pressed,
    /// "key NAME" or "pad NAME" (<see cref="AnswerKind"/>), which <see cref="Captured"/> applies. As
    /// a platform answer it is recorded, so a session that rebinds replays.
    /// </summary>
    public GameAction? Capturing { get; private set; }

    public void BeginCapture(GameAction action)
    {
        Capturing = action;
        Version++;
    }

    public void CancelCapture()
    {
        if (Capturing == null) return;
        Capturing = null;
        Version++;
    }

    /// <summary>Applies the host's answer to <see cref="Capturing"/>; one that cannot be read is logged and the capture ends.</summary>
    public void Captured(string payload, ILog log)
    {
        if (Capturing is not { } action)
        {
            log.Warning($"Input: a key came (\"{Clip(payload)}\") with no binding waiting for one");
            return;
        }
        Capturing = null;
        int space = payload.IndexOf(' ');
        string kind = space < 0 ? payload : payload[..space], name = space < 0 ? "" : payload[(space + 1)..];
        if (kind == "key" && TryParse(name, out Key[] keys) && keys.Length == 1) BindKey(action, keys[0]);
        else if (kind == "pad" && TryParse(name, out PadButton[] pads) && pads.Length == 1) BindPad(action, pads[0]);
        else
        {
            log.Warning($"Input: \"{Clip(payload)}\" is not a key or a pad button; {Name(action)} keeps its binding");
            Version++;
        }
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// <paramref name="template"/> with each {name} of an action (its <see cref="Name"/>, such as
    /// {confirm} or {bomb}) replaced by its keys, and {cursor} by the four cursor keys.
    /// </summary>
    public string Fill(string template)
    {
        if (template.IndexOf('{') < 0) return template;
        var sb = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i), close = open < 0 ? -1 : template.IndexOf('}', open);
            if (open < 0 || close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }
            sb.Append(template, i, open - i);
            string name = template[(open + 1)..close];
            if (name == "cursor") sb.Append(CursorText());
            else if (ActionNamed(name) is { } a) sb.Append(KeysText(a));
            else sb.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>The four cursor keys, "arrows" (by its shown name, <see cref="UseNames"/>) when they are the arrows.</summary>
    public string CursorText()
    {
        var up = _keys[(int)GameAction.CursorUp];
        var down = _keys[(int)GameAction.CursorDown];
        var left = _keys[(int)GameAction.CursorLeft];
        var right = _keys[(int)GameAction.CursorRight];
        bool arrows = up.SequenceEqual([Key.Up]) && down.SequenceEqual([Key.Down]) && left.SequenceEqual([Key.Left]) && right.SequenceEqual([Key.Right]);
        return arrows ? Shown("arrows") : string.Join(" ", KeysText(GameAction.CursorUp), KeysText(GameAction.CursorLeft), KeysText(GameAction.CursorDown), KeysText(GameAction.CursorRight));
    }

    /// <summary>The action of a <see cref="Name"/>, or null.</summary>
    public static GameAction? ActionNamed(string name)
    {
        foreach (var row in Table)
            if (row.Name == name) return row.Action;
        return null;
    }

    // ---- Store ---------------------------------------------------------------------------

    /// <summary>Reads every action's binding from <paramref name="store"/>; one that cannot be read keeps its default and is logged.</summary>
    public void Load(IKeyValueStore store, ILog log)
    {
        foreach (var row in Table)
        {
            int i = (int)row.Action;
            _keys[i] = [.. row.Keys];
            _pads[i] = [.. row.Pads];
            if (Read(store, log, KeyPrefix + row.Name, row.Keys, "keys") is { } keys) _keys[i] = keys;
            if (Read(store, log, PadPrefix + row.Name, row.Pads, "pad buttons") is { } pads) _pads[i] = pads;
        }
        Bump();
    }

    private static T[]? Read<T>(IKeyValueStore store, ILog log, string key, T[] fallback, string what) where T : struct, Enum
    {
        if (!store.HasKey(key)) return null;
        string text = store.GetString(key, "");
        if (TryParse(text, out T[] list)) return list;
        string shown = text.Length <= 40 ? text : text[..40] + "…";
        log.Warning($"Settings: \"{key}\" holds \"{shown}\", not up to {MaxPerAction} {what}; using {Format(fallback)}");
        return null;
    }

    /// <summary>Writes the bindings that differ from the defaults into <paramref name="store"/> and removes the others (the caller saves the store).</summary>
    public void Save(IKeyValueStore store)
    {
        foreach (var row in Table)
        {
            int i = (int)row.Action;
            Write(store, KeyPrefix + row.Name, _keys[i], row.Keys);
            Write(store, PadPrefix + row.Name, _pads[i], row.Pads);
        }
    }

    private static void Write<T>(IKeyValueStore store, string key, T[] now, T[] fallback) where T : struct, Enum
    {
        if (now.AsSpan().SequenceEqual(fallback))
        {
            if (store.HasKey(key)) store.DeleteKey(key);
            return;
        }
        string text = Format(now);
        if (store.GetString(key, "\0") != text) store.SetString(key, text);
    }

    /// <summary>"Up,Y" (the values' names), or <see cref="Nothing"/> for none.</summary>
    public static string Format<T>(IReadOnlyList<T> list) where T : struct, Enum =>
        list.Count == 0 ? Nothing : string.Join(",", list);

    /// <summary>Reads what <see cref="Format"/> writes: names in any case, none repeated, at most <see cref="MaxPerAction"/>.</summary>
    public static bool TryParse<T>(string text, out T[] list) where T : struct, Enum
    {
        list = [];
        if (text.Trim().Equals(Nothing, StringComparison.OrdinalIgnoreCase)) return true;
        var parts = text.Split(',');
        if (parts.Length > MaxPerAction) return false;
        var result = new List<T>(parts.Length);
        foreach (var raw in parts)
        {
            string name = raw.Trim();
            if (!Enum.TryParse(name, ignoreCase: true, out T value) || !Enum.IsDefined(value) || int.TryParse(name, out _) ||
                Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture) == 0 || result.Contains(value)) return false;
            result.Add(value);
        }
        list = [.. result];
        return true;
    }

    // ---- Names shown ---------------------------------------------------------------------

    /// <summary>A key as the player reads it on the keyboard.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        >= Key.Num0 and <= Key.Num9 => ((char)('0' + (k - Key.Num0))).ToString(),
        Key.Escape => "Esc",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Delete => "Del",
        _ => k.ToString(),
    };

    /// <summary>A pad button as the help and the settings name it.</summary>
    public static string PadName(PadButton b) => b switch
    {
        PadButton.None => "—",
        PadButton.A or PadButton.B or PadButton.X or PadButton.Y => "Pad " + b,
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.Up => "Pad ↑",
        PadButton.Down => "Pad ↓",
        PadButton.Left => "Pad ←",
        PadButton.Right => "Pad →",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        _ => b.ToString(),
    };

    /// <summary>The action's keys as the player reads them ("W / ↑"), "—" for none.</summary>
    public string KeysText(GameAction action) => _keysText[(int)action];

    /// <summary>The action's pad buttons as the player reads them ("Pad ↑ / Pad Y"), "—" for none.</summary>
    public string PadsText(GameAction action) => _padsText[(int)action];

    /// <summary>
    /// What the player presses for a key the game answers to: the keys of the action that stands
    /// for it, or the key itself when no action does.
    /// </summary>
    public string KeyText(Key gameKey) => ActionOfKey(gameKey) is { } a ? KeysText(a) : ShownName(gameKey);

    private static string Join<T>(T[] list, Func<T, string> name)
    {
        if (list.Length == 0) return "—";
        if (list.Length == 1) return name(list[0]);
        var sb = new StringBuilder();
        for (int i = 0; i < list.Length; i++)
        {
            if (i > 0) sb.Append(" / ");
            sb.Append(name(list[i]));
        }
        return sb.ToString();
    }
}
