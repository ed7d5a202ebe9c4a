/*
 * Tests JsonFileStore, a key-value store of ints and strings kept in one JSON file, mainly through
 * real files in a temporary folder. The usual path is to prepare or save a file, open a second
 * store on the same path, and compare its values and the shared log with what is expected. Saving
 * is asynchronous: Save passes a snapshot to a writer, so a test has to wait with Flush,
 * WaitWritten or Dispose before it looks at the file. The log tells the outcomes apart, since a
 * clean load leaves nothing but Info lines, a file set aside gives a warning, and a failed read or
 * write gives an error.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// An upper bound for waits that normally end at once; reaching it fails the test.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly TempFolder _dir = new();
    private readonly HeadlessLog _log = new();
    private readonly List<JsonFileStore> _opened = new();

    /// <summary>
    /// Stores are closed before their folder is deleted, because closing waits for a save that may
    /// still be writing there.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _opened) s.Dispose();
        _dir.Dispose();
    }

    // A nested folder that does not exist yet: the store has to create it.
    private string StorePath => _dir.PathOf(Path.Combine("data", "brunela", "store.json"));
    private string Folder => Path.GetDirectoryName(StorePath)!;

    private JsonFileStore OpenStore(JsonFileStoreOptions? options = null)
    {
        var store = new JsonFileStore(StorePath, _log, options);
        _opened.Add(store);
        return store;
    }

    /// <summary>
    /// A true result from Flush means that nothing is left to wait for, not that the file was
    /// written: it is also expected when the data is too large, the folder is unusable or saving is
    /// disabled. Tests of those cases check the log or the file as well.
    /// </summary>
    private static void SaveAndWait(JsonFileStore store)
    {
        store.Save();
        Assert.True(store.Flush(Wait));
    }

    /// <summary>
    /// Counts lines of any level but Info. The log is shared by the stores of a test, so a test
    /// that expects a warning clears it before using this to check a later step.
    /// </summary>
    private bool LoggedAboveInfo => _log.Lines.Any(l => l.Level != LogLevel.Info);

    /// <summary>
    /// Throws if the folder does not exist, so a store must have been opened or a file written
    /// first.
    /// </summary>
    private string[] FilesEndingIn(string suffix) => Directory.GetFiles(Folder, "*" + suffix);

    private void WriteStoreFile(byte[] content)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(StorePath, content);
    }

    public static TheoryData<string> Kinds => new() { "memory", "json" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_key_holds_an_int_or_a_string_and_the_other_type_reads_as_fallback(string kind)
    {
        // Both implementations go through the same steps, so the in-memory store can stand in for
        // the file store in other tests.
        IKeyValueStore store = kind == "json" ? OpenStore() : new HeadlessStore();

        Assert.False(store.HasKey("k"));
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal("none", store.GetString("k", "none"));

        store.SetInt("k", 3);
        Assert.True(store.HasKey("k"));
        Assert.Equal(3, store.GetInt("k"));
        Assert.Equal("none", store.GetString("k", "none"));

        // Setting the other type replaces the value: a key has one type at a time, and the int 3
        // must not come back afterwards.
        store.SetString("k", "text");
        Assert.Equal("text", store.GetString("k"));
        Assert.Equal(-1, store.GetInt("k", -1));

        store.DeleteKey("k");
        // Deleting a key that was never set does nothing.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("k"));
        Assert.Equal("", store.GetString("k"));
    }

    [Fact]
    public void Values_survive_a_reload_from_disk()
    {
        var store = OpenStore();
        store.SetInt("zero", 0);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("empty", "");
        store.SetString("tricky", "quote \" backslash \\ newline \n tab \t ção 🎮 </script>");
        store.SetString("ünï.cödé key", "v");
        store.SetString("was-int", "now a string");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        SaveAndWait(store);

        var reloaded = OpenStore();
        // The fallback 99 tells a stored zero from a missing key; the empty string below is
        // checked in the same way.
        Assert.Equal(0, reloaded.GetInt("zero", 99));
        Assert.Equal(int.MinValue, reloaded.GetInt("min"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max"));
        Assert.True(reloaded.HasKey("empty"));
        Assert.Equal("", reloaded.GetString("empty", "fallback"));
        Assert.Equal("quote \" backslash \\ newline \n tab \t ção 🎮 </script>", reloaded.GetString("tricky"));
        Assert.Equal("v", reloaded.GetString("ünï.cödé key"));
        Assert.Equal(5, reloaded.GetInt("was-int", 5));
        Assert.False(reloaded.HasKey("gone"));

        // The temp file must be gone once the save has finished.
        Assert.Empty(FilesEndingIn(".tmp"));
        Assert.False(LoggedAboveInfo);
    }

    [Fact]
    public void A_file_as_earlier_versions_wrote_it_loads_and_so_does_one_with_a_byte_order_mark()
    {
        // The file itself contains the six-character escape for the accented letter, so this also
        // checks that escapes are decoded on loading.
        byte[] written = Encoding.UTF8.GetBytes("{\n  \"ints\": {\n    \"Record\": 120\n  },\n  \"strings\": {\n    \"Nombre\": \"Ana Mar\\u00EDa\"\n  }\n}\n");
        foreach (byte[] content in new[] { written, [0xEF, 0xBB, 0xBF, .. written] })
        {
            WriteStoreFile(content);
            var store = OpenStore();
            Assert.Equal("Ana María", store.GetString("Nombre"));
            Assert.Equal(120, store.GetInt("Record"));
            Assert.True(File.Exists(StorePath));
        }
        Assert.False(LoggedAboveInfo);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_a_file_with_extra_or_missing_sections_loads()
    {
        Assert.False(OpenStore().HasKey("a"));
        Assert.False(LoggedAboveInfo);

        // This write relies on the store opened above having created the folder. The file has no
        // "ints" section and two unknown properties, and neither counts as damage.
        File.WriteAllText(StorePath, """{"version": 2, "strings": {"a": "x"}, "other": [1, 2]}""");
        var store = OpenStore();
        Assert.Equal("x", store.GetString("a"));
        Assert.False(LoggedAboveInfo);
    }

    [Fact]
    public void Temp_files_left_by_dead_processes_are_removed_and_those_of_live_ones_kept()
    {
        var store = OpenStore();
        store.SetInt("level", 4);
        SaveAndWait(store);
        // Three name forms: one without a process id, one with an id that no process has, and one
        // with the id of this very process. Opening a store removes the first two and must keep
        // the third, which could belong to a save in progress.
        string legacy = StorePath + ".tmp";
        string dead = StorePath + ".2147483000-0badf00d.tmp"; // beyond any process id
        string live = $"{StorePath}.{Environment.ProcessId}-1234abcd.tmp";
        foreach (string t in new[] { legacy, dead, live }) File.WriteAllText(t, "{\"ints\":{\"lev");

        var reloaded = OpenStore();
        Assert.Equal(4, reloaded.GetInt("level"));
        Assert.False(File.Exists(legacy));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));

        // The temp file that was kept does not get in the way, as this store writes under a temp
        // name of its own.
        reloaded.SetInt("level", 5);
        SaveAndWait(reloaded);
        Assert.Equal(5, OpenStore().GetInt("level"));
        Assert.False(LoggedAboveInfo);
    }

    [Fact]
    public void A_failed_save_is_logged_and_leaves_the_previous_file_intact()
    {
        var store = OpenStore();
        store.SetInt("coins", 10);
        SaveAndWait(store);
        byte[] before = File.ReadAllBytes(StorePath);

        // A directory in the way of the temp file makes the write fail.
        Directory.CreateDirectory(store.TempPath);
        store.SetInt("coins", 20);
        // Waits on the number of this snapshot, because the result must tell that this particular
        // write failed.
        Assert.False(store.WaitWritten(store.SaveSnapshot(), Wait));

        Assert.True(_log.Contains(LogLevel.Error, StorePath));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        // The failure costs nothing in memory: the running store keeps 20 while the file stays at
        // 10.
        Assert.Equal(20, store.GetInt("coins"));
        Assert.Equal(10, OpenStore().GetInt("coins"));
    }

    [Fact]
    public void Data_too_large_to_read_back_is_not_saved()
    {
        var store = OpenStore();
        store.SetString("a", "small");
        SaveAndWait(store);
        // The value alone fills the limit, so with the key and the braces around it the file would
        // exceed it.
        store.SetString("a", new string('x', JsonFileStore.MaxFileBytes));
        SaveAndWait(store);

        Assert.True(_log.Contains(LogLevel.Error, "more than"));
        Assert.Equal("small", OpenStore().GetString("a"));
    }

    // Files of an exact size: a head, then a unit repeated, then 'x' up to the size, then a tail.
    private static byte[] Sized(int size, string head, string unit, string tail)
    {
        // Units are added whole, so no character or escape is cut in half. For size 10 with head
        // "ab", unit "ção" (5 bytes) and tail "}", one unit brings the count to 7, a second would
        // not fit, two 'x' bring it to 9 and the tail makes 10. The size must be at least that of
        // head and tail together, or the result comes out longer.
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(head));
        byte[] u = Encoding.UTF8.GetBytes(unit), t = Encoding.UTF8.GetBytes(tail);
        while (bytes.Count + u.Length + t.Length <= size) bytes.AddRange(u);
        while (bytes.Count + t.Length < size) bytes.Add((byte)'x');
        bytes.AddRange(t);
        return [.. bytes];
    }

    public static TheoryData<string, int> AtTheLimit
    {
        get
        {
            // Each kind is run twice: exactly at the limit, and one byte over it.
            var data = new TheoryData<string, int>();
            foreach (string kind in new[] { "one long string", "many small keys", "text the indented form escapes", "escapes", "byte-order mark, no ints" })
            {
                data.Add(kind, 0);
                data.Add(kind, 1);
            }
            return data;
        }
    }

    private static byte[] FileAtTheLimit(string kind, int over)
    {
        // The last case gives Sized three bytes less, to make room for the byte-order mark in
        // front. The unit of "escapes" spends 14 bytes on five characters, so that file shrinks a
        // lot when it is rewritten with shorter spellings.
        int size = JsonFileStore.MaxFileBytes + over;
        return kind switch
        {
            "one long string" => Sized(size, "{\"ints\":{},\"strings\":{\"a\":\"", "x", "\"}}"),
            "many small keys" => ManyKeys(size),
            "text the indented form escapes" => Sized(size, "{\"strings\":{\"a\":\"", "é<🎮&'+\u2028\u007f", "\"}}"),
            "escapes" => Sized(size, "{\"strings\":{\"a\":\"", "\\\"\\\\\\n\\u0001\\/", "\"}}"),
            _ => [0xEF, 0xBB, 0xBF, .. Sized(size - 3, "{\"strings\":{\"Nombre\":\"Ana\",\"b\":\"", "ção", "\"}}")],
        };
    }

    // {"ints":{"k0":0,"k1":1,...}} with spaces before the end to reach the size.
    private static byte[] ManyKeys(int size)
    {
        var text = new StringBuilder("{\"ints\":{\"k0\":0");
        // An entry takes 5 characters plus the digits of i twice, at most 25 for a ten-digit
        // number. Starting one only with more than 30 characters left means there is always room
        // for the closing braces, and the space count below cannot be negative. The text is plain
        // ASCII, so characters and bytes are the same number.
        for (int i = 1; text.Length + 30 < size; i++) text.Append(",\"k").Append(i).Append("\":").Append(i);
        text.Append(' ', size - text.Length - 2).Append("}}");
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    [Theory]
    [MemberData(nameof(AtTheLimit))]
    public void A_file_at_the_size_limit_loads_and_saves_unchanged_and_one_byte_more_is_set_aside(string kind, int over)
    {
        byte[] content = FileAtTheLimit(kind, over);
        Assert.Equal(JsonFileStore.MaxFileBytes + over, content.Length);
        WriteStoreFile(content);

        var store = OpenStore();
        if (over > 0)
        {
            Assert.True(_log.Contains(LogLevel.Warning, "larger than"), kind);
            Assert.Single(FilesEndingIn(".bad"));
            return;
        }
        Assert.False(LoggedAboveInfo, kind);
        ulong loaded = store.ContentHash();
        // Guards against a load that silently gives an empty store, which the later hash
        // comparison would not notice.
        Assert.NotEqual(new HeadlessStore().ContentHash(), loaded);

        SaveAndWait(store);
        Assert.False(LoggedAboveInfo, $"{kind}: {string.Join("\n", _log.Lines.Select(l => l.Message[..Math.Min(200, l.Message.Length)]))}");
        // The saved file may be laid out differently from the one loaded, so size and content hash
        // are compared instead of bytes. Anything that could be loaded must also fit when it is
        // saved again.
        Assert.True(new FileInfo(StorePath).Length <= JsonFileStore.MaxFileBytes);
        Assert.Equal(loaded, OpenStore().ContentHash());
        Assert.False(LoggedAboveInfo, kind);
    }

    [Fact]
    public void The_compact_form_is_never_longer_than_any_file_that_loads_to_the_same_data()
    {
        // Random valid files: every character written raw or escaped at random, random spacing,
        // sections in either order or missing, ignored properties, a byte-order mark.
        var random = new Random(1048576);
        // Mixes characters that JSON must escape (quote, backslash, control characters) with some
        // that may be written either way.
        string[] pool = ["a", "Z", "0", " ", "é", "ç", "<", ">", "&", "'", "+", "/", "🎮", "\u2028", "\u007f", "\"", "\\", "\n", "\t", "\u0001", "\u001f"];
        // Gives nothing two times in three, otherwise up to three spaces and at times a line break
        // and a tab.
        string Space() => random.Next(3) == 0 ? new string(' ', random.Next(4)) + (random.Next(4) == 0 ? "\n\t" : "") : "";
        string Json(string text)
        {
            var b = new StringBuilder("\"");
            foreach (Rune r in text.EnumerateRunes())
            {
                bool mustEscape = r.Value is '"' or '\\' or < ' ';
                if (!mustEscape && random.Next(3) > 0) b.Append(r.ToString());
                else if (r.Value is '"' or '\\' or '/' && random.Next(2) == 0) b.Append('\\').Append((char)r.Value);
                else if (r.Value == '\n' && random.Next(2) == 0) b.Append("\\n");
                else
                    foreach (char c in r.ToString()) b.Append(random.Next(2) == 0 ? $"\\u{(int)c:x4}" : $"\\u{(int)c:X4}");
            }
            return b.Append('"').ToString();
        }
        string Text(int max)
        {
            var b = new StringBuilder();
            for (int n = random.Next(max); n > 0; n--) b.Append(pool[random.Next(pool.Length)]);
            return b.ToString();
        }

        for (int i = 0; i < 300; i++)
        {
            // Shared by both sections of a file: a key that appears twice, even once in each
            // section, would make the file corrupt, and this test needs valid ones. A repeated key
            // is skipped, so a section can end up with fewer entries than drawn.
            var keys = new HashSet<string>(StringComparer.Ordinal);
            string Section(bool ints)
            {
                var parts = new List<string>();
                for (int n = random.Next(6); n > 0; n--)
                {
                    string key = Text(8);
                    if (!keys.Add(key)) continue;
                    // Minus zero is a valid but longer spelling of zero, which the compact form
                    // must not exceed.
                    string value = ints ? (random.Next(5) == 0 ? "-0" : random.Next(int.MinValue, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture)) : Json(Text(12));
                    parts.Add(Space() + Json(key) + Space() + ":" + Space() + value + Space());
                }
                return "{" + string.Join(",", parts) + Space() + "}";
            }
            // Both sections can be left out, so the file may be as short as "{}". The compact form
            // of an empty store therefore has to fit in two bytes.
            var sections = new List<string>();
            if (random.Next(4) > 0) sections.Add(Space() + "\"ints\"" + Space() + ":" + Section(ints: true));
            if (random.Next(4) > 0) sections.Add(Space() + "\"strings\"" + Space() + ":" + Section(ints: false));
            if (random.Next(4) == 0) sections.Add("\"other\":[1,{\"x\":null}]");
            if (random.Next(2) == 0) sections.Reverse();
            byte[] file = Encoding.UTF8.GetBytes(Space() + "{" + string.Join(",", sections) + "}" + Space());
            if (random.Next(5) == 0) file = [0xEF, 0xBB, 0xBF, .. file];
            WriteStoreFile(file);

            var store = OpenStore();
            Assert.False(LoggedAboveInfo, Encoding.UTF8.GetString(file));
            byte[] compact = store.SerializeCompact();
            Assert.True(compact.Length <= file.Length, $"{compact.Length} > {file.Length}: {Encoding.UTF8.GetString(file)}");

            // Being short is not enough: the compact bytes must load again to the same data,
            // without a warning.
            WriteStoreFile(compact);
            Assert.Equal(store.ContentHash(), OpenStore().ContentHash());
            Assert.False(LoggedAboveInfo, Encoding.UTF8.GetString(compact));
        }
    }

    [Fact]
    public void An_unusable_folder_is_logged_and_never_throws()
    {
        string blocker = _dir.PathOf("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        // Built directly because OpenStore uses the usual path; it is still added to the list so
        // that it gets closed.
        var store = new JsonFileStore(Path.Combine(blocker, "store.json"), _log);
        _opened.Add(store);

        store.SetInt("a", 1);
        // The save fails in the log alone: nothing is thrown, and the value stays usable in
        // memory.
        SaveAndWait(store);

        Assert.Equal(1, store.GetInt("a"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(blocker, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first item is a label for failure messages. Many rows hold a readable key "a" before or
    /// beside the damage, so a store that kept what it had parsed so far would fail the HasKey
    /// check. The overflow row uses 4294967296, which is 2 to the power 32 and would turn into 0 if
    /// cut to 32 bits. The last row is valid JSON, with as many spaces as the whole limit allows,
    /// so its size is the sole reason to refuse it.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty file", [] },
        { "truncated JSON", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1") },
        { "not JSON", Encoding.UTF8.GetBytes("coins=10") },
        { "invalid UTF-8", [0xFF, 0xFE, 0x7B, 0x7D] },
        { "invalid UTF-8 in a string", [.. "{\"strings\":{\"Nombre\":\"Ana"u8, 0xFF, .. "\"}}"u8] },
        { "invalid UTF-8 in a key", [.. "{\"strings\":{\"N"u8, 0xC3, .. "\":\"Ana\"}}"u8] },
        { "lone high surrogate in a string", Encoding.UTF8.GetBytes("{\"strings\":{\"Nombre\":\"\\ud800\"}}") },
        { "lone low surrogate in a key", Encoding.UTF8.GetBytes("{\"ints\":{\"\\udc00\":1}}") },
        { "encoded surrogate (CESU-8)", [.. "{\"strings\":{\"a\":\""u8, 0xED, 0xA0, 0x80, .. "\"}}"u8] },
        { "byte-order mark alone", [0xEF, 0xBB, 0xBF] },
        { "array at the root", Encoding.UTF8.GetBytes("[1,2]") },
        { "string at the root", Encoding.UTF8.GetBytes("\"a\"") },
        { "too deep", Encoding.UTF8.GetBytes("{\"other\":" + new string('[', 20) + new string(']', 20) + "}") },
        { "ints is an array", Encoding.UTF8.GetBytes("{\"ints\":[1]}") },
        { "strings is null", Encoding.UTF8.GetBytes("{\"strings\":null}") },
        { "string in ints", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":\"1\"}}") },
        { "fraction in ints", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1.5}}") },
        { "int overflow", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":4294967296}}") },
        { "number in strings", Encoding.UTF8.GetBytes("{\"strings\":{\"a\":3}}") },
        { "key in both maps", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1},\"strings\":{\"a\":\"x\"}}") },
        { "duplicate key", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1,\"a\":2}}") },
        { "over the size limit", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1}" + new string(' ', JsonFileStore.MaxFileBytes) + "}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_logged_kept_aside_and_the_store_starts_empty(string why, byte[] content)
    {
        WriteStoreFile(content);
        // A file already set aside under the plain name must survive: the new one needs a name of
        // its own.
        string older = StorePath + ".bad";
        File.WriteAllText(older, "an older bad file");

        var store = OpenStore();

        Assert.True(_log.Contains(LogLevel.Warning, StorePath), why);
        Assert.False(store.HasKey("a"), why);
        Assert.False(File.Exists(StorePath), why);
        // Leaves out the older file by its path, so exactly one new file must remain.
        string aside = Assert.Single(FilesEndingIn(".bad"), p => p != older);
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Equal("an older bad file", File.ReadAllText(older));

        // Setting the file aside frees its name, so the store can save there again. The log is
        // then cleared of the expected warning, to check that the new file loads cleanly.
        store.SetInt("b", 5);
        SaveAndWait(store);
        _log.Clear();
        Assert.Equal(5, OpenStore().GetInt("b"));
        Assert.False(LoggedAboveInfo, why);
    }

    [Fact]
    public void Random_edits_of_a_valid_file_either_load_or_are_set_aside_and_never_throw()
    {
        var store = OpenStore();
        store.SetString("Nombre", "Ana María 🎮");
        store.SetInt("Record", 1234);
        store.SetInt("Puntos", -56);
        store.SetInt("Hierba", 1);
        SaveAndWait(store);
        byte[] good = File.ReadAllBytes(StorePath);

        // The fixed seed repeats the same edits in each run, so a failure can be reproduced.
        var random = new Random(20261224);
        int loaded = 0, setAside = 0;
        for (int i = 0; i < 400; i++)
        {
            var bytes = new List<byte>(good);
            // One to three edits per round, each replacing, inserting or removing a byte, or
            // cutting off the rest of the file.
            for (int edits = random.Next(1, 4); edits > 0; edits--)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    case 1: bytes.Insert(at, (byte)random.Next(256)); break;
                    case 2: bytes.RemoveAt(at); break;
                    default: bytes.RemoveRange(at, bytes.Count - at); break;
                }
            }
            // Removes what earlier rounds set aside, so that the count below concerns this round
            // alone.
            foreach (string aside in FilesEndingIn(".bad")) File.Delete(aside);
            File.WriteAllBytes(StorePath, bytes.ToArray());
            _log.Clear();

            var opened = new JsonFileStore(StorePath, _log);

            if (LoggedAboveInfo)
            {
                setAside++;
                Assert.False(File.Exists(StorePath));
                Assert.Single(FilesEndingIn(".bad"));
                // A rejected file must leave no part of its data behind, even if the damage came
                // after valid entries.
                Assert.False(opened.HasKey("Nombre") || opened.HasKey("Record"));
            }
            else
            {
                // An edit can hit a value or a space and leave the file valid, so loading is a
                // correct result here and the values are not compared.
                loaded++;
                Assert.True(File.Exists(StorePath));
            }
        }
        // Both results must occur, or one of the two branches above would have gone untested.
        Assert.True(loaded > 0 && setAside > 0, $"{loaded} loaded, {setAside} set aside");
    }

    public static TheoryData<string> OddFiles => new() { "pipe", "link to an endless device", "link to nothing", "link to itself" };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public async Task What_is_not_a_regular_file_is_never_read_and_is_set_aside(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Folder);
        switch (kind)
        {
            case "pipe":
                // Waits for mkfifo to end, so the pipe exists before the store is opened.
                using (var mkfifo = Process.Start("mkfifo", StorePath)) mkfifo.WaitForExit();
                break;
            // Reading this device never reaches an end, so a store that read it to the end would
            // not return.
            case "link to an endless device": File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            case "link to itself": File.CreateSymbolicLink(StorePath, StorePath); break;
            default: File.CreateSymbolicLink(StorePath, _dir.PathOf("nowhere")); break;
        }

        // Opening a pipe for reading waits for a writer: run it aside so a fault fails instead of hanging.
        var open = Task.Run(() => OpenStore());
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(Wait)));
        var store = await open;

        Assert.True(_log.Contains(LogLevel.Warning, StorePath), kind);
        // File.Exists follows links and is false for a broken one, so the link target is checked
        // as well to show that the name is really free.
        Assert.False(File.Exists(StorePath) || new FileInfo(StorePath).LinkTarget != null, kind);
        Assert.Single(FilesEndingIn(".bad"));
        store.SetInt("b", 5);
        SaveAndWait(store);
        Assert.Equal(5, OpenStore().GetInt("b"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_alone_and_not_overwritten()
    {
        var store = OpenStore();
        store.SetString("Nombre", "Ana");
        SaveAndWait(store);
        byte[] before = File.ReadAllBytes(StorePath);

        // Another program holds the file locked (the way a second copy of the game mid-save would).
        using (new FileStream(StorePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Being unable to read is not the same as being corrupt: the data may be fine, so this
            // store starts empty and turns its saving off instead of moving or replacing the file.
            var refused = OpenStore();
            Assert.False(refused.HasKey("Nombre"));
            Assert.False(refused.SavingEnabled);
            Assert.True(_log.Contains(LogLevel.Error, StorePath));
            // Must come before the save below, which logs a warning of its own.
            Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Warning);

            refused.SetString("Nombre", "overwritten");
            SaveAndWait(refused);
            Assert.True(_log.Contains(LogLevel.Warning, "Not saving"));
        }

        Assert.Empty(FilesEndingIn(".bad"));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        // Once the file is released, a new store reads the old value.
        Assert.Equal("Ana", OpenStore().GetString("Nombre"));
    }

    [Fact]
    public void Set_aside_files_are_time_stamped_and_only_the_newest_five_are_kept()
    {
        var clock = new ManualTimeProvider();
        Directory.CreateDirectory(Folder);
        File.WriteAllText(StorePath + ".bad", "from an older version");

        for (int i = 1; i <= 7; i++)
        {
            // Written anew in each round, since opening the store moves the bad file away.
            File.WriteAllText(StorePath, $"bad {i}");
            OpenStore(new JsonFileStoreOptions { Clock = clock });
            if (i != 3) clock.Advance(TimeSpan.FromSeconds(1)); // the 4th is set aside in the same millisecond
        }

        var kept = FilesEndingIn(".bad").Order(StringComparer.Ordinal).ToArray();
        // Eight files compete for five places: the seven from the loop and the one without a time
        // stamp. That one counts as older than the stamped ones and goes together with "bad 1" and
        // "bad 2".
        Assert.Equal(JsonFileStore.KeptBadFiles, kept.Length);
        Assert.Equal(["bad 3", "bad 4", "bad 5", "bad 6", "bad 7"], kept.Select(File.ReadAllText).Order(StringComparer.Ordinal));
        // The clock has moved two seconds by the third round and stands still before the fourth,
        // so both get the same stamp and the fourth adds "_2" to its name.
        Assert.Contains(kept, p => Path.GetFileName(p) == "store.json.20300101-000002-000.bad");
        Assert.Contains(kept, p => Path.GetFileName(p) == "store.json.20300101-000002-000_2.bad");
    }

    [Fact]
    public void Save_hands_a_snapshot_to_the_writer_and_the_last_snapshot_wins()
    {
        var queued = new List<Action>();
        // The writer is put in a list instead of being started, so the test decides when it runs,
        // on its own thread and without any timing.
        var store = OpenStore(new JsonFileStoreOptions { StartWriter = queued.Add });

        store.SetInt("n", 1);
        // The returned number stands for this snapshot and can be passed to WaitWritten later.
        long first = store.SaveSnapshot();
        Assert.False(File.Exists(StorePath)); // nothing written on the caller's thread
        Assert.False(store.WaitWritten(first, TimeSpan.Zero));
        Assert.True(_log.Contains(LogLevel.Warning, "has not finished"));
        _log.Clear();
        store.SetInt("n", 2);
        store.Save();
        store.SetInt("n", 3);
        store.Save();
        store.SetInt("n", 4); // after the last save: not in any snapshot

        // Three snapshots were taken but one writer was queued, as a waiting writer picks up the
        // newest snapshot when it runs. It therefore writes 3, and values 1 and 2 never need a
        // write of their own.
        var writer = Assert.Single(queued);
        writer();
        Assert.True(store.Flush(TimeSpan.Zero));
        Assert.True(store.WaitWritten(first, TimeSpan.Zero)); // a later snapshot holds it
        Assert.Equal(3, OpenStore().GetInt("n"));

        // Takes the value 4 that was set after the previous save; no other snapshot holds it.
        store.Save();
        Assert.Equal(2, queued.Count); // an idle writer is started again
        queued[1]();
        Assert.Equal(4, OpenStore().GetInt("n"));
        Assert.False(LoggedAboveInfo);
    }

    [Fact]
    public void Closing_waits_for_the_last_save()
    {
        var store = OpenStore();
        // Saves pile up without any wait, with strings that grow to 10,000 characters, so the
        // writer may well be behind when the loop ends.
        for (int i = 1; i <= 200; i++)
        {
            store.SetInt("n", i);
            store.SetString("s", new string('x', i * 50));
            store.Save();
        }
        // Nothing else here waits for the writer. The store is disposed a second time when the
        // test is cleaned up, so Dispose has to bear repeated calls.
        store.Dispose();

        var reloaded = OpenStore();
        Assert.Equal(200, reloaded.GetInt("n"));
        Assert.Equal(200 * 50, reloaded.GetString("s").Length);
        Assert.False(LoggedAboveInfo);
    }

    [Fact]
    public async Task Two_stores_saving_one_file_at_once_never_share_a_temp_file_and_reads_never_see_corruption()
    {
        var a = OpenStore();
        var b = OpenStore();
        // Both stores have the same path and the same process, so the process id alone cannot keep
        // their temp names apart.
        Assert.NotEqual(a.TempPath, b.TempPath);
        a.SetInt("n", 0);
        // The file must exist before the readers start, because a missing file would load as an
        // empty store without "n".
        SaveAndWait(a);

        using var stop = new CancellationTokenSource();
        var readers = Task.Run(() =>
        {
            int reads = 0;
            // Does at least 20 reads, even if the writers finish before the readers get going.
            while (!stop.IsCancellationRequested || reads < 20)
            {
                // A log for each read keeps the message of a failed assert to that one read. The
                // stores are not opened through OpenStore, whose list is not made for use from
                // several threads.
                var log = new HeadlessLog();
                var r = new JsonFileStore(StorePath, log);
                Assert.True(r.HasKey("n"), string.Join("\n", log.Lines));
                reads++;
            }
        });
        // Returns when both loops are done. One store writes positive and the other negative
        // numbers; which of them wins is left open, so the readers check just that the key is
        // there.
        Parallel.Invoke(
            () => { for (int i = 1; i <= 200; i++) { a.SetInt("n", i); SaveAndWait(a); } },
            () => { for (int i = 1; i <= 200; i++) { b.SetInt("n", -i); SaveAndWait(b); } });
        stop.Cancel();
        await readers.Within("the readers to stop");

        Assert.False(LoggedAboveInfo, string.Join("\n", _log.Lines));
        // A reader that met a half-written file would have set it aside as corrupt, so no such
        // file may exist.
        Assert.Empty(FilesEndingIn(".bad"));
    }
}
