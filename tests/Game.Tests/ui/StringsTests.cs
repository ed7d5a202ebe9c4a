/*
 * Guards the game's texts from several sides. Some tests compare the language tables with the
 * English one, which acts as the reference, and one scans the C# sources for keys that have no
 * text. Others feed the parser and the lookup small inputs to pin down trimming, bad lines,
 * fallback and logging. The last group changes the language in a running scene and reads the
 * labels again, also checking that no missing text was logged on the way.
 */
using System.Text.RegularExpressions;
using Brunela.Engine;
using Brunela.Game.MainMenu;
using Brunela.Game.Scenes;
using Brunela.Game.Spiders;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.UI;

public class StringsTests
{
    [Fact]
    public void Every_language_has_a_text_for_every_English_key_and_no_key_English_lacks()
    {
        var english = Strings.Keys(Strings.Fallback);
        Assert.Contains("menu.redlight", english);
        foreach (string language in AppSettings.Languages)
        {
            var keys = Strings.Keys(language);
            // The two differences together demand equal key sets: the first finds keys the
            // language lacks, the second finds keys unknown to English.
            Assert.Empty(english.Except(keys));
            Assert.Empty(keys.Except(english));
        }
    }

    [Fact]
    public void Every_language_fills_in_the_same_values_and_keys_as_English()
    {
        // A {0} or a {bomb} missing or extra in a translation shows a raw or a wrong text.
        var english = Strings.Parse(Table("en"));
        // Looking up english[key] throws if a language has a key that English lacks, so this test
        // leans on the key sets being equal.
        foreach (string language in AppSettings.Languages)
            foreach (var (key, text) in Strings.Parse(Table(language)))
                Assert.True(Holes(english[key]).SequenceEqual(Holes(text)), $"{language} {key}: \"{text}\" fills in other values than \"{english[key]}\"");
    }

    [Fact]
    public void Every_key_the_code_asks_for_has_an_English_text()
    {
        // Texts looked up by a literal key, found in the game's and the desktop's sources; a few
        // names look like keys but name other things.
        string[] notTexts = ["spiders.icon.start", "spiders.icon.end"];
        var english = Strings.Keys(Strings.Fallback);
        var asked = new SortedSet<string>(StringComparer.Ordinal);
        // Matches only a whole quoted literal that starts with one of these prefixes and goes on
        // with dotted parts in lowercase letters, digits or hyphens. A key put together at run
        // time is not found, and a new family of keys goes unchecked until its prefix is listed
        // here.
        var key = new Regex("\"((?:menu|settings|pause|redlight|spiders|ads|help|board|watch|controls|action|keys|store|quit|promo)(?:\\.[a-z0-9-]+)+)\"");
        foreach (string dir in new[] { "src/Game", "src/Desktop", "src/Desktop.Platform" })
            foreach (string file in Directory.EnumerateFiles(Path.Combine(RepoRoot(), dir), "*.cs", SearchOption.AllDirectories))
                foreach (Match m in key.Matches(File.ReadAllText(file)))
                    asked.Add(m.Groups[1].Value);
        // Proves that the scan really found keys; with an empty set the final check would pass
        // without testing anything.
        Assert.Contains("spiders.hint", asked);
        // Keys the code puts together: one per action and one pair per spider-squash note.
        foreach (var action in InputBindings.Actions) asked.Add("action." + InputBindings.Name(action));
        foreach (string note in SpiderHud.HowToPlayNotes) asked.UnionWith(["spiders.note." + note + ".how", "spiders.note." + note + ".what"]);
        // Works one way only: a key asked for without an English text fails, while a text that no
        // source asks for does not.
        Assert.Empty(asked.Except(english).Except(notTexts));
    }

    [Fact]
    public void Spanish_chosen_mid_game_turns_the_hint_strip_the_key_help_notes_and_the_keys_names_to_Spanish_and_back()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var host = new HeadlessHost(scenes: scenes);
        host.Load(GameScenes.Spiders);
        host.Steps(3);
        host.PressKey(Key.Enter);
        host.World.AskPause();
        host.Step();
        var settings = host.World.Shared<AppSettings>();
        // Finds the text anew on each call, so the same helper shows the strip before and after a
        // language change.
        string Hint() => host.World.Find("SpiderHUD")!.FindChild("Help")!.Get<UiText>()!.Text;
        HelpNote Note(string how) => host.World.Objects.SelectMany(o => o.Components.OfType<HelpNote>()).Single(n => n.How == how);
        Assert.StartsWith("Click, drag, or arrows and Z, to squash   Space: bomb", Hint(), StringComparison.Ordinal);

        settings.SetLanguage("es");
        // Gives the scene frames in which to take up the new language before its texts are read.
        host.Steps(2);
        Assert.StartsWith("Clic, arrastra o flechas y Z: aplastar   Espacio: bomba", Hint(), StringComparison.Ordinal);
        Assert.Equal(("flechas", "mueve el puntero sin ratón"), Note("{cursor}").Shown(settings.Bindings));
        Assert.Equal(("Espacio", "bomba: aplasta todas las arañas"), Note("{bomb}").Shown(settings.Bindings));
        Assert.Equal("Mando A", settings.Bindings.PadsText(GameAction.Confirm));
        Assert.Equal("Hierba", host.World.Find("HierbaBtn")!.Get<UiToggle>()!.Label);

        settings.SetLanguage("en");
        host.Steps(2);
        Assert.StartsWith("Click, drag, or arrows and Z", Hint(), StringComparison.Ordinal);
        Assert.Equal(("Space", "bomb: squashes every spider"), Note("{bomb}").Shown(settings.Bindings));
        // Lines starting with "Strings:" report missing texts, so their absence shows that neither
        // language had to fall back during the test.
        Assert.DoesNotContain(host.Log.Lines, l => l.Message.StartsWith("Strings:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the raw table embedded in the game's assembly, so the comparison sees each language's
    /// own text without the English fallback. A language with no such resource yields a null
    /// stream, and the reader throws.
    /// </summary>
    private static string Table(string language)
    {
        using var stream = typeof(Strings).Assembly.GetManifestResourceStream($"Brunela.Game.strings.{language}.txt")!;
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Sorts the placeholders but keeps repeats, so a translation may reorder them but not drop or
    /// double one: "{1} of {0}" and "{0}: {1}" both give {0}, {1}.
    /// </summary>
    private static IEnumerable<string> Holes(string text) =>
        Regex.Matches(text, "\\{[^{}]*\\}").Select(m => m.Value).Order(StringComparer.Ordinal);

    /// <summary>
    /// Climbs from the folder the tests run in until a folder holds the solution file. The source
    /// scan therefore needs the tests to run from inside the source tree.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brunela.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Brunela.slnx not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void A_table_reads_key_equals_text_and_skips_comments_blank_and_broken_lines()
    {
        var bad = new List<int>();
        var t = Strings.Parse("# note\r\n\r\na = one = two\r\n  b=  ¿Qué?\\nsí \nno equals sign\n= no key\n", (line, _) => bad.Add(line));
        Assert.Equal("one = two", t["a"]);
        Assert.Equal("¿Qué?\nsí", t["b"]);
        Assert.Equal(2, t.Count);
        Assert.Equal([5, 6], bad);
    }

    [Fact]
    public void A_missing_text_falls_back_to_English_then_to_the_key_and_is_logged_once()
    {
        var log = new HeadlessLog();
        var strings = new Strings();
        Assert.Equal("Volumen {0}%", strings.Get("es", "settings.volume", log));
        Assert.Equal("Red Light", strings.Get("xx", "menu.redlight", log));
        Assert.Equal("Red Light", strings.Get("xx", "menu.redlight", log));
        Assert.Equal("no.such.key", strings.Get("es", "no.such.key", log));
        Assert.Equal("no.such.key", strings.Get("en", "no.such.key", log));
        // Five lookups leave two lines: the Spanish text exists, the repeated xx lookup is not
        // logged again, and the unknown key is logged once although two languages asked for it.
        Assert.Equal(2, log.Lines.Count);
        Assert.True(log.Contains(LogLevel.Warning, "\"menu.redlight\" has no xx text"));
        Assert.True(log.Contains(LogLevel.Warning, "\"no.such.key\""));
    }

    [Fact]
    public void Choosing_Spanish_in_the_settings_turns_the_menu_and_the_panel_to_Spanish_and_keeps_the_choice()
    {
        var scenes = new SceneRegistry();
        scenes.Register(GameScenes.Menu, MenuScene.Build);
        var host = new HeadlessHost(scenes: scenes);
        host.Load(GameScenes.Menu);
        host.Steps(3);
        // The search includes inactive objects, so a label can be read whether or not its button
        // is showing.
        string Label(string button) => host.World.FindIncludingInactive(button)!.FindChild("Label")!.Get<UiText>()!.Text;
        Assert.Equal("Red Light", Label(MenuScene.RedLightButton));

        host.PressKey(Key.O);
        Assert.Equal("Language: English", Label("btnLanguage"));
        host.PressKey(Key.L);
        host.Step();
        Assert.Equal("Idioma: Español", Label("btnLanguage"));
        Assert.Equal("VOLVER", Label("btnBack"));
        // The choice is already in the store while the settings are still open; closing them is
        // not what saves it.
        Assert.Equal("es", host.Store.GetString(AppSettings.LanguageKey));
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal("Luz roja", Label(MenuScene.RedLightButton));
        Assert.Equal("Aplasta arañas", Label(MenuScene.SpidersButton));
        Assert.DoesNotContain(host.Log.Lines, l => l.Message.StartsWith("Strings:", StringComparison.Ordinal));
    }
}
