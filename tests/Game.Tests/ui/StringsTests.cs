using Brunela.Engine;
using Brunela.Game.MainMenu;
using Brunela.Game.Scenes;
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
            Assert.Empty(english.Except(keys));
            Assert.Empty(keys.Except(english));
        }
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
        string Label(string button) => host.World.FindIncludingInactive(button)!.FindChild("Label")!.Get<UiText>()!.Text;
        Assert.Equal("Red Light", Label(MenuScene.RedLightButton));

        host.PressKey(Key.O);
        Assert.Equal("Language: English", Label("btnLanguage"));
        host.PressKey(Key.L);
        host.Step();
        Assert.Equal("Idioma: Español", Label("btnLanguage"));
        Assert.Equal("VOLVER", Label("btnBack"));
        Assert.Equal("es", host.Store.GetString(AppSettings.LanguageKey));
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal("Luz roja", Label(MenuScene.RedLightButton));
        Assert.Equal("Aplasta arañas", Label(MenuScene.SpidersButton));
        Assert.DoesNotContain(host.Log.Lines, l => l.Message.StartsWith("Strings:", StringComparison.Ordinal));
    }
}
