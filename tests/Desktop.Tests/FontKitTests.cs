using System.Text;
using Brunela.Engine;
using Brunela.Game.Scenes;
using Brunela.Game.Spiders;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Desktop.Tests;

public class FontKitTests
{
    /// <summary>
    /// Every text spider squash can show, on its HUD, its panels, its creatures' signs, its help
    /// lines and its popups (the combo's ×, an escape's −), is rasterised into the window's font:
    /// a character left out would draw as "?".
    /// </summary>
    [Fact]
    public void The_font_draws_every_character_spider_squash_shows()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var host = new HeadlessHost(scenes: scenes);
        host.Load(GameScenes.Spiders);
        host.Step();
        var w = host.World;

        var texts = new List<string>();
        foreach (var o in w.Objects)
            foreach (var c in o.Components)
                switch (c)
                {
                    case UiText t: texts.Add(t.Text); break;
                    case WorldText t: texts.Add(t.Text); break;
                    case HelpNote n: texts.Add(n.How); texts.Add(n.What); break;
                }
        var feedback = w.Find("GameManager")!.Require<SpiderFeedback>();
        texts.AddRange([feedback.ComboText(12), "\u22121"]);
        // Every text of every language's table, accents and Spanish marks among them.
        var strings = new Strings();
        foreach (string language in AppSettings.Languages)
            foreach (string key in Strings.Keys(language)) texts.Add(strings.Get(language, key, host.Log));
        Assert.Contains(texts, t => t.Contains('¿', StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains('\u00D7', StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains('\u2212', StringComparison.Ordinal));

        var drawn = new HashSet<int>(FontKit.CodePoints());
        var missing = texts.SelectMany(t => t.EnumerateRunes()).Where(r => !Rune.IsControl(r) && !drawn.Contains(r.Value))
            .Select(r => r.ToString()).Distinct().ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf\n", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")]
    [InlineData("/opt/fonts/Some Face.OTF", "/opt/fonts/Some Face.OTF")]
    [InlineData("/usr/share/fonts/X11/misc/6x13.pcf.gz", null)] // a bitmap font the rasteriser cannot read
    [InlineData("fonts/relative.ttf", null)]
    [InlineData("/a.ttf\n/b.ttf", null)]                          // two answers in one: not a path
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_one_absolute_path_to_a_TrueType_or_OpenType_file_is_taken_from_fontconfig(string? output, string? expected)
    {
        Assert.Equal(expected, FontKit.FontconfigPath(output));
    }

    [Fact]
    public void The_search_asks_fontconfig_first_and_keeps_the_usual_places_after_it()
    {
        var log = new HeadlessLog();
        var order = FontKit.SearchOrder(log);
        Assert.Equal(FontKit.Candidates, order.Where(FontKit.Candidates.Contains));
        Assert.Equal(order.Count, order.Distinct().Count());
        if (File.Exists("/usr/bin/fc-match"))
            Assert.True(File.Exists(order[0]), $"fontconfig's answer first, a file that is there: {order[0]}");
    }
}
