/*
 * Carries the inherited Ints and Strings maps between memory and one JSON file. Construction
 * resolves the path, makes the folder and loads the file; after that only Save touches the disk,
 * taking its snapshot of both maps under Sync and doing the file work after releasing it. Parse
 * judges the contents without touching the maps, so Load fills them only from a file that passed
 * as a whole. File errors that IsFileError accepts end in the log instead of reaching the caller.
 */
using System.Text.Json;

namespace Brunela.Engine;

/// <summary>
/// A key-value store kept in one JSON file of the form
/// <c>{"ints":{"key":1,...},"strings":{"key":"text",...}}</c>. Other top-level properties are ignored.
/// <para>
/// The file is read once, on construction. A missing file is an empty store. A file that cannot be
/// read or does not have that shape (invalid JSON, a non-integer in "ints", a key in both maps, ...)
/// is logged, moved aside to <c>path.bad</c> for inspection and the store starts empty.
/// </para>
/// <para>
/// <see cref="Save"/> writes <c>path.tmp</c>, flushes it to disk and renames it over the file, so a
/// crash mid-save leaves the previous file whole. Failures are logged, never thrown.
/// </para>
/// </summary>
public sealed class JsonFileStore : KeyValueStoreBase
{
    private const string IntsProperty = "ints";
    private const string StringsProperty = "strings";

    private readonly ILog _log;

    public JsonFileStore(string path, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        FilePath = Path.GetFullPath(path);
        // _log and FilePath must be set by now, since both calls use them. A failure here is only
        // logged: Load then finds no file and starts empty, and Save tries the folder again.
        EnsureFolder();
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// Sits beside the target, so the rename in Save stays within one folder and never becomes a
    /// copy between volumes.
    /// </summary>
    private string TempPath => FilePath + ".tmp";
    private string BadPath => FilePath + ".bad";

    public override void Save()
    {
        byte[] json;
        // The lock covers only the snapshot, so a slow disk does not hold up other users of the
        // maps.
        lock (Sync) json = Serialize();

        if (!EnsureFolder()) return;
        try
        {
            // The braces matter: the stream must be closed before the move, as Windows refuses to
            // rename a file held open with FileShare.None.
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(json);
                // The bytes must be on disk before the rename, or a crash could leave the new name
                // pointing at incomplete data.
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (IsFileError(e))
        {
            _log.Error($"Could not save {FilePath}: {e.Message}. The previous file is unchanged.");
            TryDeleteTemp();
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            _log.Info($"No saved data at {FilePath}; starting empty.");
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (IsFileError(e))
        {
            SetAside($"cannot be read ({e.Message})");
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

    /// <summary>Reads the file's contents; returns null when good, else what is wrong with it.</summary>
    private static string? Parse(byte[] bytes, out Dictionary<string, int> ints, out Dictionary<string, string> strings)
    {
        ints = new Dictionary<string, int>(StringComparer.Ordinal);
        strings = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            // The expected shape nests two deep (root, section), so 8 leaves room for ignored
            // properties; anything deeper throws JsonException and the file is rejected.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return $"is not valid JSON ({e.Message})";
        }
        catch (ArgumentException e)
        {
            return $"is not valid JSON ({e.Message})";
        }

        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";

            foreach (JsonProperty section in root.EnumerateObject())
            {
                bool isInts = section.NameEquals(IntsProperty);
                if (!isInts && !section.NameEquals(StringsProperty)) continue;
                if (section.Value.ValueKind != JsonValueKind.Object) return $"has \"{section.Name}\" that is not an object";

                foreach (JsonProperty entry in section.Value.EnumerateObject())
                {
                    // EnumerateObject yields repeated names, so this catches a duplicate within
                    // one section as well as across both: {"ints":{"a":1},"strings":{"a":"x"}} is
                    // refused at the second "a".
                    if (ints.ContainsKey(entry.Name) || strings.ContainsKey(entry.Name))
                        return $"has key \"{entry.Name}\" more than once";
                    if (isInts)
                    {
                        // The kind is tested first because TryGetInt32 throws on a value that is
                        // not a number; for 1.5 or 2147483648 it returns false.
                        if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int v))
                            return $"has \"{entry.Name}\" in \"{IntsProperty}\" that is not a 32-bit integer";
                        ints[entry.Name] = v;
                    }
                    else
                    {
                        if (entry.Value.ValueKind != JsonValueKind.String)
                            return $"has \"{entry.Name}\" in \"{StringsProperty}\" that is not a string";
                        strings[entry.Name] = entry.Value.GetString()!;
                    }
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The caller must hold Sync, as both maps are enumerated here. Sorting by ordinal key makes
    /// equal contents give equal bytes, whatever order the keys were added in.
    /// </summary>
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
        // Comes after the using block because disposing the writer flushes its last output;
        // earlier, the newline could land before the closing brace.
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    /// <summary>
    /// The problem text continues a sentence after the file path, as in "does not hold a JSON
    /// object". Only the latest rejected file is kept, since the move overwrites an older one.
    /// </summary>
    private void SetAside(string problem)
    {
        try
        {
            File.Move(FilePath, BadPath, overwrite: true);
            _log.Warning($"Saved data {FilePath} {problem}; moved it to {BadPath} and starting empty.");
        }
        catch (Exception e) when (IsFileError(e))
        {
            _log.Warning($"Saved data {FilePath} {problem}; starting empty. It could not be moved to {BadPath} ({e.Message}).");
        }
    }

    private bool EnsureFolder()
    {
        string? folder = Path.GetDirectoryName(FilePath);
        // GetDirectoryName gives null for a root path, which leaves nothing to create.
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

    private void TryDeleteTemp()
    {
        try
        {
            if (File.Exists(TempPath)) File.Delete(TempPath);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // A stale temp file is harmless: the next save overwrites it.
        }
    }

    /// <summary>
    /// Exceptions outside this list are not treated as file trouble and pass through to the caller.
    /// </summary>
    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
