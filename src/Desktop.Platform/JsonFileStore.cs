using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brunela.Desktop.Platform;

/// <summary>
/// A key-value store kept in one JSON file of the form
/// <c>{"ints":{"key":1,...},"strings":{"key":"text",...}}</c>. Other top-level properties are ignored.
/// <para>
/// The file is read once, on construction. A missing file is an empty store. Only a file with a
/// size of 1 to <see cref="MaxFileBytes"/> bytes is opened (a pipe or a device reports no size, so
/// it is never read). A file that does not have that shape, whatever its bytes (invalid JSON or
/// UTF-8, a lone surrogate, a non-integer in "ints", a key in both maps, too large, ...), is corrupt:
/// it is logged, moved aside to <c>path.TIME.bad</c> (the newest <see cref="KeptBadFiles"/> are
/// kept) and the store starts empty. A file that exists but cannot be read (refused by the system,
/// locked) is not corrupt: it is left alone and this store does not save, so it is never overwritten.
/// </para>
/// <para>
/// <see cref="Save"/> takes a snapshot and hands it to one background writer, which writes a temp
/// file of its own (unique to this process and store), flushes it to disk and renames it over the
/// file, so a crash or a kill mid-save leaves the previous file or the new one, whole. Snapshots
/// handed over while the writer is busy replace each other: the last one is written.
/// <see cref="Flush"/> (and <see cref="Dispose"/>) waits for the writer. Failures are logged, never thrown.
/// </para>
/// <para>
/// The file is written indented; when that would be larger than <see cref="MaxFileBytes"/>, it is
/// written compact instead, with only the escapes JSON requires. That form is never longer than any
/// file that loads to the same data, so whatever loaded can be saved again; only data that has grown
/// past the limit is refused (logged, the previous file kept).
/// </para>
/// </summary>
public sealed class JsonFileStore : KeyValueStoreBase, IDisposable
{
    /// <summary>Largest file read or written.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Set-aside files kept; older ones are removed.</summary>
    public const int KeptBadFiles = 5;

    private const string IntsProperty = "ints";
    private const string StringsProperty = "strings";
    private const string TempSuffix = ".tmp";
    private const string BadSuffix = ".bad";
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(10);

    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly Action<Action> _startWriter;

    // The writer's hand-over: the newest snapshot not yet written and its number, whether a writer
    // runs, and the numbers of the newest snapshot written and of the newest one tried.
    private readonly object _gate = new();
    private byte[]? _pending;
    private long _pendingNumber;
    private long _handed;
    private long _written;
    private long _tried;
    private bool _writing;

    private bool _savingOff;
    private bool _toldSavingOff;

    public JsonFileStore(string path, ILog log, JsonFileStoreOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        options ??= new JsonFileStoreOptions();
        _clock = options.Clock;
        _startWriter = options.StartWriter ?? (work => ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false));
        FilePath = Path.GetFullPath(path);
        TempPath = $"{FilePath}.{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}{TempSuffix}";
        if (EnsureFolder()) RemoveStaleTemps();
        Load();
    }

    public string FilePath { get; }

    /// <summary>The temporary file this store writes before renaming it over <see cref="FilePath"/>.</summary>
    public string TempPath { get; }

    /// <summary>False when the file could not be read at start-up: saving would overwrite it.</summary>
    public bool SavingEnabled => !_savingOff;

    public override void Save() => SaveSnapshot();

    /// <summary>
    /// Hands a snapshot to the writer, as <see cref="Save"/> does, and returns its number for
    /// <see cref="WaitWritten"/>; 0 when it was refused (logged): saving is off or the data is too large.
    /// </summary>
    public long SaveSnapshot()
    {
        if (_savingOff)
        {
            if (!_toldSavingOff) _log.Warning($"Not saving {FilePath}: it could not be read at start-up, and saving would overwrite it.");
            _toldSavingOff = true;
            return 0;
        }

        int size;
        long number = 0;
        bool start = false;
        // Snapshot and hand-over under one lock: of two threads saving at once, the later state wins.
        lock (Sync)
        {
            byte[] json = Serialize();
            // Too large indented: the compact form, never longer than a file that loads to the same data.
            if (json.Length > MaxFileBytes) json = SerializeCompact();
            size = json.Length;
            if (size <= MaxFileBytes)
            {
                lock (_gate)
                {
                    _pending = json;
                    _pendingNumber = number = ++_handed;
                    start = !_writing;
                    _writing = true;
                }
            }
        }
        if (size > MaxFileBytes)
            _log.Error($"Could not save {FilePath}: the data is {size} bytes, more than {MaxFileBytes}. The previous file is unchanged.");
        else if (start) _startWriter(WriteAll);
        return number;
    }

    /// <summary>
    /// Waits until the snapshot <paramref name="number"/> from <see cref="SaveSnapshot"/> is on disk,
    /// or a later one, which holds it. False when it was refused, its write failed and no later one
    /// made it (logged), or it is not written within <paramref name="timeout"/>.
    /// </summary>
    public bool WaitWritten(long number, TimeSpan timeout)
    {
        if (number <= 0) return false;
        long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            while (_written < number)
            {
                if (_tried >= number && !_writing) return false;
                long left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0)
                {
                    _log.Warning($"Saving {FilePath} has not finished within {timeout.TotalSeconds:0.#} s.");
                    return false;
                }
                Monitor.Wait(_gate, TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency));
            }
        }
        return true;
    }

    /// <summary>Waits until every snapshot handed over so far is written (or failed). False on time-out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            while (_writing)
            {
                long left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(_gate, TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency));
            }
        }
        return true;
    }

    /// <summary>Waits for the last save, as the game does when it closes.</summary>
    public void Dispose()
    {
        if (!Flush(ExitWait)) _log.Error($"Saving {FilePath} did not finish within {ExitWait.TotalSeconds:0} s.");
    }

    // The writer: writes the newest snapshot until none is left. Only one runs at a time.
    private void WriteAll()
    {
        while (true)
        {
            byte[]? next;
            long number;
            lock (_gate)
            {
                next = _pending;
                number = _pendingNumber;
                _pending = null;
                if (next == null)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
            }
            bool written = false;
            try
            {
                written = Write(next);
            }
            catch (Exception e)
            {
                // Nothing may escape a background thread: it would end the process.
                _log.Error($"Could not save {FilePath}: {e.Message}. The previous file is unchanged.");
            }
            lock (_gate)
            {
                _tried = number;
                if (written) _written = number;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>
    /// How the store's files are opened for writing: readable by their owner only where the system
    /// has such modes, since the store can hold a secret (the score server's).
    /// </summary>
    internal static FileStreamOptions OwnerOnly(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    private bool Write(byte[] json)
    {
        if (!EnsureFolder()) return false;
        try
        {
            using (var stream = new FileStream(TempPath, OwnerOnly(FileMode.Create)))
            {
                stream.Write(json);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            _log.Error($"Could not save {FilePath}: {e.Message}. The previous file is unchanged.");
            TryDelete(TempPath);
            return false;
        }
    }

    private void Load()
    {
        switch (SmallFile.TryRead(FilePath, MaxFileBytes, out byte[] bytes, out string unusable))
        {
            case SmallFile.Outcome.Missing:
                _log.Info($"No saved data at {FilePath}; starting empty.");
                return;
            case SmallFile.Outcome.Unsuitable:
                SetAside(unusable);
                return;
            case SmallFile.Outcome.Refused:
                RefuseRead(unusable);
                return;
        }

        string? problem = Parse(bytes, out var ints, out var strings);
        if (problem != null)
        {
            SetAside(problem);
            return;
        }

        lock (Sync)
        {
            foreach (var (k, v) in ints) Ints[k] = v;
            foreach (var (k, v) in strings) Strings[k] = v;
        }
    }

    private void RefuseRead(string reason)
    {
        _savingOff = true;
        _log.Error($"Saved data {FilePath} cannot be read ({reason}); it is left as it is, the game starts empty and will not save this time.");
    }

    /// <summary>Reads the file's contents; returns null when good, else what is wrong with it.</summary>
    private static string? Parse(byte[] bytes, out Dictionary<string, int> ints, out Dictionary<string, string> strings)
    {
        ints = new Dictionary<string, int>(StringComparer.Ordinal);
        strings = new Dictionary<string, string>(StringComparer.Ordinal);
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..]; // a byte-order mark some editors add
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 8 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";

            foreach (JsonProperty section in root.EnumerateObject())
            {
                bool isInts = section.NameEquals(IntsProperty);
                if (!isInts && !section.NameEquals(StringsProperty)) continue;
                if (section.Value.ValueKind != JsonValueKind.Object) return $"has \"{section.Name}\" that is not an object";

                foreach (JsonProperty entry in section.Value.EnumerateObject())
                {
                    // Reading a name or a string is where bad UTF-8 and lone surrogates show up.
                    string name = entry.Name;
                    if (ints.ContainsKey(name) || strings.ContainsKey(name))
                        return $"has key \"{name}\" more than once";
                    if (isInts)
                    {
                        if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int v))
                            return $"has \"{name}\" in \"{IntsProperty}\" that is not a 32-bit integer";
                        ints[name] = v;
                    }
                    else
                    {
                        if (entry.Value.ValueKind != JsonValueKind.String)
                            return $"has \"{name}\" in \"{StringsProperty}\" that is not a string";
                        strings[name] = entry.Value.GetString()!;
                    }
                }
            }
        }
        catch (Exception e)
        {
            // Whatever the parser or the text decoder throws, the file is unusable, not the game.
            return $"is not valid ({e.GetType().Name}: {e.Message})";
        }
        return null;
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject(IntsProperty);
            foreach (var (k, v) in Ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject(StringsProperty);
            foreach (var (k, v) in Strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    /// <summary>
    /// The data with no spaces, no empty section and only the escapes JSON requires (a quote, a
    /// backslash, a control character), everything else as plain UTF-8. A file that loads holds at
    /// least these bytes for the same data, so whatever loaded can be saved within the limit.
    /// </summary>
    internal byte[] SerializeCompact()
    {
        using var _ = Sync.EnterScope();
        var buffer = new MemoryStream();
        buffer.WriteByte((byte)'{');
        bool first = true;
        if (Ints.Count > 0)
        {
            first = false;
            WriteSection(buffer, IntsProperty, Ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, (string?)null, p.Value)));
        }
        if (Strings.Count > 0)
        {
            if (!first) buffer.WriteByte((byte)',');
            WriteSection(buffer, StringsProperty, Strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, (string?)p.Value, 0)));
        }
        buffer.WriteByte((byte)'}');
        return buffer.ToArray();
    }

    private static void WriteSection(MemoryStream to, string name, IEnumerable<(string Key, string? Text, int Number)> entries)
    {
        WriteJsonString(to, name);
        to.Write(":{"u8);
        bool first = true;
        Span<byte> utf8 = stackalloc byte[11];
        foreach (var (key, text, number) in entries)
        {
            if (!first) to.WriteByte((byte)',');
            first = false;
            WriteJsonString(to, key);
            to.WriteByte((byte)':');
            if (text != null) WriteJsonString(to, text);
            else
            {
                number.TryFormat(utf8, out int n, default, CultureInfo.InvariantCulture);
                to.Write(utf8[..n]);
            }
        }
        to.WriteByte((byte)'}');
    }

    // A lone surrogate is written as U+FFFD, as the indented form does.
    private static void WriteJsonString(MemoryStream to, string text)
    {
        to.WriteByte((byte)'"');
        Span<byte> utf8 = stackalloc byte[4];
        foreach (Rune r in text.EnumerateRunes())
        {
            switch (r.Value)
            {
                case '"': to.Write("\\\""u8); break;
                case '\\': to.Write("\\\\"u8); break;
                case '\b': to.Write("\\b"u8); break;
                case '\f': to.Write("\\f"u8); break;
                case '\n': to.Write("\\n"u8); break;
                case '\r': to.Write("\\r"u8); break;
                case '\t': to.Write("\\t"u8); break;
                case < 0x20:
                    to.Write("\\u00"u8);
                    to.WriteByte((byte)"0123456789abcdef"[r.Value >> 4]);
                    to.WriteByte((byte)"0123456789abcdef"[r.Value & 0xF]);
                    break;
                default:
                    to.Write(utf8[..r.EncodeToUtf8(utf8)]);
                    break;
            }
        }
        to.WriteByte((byte)'"');
    }

    /// <summary>
    /// Copies the file as it is on disk to a set-aside name (<c>path.TIME.bad</c>, as a corrupt file
    /// is moved to; the newest <see cref="KeptBadFiles"/> are kept), for a caller about to save less
    /// than the file holds. True when the copy is on disk or there is no file to copy; false (logged)
    /// when it could not be made.
    /// </summary>
    public bool KeepCopy(string why)
    {
        string copy = BadPathFor(_clock.GetUtcNow());
        bool created = false;
        try
        {
            if (!File.Exists(FilePath)) return true;
            byte[] bytes = SmallFile.ReadAtMost(FilePath, MaxFileBytes + 1);
            using (var stream = new FileStream(copy, OwnerOnly(FileMode.CreateNew)))
            {
                created = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            _log.Error($"Could not keep a copy of {FilePath} as {copy} ({e.Message}).");
            if (created) TryDelete(copy);
            return false;
        }
        _log.Warning($"Kept a copy of {FilePath} as {copy}: {why}.");
        PruneBadFiles();
        return true;
    }

    private void SetAside(string problem)
    {
        string bad = BadPathFor(_clock.GetUtcNow());
        try
        {
            File.Move(FilePath, bad);
            _log.Warning($"Saved data {FilePath} {problem}; moved it to {bad} and starting empty.");
        }
        catch (Exception e) when (IsFileError(e))
        {
            _log.Warning($"Saved data {FilePath} {problem}; starting empty. It could not be moved to {bad} ({e.Message}).");
            return;
        }
        PruneBadFiles();
    }

    // path.yyyyMMdd-HHmmss-fff.bad (UTC), so names sort by age; _2, _3... when one is already taken.
    private string BadPathFor(DateTimeOffset now)
    {
        string stamp = now.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = $"{FilePath}.{stamp}{BadSuffix}";
        for (int n = 2; File.Exists(path) || Directory.Exists(path); n++) path = $"{FilePath}.{stamp}_{n}{BadSuffix}";
        return path;
    }

    private void PruneBadFiles()
    {
        try
        {
            string folder = Path.GetDirectoryName(FilePath)!;
            string name = Path.GetFileName(FilePath);
            string legacy = name + BadSuffix; // the undated name of older versions: the oldest
            var bad = Directory.GetFiles(folder, name + ".*")
                .Select(Path.GetFileName)
                .Where(n => n!.EndsWith(BadSuffix, StringComparison.Ordinal))
                .OrderBy(n => n == legacy ? "" : n, StringComparer.Ordinal)
                .ToList();
            for (int i = 0; i < bad.Count - KeptBadFiles; i++) TryDelete(Path.Combine(folder, bad[i]!));
        }
        catch (Exception e) when (IsFileError(e))
        {
            _log.Warning($"Could not tidy the set-aside copies of {FilePath} ({e.Message}).");
        }
    }

    // Temp files of processes that are gone: a kill or a crash mid-save left them. Those of live
    // processes (another store in this one) are theirs.
    private void RemoveStaleTemps()
    {
        try
        {
            TryDelete(FilePath + TempSuffix); // the one shared name of older versions
            string folder = Path.GetDirectoryName(FilePath)!;
            string name = Path.GetFileName(FilePath);
            foreach (string temp in Directory.GetFiles(folder, name + ".*" + TempSuffix))
            {
                string middle = Path.GetFileName(temp)[(name.Length + 1)..^TempSuffix.Length];
                int dash = middle.IndexOf('-', StringComparison.Ordinal);
                if (dash > 0 && int.TryParse(middle.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && IsRunning(pid))
                    continue;
                TryDelete(temp);
            }
        }
        catch (Exception e) when (IsFileError(e))
        {
            // Stale temp files are harmless; they are tidied another time.
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private bool EnsureFolder()
    {
        string? folder = Path.GetDirectoryName(FilePath);
        if (string.IsNullOrEmpty(folder)) return true;
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            _log.Error($"Could not create the folder {folder} for {FilePath}: {e.Message}");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // Harmless where it is: tidied another time.
        }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
