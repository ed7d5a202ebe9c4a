using System.Text;
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    // A nested folder that does not exist yet: the store has to create it.
    private string StorePath => _dir.PathOf(Path.Combine("data", "brunela", "store.json"));

    private JsonFileStore OpenStore() => new(StorePath, _log);

    private bool LoggedAboveInfo => _log.Lines.Any(l => l.Level != LogLevel.Info);

    public static TheoryData<string> Kinds => new() { "memory", "json" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_key_holds_an_int_or_a_string_and_the_other_type_reads_as_fallback(string kind)
    {
        IKeyValueStore store = kind == "json" ? OpenStore() : new MemoryStore();

        Assert.False(store.HasKey("k"));
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal("none", store.GetString("k", "none"));

        store.SetInt("k", 3);
        Assert.True(store.HasKey("k"));
        Assert.Equal(3, store.GetInt("k"));
        Assert.Equal("none", store.GetString("k", "none"));

        store.SetString("k", "text");
        Assert.Equal("text", store.GetString("k"));
        Assert.Equal(-1, store.GetInt("k", -1));

        store.DeleteKey("k");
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
        store.Save();

        var reloaded = OpenStore();
        Assert.Equal(0, reloaded.GetInt("zero", 99));
        Assert.Equal(int.MinValue, reloaded.GetInt("min"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max"));
        Assert.True(reloaded.HasKey("empty"));
        Assert.Equal("", reloaded.GetString("empty", "fallback"));
        Assert.Equal("quote \" backslash \\ newline \n tab \t ção 🎮 </script>", reloaded.GetString("tricky"));
        Assert.Equal("v", reloaded.GetString("ünï.cödé key"));
        Assert.Equal(5, reloaded.GetInt("was-int", 5));
        Assert.False(reloaded.HasKey("gone"));

        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.False(LoggedAboveInfo);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_a_file_with_extra_or_missing_sections_loads()
    {
        Assert.False(OpenStore().HasKey("a"));
        Assert.False(LoggedAboveInfo);

        File.WriteAllText(StorePath, """{"version": 2, "strings": {"a": "x"}, "other": [1, 2]}""");
        var store = OpenStore();
        Assert.Equal("x", store.GetString("a"));
        Assert.False(LoggedAboveInfo);
    }

    [Fact]
    public void A_stale_temp_file_left_by_a_crash_does_not_break_loading_or_saving()
    {
        var store = OpenStore();
        store.SetInt("level", 4);
        store.Save();
        File.WriteAllText(StorePath + ".tmp", "{\"ints\":{\"lev");

        var reloaded = OpenStore();
        Assert.Equal(4, reloaded.GetInt("level"));
        reloaded.SetInt("level", 5);
        reloaded.Save();

        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Equal(5, OpenStore().GetInt("level"));
        Assert.False(LoggedAboveInfo);
    }

    [Fact]
    public void A_failed_save_is_logged_and_leaves_the_previous_file_intact()
    {
        var store = OpenStore();
        store.SetInt("coins", 10);
        store.Save();
        byte[] before = File.ReadAllBytes(StorePath);

        // A directory in the way of the temp file makes the write fail.
        Directory.CreateDirectory(StorePath + ".tmp");
        store.SetInt("coins", 20);
        store.Save();

        Assert.True(_log.Contains(LogLevel.Error, StorePath));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Equal(20, store.GetInt("coins"));
        Assert.Equal(10, OpenStore().GetInt("coins"));
    }

    [Fact]
    public void An_unusable_folder_is_logged_and_never_throws()
    {
        string blocker = _dir.PathOf("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new JsonFileStore(Path.Combine(blocker, "store.json"), _log);

        store.SetInt("a", 1);
        store.Save();

        Assert.Equal(1, store.GetInt("a"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(blocker, StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty file", [] },
        { "truncated JSON", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1") },
        { "not JSON", Encoding.UTF8.GetBytes("coins=10") },
        { "invalid UTF-8", [0xFF, 0xFE, 0x7B, 0x7D] },
        { "array at the root", Encoding.UTF8.GetBytes("[1,2]") },
        { "string at the root", Encoding.UTF8.GetBytes("\"a\"") },
        { "ints is an array", Encoding.UTF8.GetBytes("{\"ints\":[1]}") },
        { "strings is null", Encoding.UTF8.GetBytes("{\"strings\":null}") },
        { "string in ints", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":\"1\"}}") },
        { "fraction in ints", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1.5}}") },
        { "int overflow", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":4294967296}}") },
        { "number in strings", Encoding.UTF8.GetBytes("{\"strings\":{\"a\":3}}") },
        { "key in both maps", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1},\"strings\":{\"a\":\"x\"}}") },
        { "duplicate key", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1,\"a\":2}}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_logged_kept_aside_and_the_store_starts_empty(string why, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllBytes(StorePath, content);
        File.WriteAllText(StorePath + ".bad", "an older bad file");

        var store = OpenStore();

        Assert.True(_log.Contains(LogLevel.Warning, StorePath), why);
        Assert.False(store.HasKey("a"), why);
        Assert.Equal(content, File.ReadAllBytes(StorePath + ".bad"));
        Assert.False(File.Exists(StorePath));

        store.SetInt("b", 5);
        store.Save();
        _log.Clear();
        Assert.Equal(5, OpenStore().GetInt("b"));
        Assert.False(LoggedAboveInfo, why);
    }
}
