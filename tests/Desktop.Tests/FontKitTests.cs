using System.Text;
using Brunela.Engine;
using Brunela.Game.Scenes;
using Brunela.Game.Spiders;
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
        texts.AddRange([SpiderFeedback.EscapesText, feedback.ComboText(12), "\u22121", SpiderHud.StartLine, SpiderHud.EndTitle]);
        Assert.Contains(texts, t => t.Contains('\u00D7', StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains('\u2212', StringComparison.Ordinal));

        var drawn = new HashSet<int>(FontKit.CodePoints());
        var missing = texts.SelectMany(t => t.EnumerateRunes()).Where(r => !Rune.IsControl(r) && !drawn.Contains(r.Value))
            .Select(r => r.ToString()).Distinct().ToList();
        Assert.Empty(missing);
    }
}
