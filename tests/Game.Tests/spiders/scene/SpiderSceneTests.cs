using System.Numerics;
using System.Reflection;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Scenes;
using Brunela.Game.Spiders;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.Spiders;

public class SpiderSceneTests
{
    /// <summary>Stands in for the advertising object's component.</summary>
    private sealed class FakeMenu : Behaviour
    {
        public readonly List<string> Got = new();
        public void PreparaCompleto() => Got.Add("PreparaCompleto");
        public void MuestraCompleto() => Got.Add("MuestraCompleto");
        public void MuestraVideo() => Got.Add("MuestraVideo");
    }

    private static HeadlessHost Open(bool withAds = false)
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        var host = new HeadlessHost(seed: 4, scenes: scenes);
        if (withAds)
        {
            var ads = host.World.CreateObject(SceneNames.Ads);
            host.World.KeepAlive(ads);
            ads.Add(new FakeMenu());
        }
        host.Load(GameScenes.Spiders);
        host.Step();
        return host;
    }

    private static manager Manager(HeadlessHost h) => h.World.Find(SceneNames.SpiderManager)!.Require<manager>();

    private static SceneObject Ui(HeadlessHost h, string name) => h.World.Find(name) ?? throw new InvalidOperationException($"no \"{name}\"");

    [Fact]
    public void The_manager_has_every_scene_field_and_the_templates_the_creatures_expect()
    {
        var h = Open();
        var m = Manager(h);
        foreach (var f in typeof(manager).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(f.GetValue(m) is not null and not "", $"{f.Name} is not set");

        foreach (var t in new[] { m.Spd1, m.Spd2, m.Spd3, m.SpdGordo, m.SpdGordoJefe, m.SpdBlanco })
            Assert.Equal("arania", t.Tag);
        Assert.Equal("SpiderBlanca", m.SpdBlanco.Name);
        Assert.NotNull(m.Luz.Get<Light>());
        Assert.NotNull(m.HierbaBtn);
        Assert.NotNull(h.World.Find("Trazo")!.Get<LineRenderer>());
    }

    [Fact]
    public void The_camera_sees_the_entry_strip_the_escape_line_and_the_view_splash()
    {
        var h = Open();
        var cam = h.World.Render.ActiveCamera!;
        var inView = new[]
        {
            new Vector3(12f, 0f, -4f), new Vector3(17f, 0f, 4f), new Vector3(20f, 0f, 6f), new Vector3(20f, 0f, -5f),
            new Vector3(-30f, 0f, -4f), new Vector3(-30f, 0f, 4f), new Vector3(-14f, 0f, 0f), new Vector3(-29.2f, 13.8f, -1.5f),
        };
        foreach (var p in inView)
        {
            Assert.True(cam.WorldToScreen(p, 1280, 720, out var s), $"{p} is behind the camera");
            Assert.InRange(s.X, 0f, 1280f);
            Assert.InRange(s.Y, 0f, 720f);
        }
        // Creatures come from the far end toward the viewer.
        cam.WorldToScreen(new Vector3(15f, 0f, 0f), 1280, 720, out var entry);
        cam.WorldToScreen(new Vector3(-30f, 0f, 0f), 1280, 720, out var escape);
        Assert.True(entry.Y > escape.Y + 300f);
    }

    [Fact]
    public void A_light_out_leaves_a_dim_light_on()
    {
        var h = Open();
        Manager(h).ApagaLuz();
        var lights = h.World.Render.Lights;
        Assert.False(Manager(h).Luz.Get<Light>()!.Enabled);
        Assert.Contains(lights, l => l.Enabled && l.Intensity < 0.5f);
    }

    [Fact]
    public void The_sky_darkens_while_the_light_is_out_and_comes_back_with_it()
    {
        var h = Open();
        var m = Manager(h);
        var sky = h.World.Render.ActiveCamera!;
        var day = sky.Background;
        static float Brightness(Color c) => c.R + c.G + c.B;

        h.PressKey(Key.Enter);
        m.ApagaLuz();
        h.Run(0.5f);
        Assert.True(Brightness(sky.Background) < Brightness(day) * 0.3f, "the sky stays bright in a light-out");
        h.Run(5f);
        Assert.True(m.Luz.Require<Light>().Enabled);
        Assert.Equal(day, sky.Background);

        // A pause puts the light out with the time stopped: the sky still turns.
        h.PressKey(Key.P);
        h.Run(0.5f);
        Assert.True(Brightness(sky.Background) < Brightness(day) * 0.3f, "the sky stays bright in a pause");
        h.PressKey(Key.P);
        h.Run(0.5f);
        Assert.Equal(day, sky.Background);
    }

    [Fact]
    public void Play_starts_a_game_and_hides_the_menu_and_the_hud_shows_only_the_controls_that_apply()
    {
        var h = Open();
        var m = Manager(h);
        Assert.Null(h.World.Find("btnPausa")); // no game yet
        h.PressKey(Key.Enter);
        Assert.False(m.Final);
        h.Run(0.5f);
        Assert.False(h.World.FindIncludingInactive("PanelGameover")!.ActiveSelf);
        Assert.True(Ui(h, "btnPausa").ActiveInHierarchy);
        Assert.True(Ui(h, "btnHome").ActiveInHierarchy);
        Assert.True(Ui(h, "btnBomba").ActiveInHierarchy);

        h.PressKey(Key.P);
        Assert.True(m.Pausa);
        Assert.Null(h.World.Find("btnPausa")); // the pause panel's Resume takes over
        Assert.Null(h.World.Find("btnHome"));
        Assert.Null(h.World.Find("btnBomba"));
        Assert.NotNull(h.World.Find(PausePanel.PanelName));
        h.PressKey(Key.P);
        Assert.False(m.Pausa);
        Assert.Null(h.World.Find(PausePanel.PanelName));

        h.PressKey(Key.Escape); // home: the game ends on its own game-over panel
        h.Run(0.5f);
        Assert.True(m.Final);
        Assert.True(Ui(h, "PanelGameover").ActiveSelf);
        Assert.Null(h.World.Find("btnPausa"));
    }

    /// <summary>The panel's lines that show, top to bottom, with their texts and rectangles.</summary>
    private static List<(string Text, ScreenRect Rect)> PanelLines(HeadlessHost h)
    {
        var lines = new List<(string, ScreenRect)>();
        foreach (var name in new[] { "Tagline", "PointsTxt", "RecordTxt", "Best" })
        {
            var t = Ui(h, name).Require<UiText>();
            if (!SpiderHud.Shows(t)) continue;
            Assert.True(h.World.Ui.TryGetRect(t.Owner, out var r, out _));
            lines.Add((t.Text, r));
        }
        return lines.OrderByDescending(l => l.Item2.Y).ToList();
    }

    /// <summary>
    /// The menu panel starts with spider squash's own icon and title and what to do, not "Menu"; the
    /// end of a game shows "GAME OVER" with its points, or, ended early, where it stopped; whatever
    /// lines show stand one under the other in the middle of the card, with no gap left by an empty one.
    /// </summary>
    [Fact]
    public void The_panel_has_a_start_look_and_an_end_look_and_its_lines_leave_no_gap()
    {
        var h = Open();
        var m = Manager(h);
        var creatures = h.World.Shared<Brunela.Game.Content.CreatureContent>();
        var icon = Ui(h, "Icon").Require<UiImage>();
        void Look(string title, Sprite sprite, params string[] lines)
        {
            h.Run(1f);
            Assert.Equal(title, Ui(h, "Title").Require<UiText>().Text);
            Assert.Same(sprite, icon.Sprite);
            var shown = PanelLines(h);
            Assert.Equal(lines, shown.Select(l => l.Text));
            Assert.True(h.World.Ui.TryGetRect(Ui(h, "Title"), out var titleRect, out _));
            Assert.True(h.World.Ui.TryGetRect(Ui(h, "btnRestart"), out var play, out _));
            Assert.True(shown[0].Rect.Y + shown[0].Rect.Height <= titleRect.Y, "a line runs into the title");
            Assert.True(shown[^1].Rect.Y >= play.Y + play.Height, "a line runs into the buttons");
            for (int i = 1; i < shown.Count; i++)
                Assert.InRange(shown[i - 1].Rect.Y - (shown[i].Rect.Y + shown[i].Rect.Height), 0f, SpiderHud.LineGap + 0.5f);
            float above = titleRect.Y - (shown[0].Rect.Y + shown[0].Rect.Height), below = shown[^1].Rect.Y - (play.Y + play.Height);
            Assert.True(Math.Abs(above - below) < 20f, $"the lines are not in the middle: {above} above, {below} below");
        }

        Assert.Equal(manager.MenuText, m.PointsTxt.Text);
        Look(SpiderHud.StartTitle, creatures.StartIcon, SpiderHud.StartLine);

        h.PressKey(Key.Enter);
        h.Run(0.5f);
        m.RecibePuntos(12);
        h.PressKey(Key.Escape);
        Look(SpiderHud.EndTitle, creatures.EndIcon, "You stopped at 12 points");

        h.PressKey(Key.Enter);
        h.Run(0.5f);
        m.RecibePuntos(30);
        m.Noquieromasvidas();
        Look(SpiderHud.EndTitle, creatures.EndIcon, "Points: 30", manager.NewRecordText, "Best: 30");

        h.PressKey(Key.Enter);
        h.Run(0.5f);
        m.RecibePuntos(6);
        m.Noquieromasvidas();
        Look(SpiderHud.EndTitle, creatures.EndIcon, "Points: 6", "Best: 30");
    }

    /// <summary>
    /// The key help's own lines say how to squash, stroke, bomb and beat the boss, and are there
    /// whenever a game is on, paused too (the help itself pauses it, hiding the bomb's button).
    /// </summary>
    [Fact]
    public void The_key_help_says_how_to_play_while_a_game_is_on()
    {
        var h = Open();
        List<HelpNote> Notes() => h.World.Objects.Where(o => o.ActiveInHierarchy).SelectMany(o => o.Components.OfType<HelpNote>()).ToList();
        Assert.Empty(Notes());

        h.PressKey(Key.Enter);
        h.World.AskPause();
        h.Step();
        Assert.True(Manager(h).Pausa);
        var notes = Notes();
        foreach (var (how, what) in new[] { ("Click", "squash"), ("Drag", "combo"), ("Hold", "fat spider"), ("Boss", "again and again"), ("Space", "bomb") })
            Assert.Contains(notes, n => n.How == how && n.What.Contains(what, StringComparison.Ordinal));
        Assert.Contains(notes, n => n.What.Contains("5 got away", StringComparison.Ordinal));
        Assert.True(notes.All(n => n.Owner.Parent?.Parent?.Get<Canvas>() != null), "a note outside the HUD's canvas is never drawn");

        h.PressKey(Key.P);
        h.PressKey(Key.Escape);
        h.Step();
        Assert.Empty(Notes());
    }

    // The menu panel drops out for a few tenths of a second after PLAY; home pressed meanwhile
    // must bring it back with its controls, not leave the bare backdrop once the drop ends.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(60)]
    public void Home_pressed_just_after_play_ends_on_the_game_over_panel_with_its_controls(int frames)
    {
        var h = Open();
        var m = Manager(h);
        h.PressKey(Key.Enter);
        h.Steps(frames);
        h.PressKey(Key.Escape);
        h.Run(1f);

        Assert.True(m.Final);
        Assert.True(Ui(h, "PanelGameover").ActiveSelf);
        Assert.True(Ui(h, "pFondo").ActiveSelf);
        Assert.True(h.World.Ui.TryGetRect(Ui(h, "btnRestart"), out var play, out _));
        Assert.InRange(play.Center.Y, 0f, 720f); // the card is back on screen, not left below it
        Assert.Equal(0, h.World.Shared<CPanelShared>().uiAnimation);

        h.PressKey(Key.Enter);
        Assert.False(m.Final);
    }

    /// <summary>
    /// A control the player can use: active, drawn, taking clicks and on screen. A panel still
    /// on its way in or out does not count; the caller lets the clips end first.
    /// </summary>
    private static bool Usable(HeadlessHost h, string name)
    {
        var o = h.World.Find(name);
        if (o?.Get<UiButton>() is not { Visible: true, Interactable: true }) return false;
        if (!o.ActiveInHierarchy || !h.World.Ui.TryGetRect(o, out var r, out _)) return false;
        return r.Center.X is > 0f and < 1280f && r.Center.Y is > 0f and < 720f;
    }

    /// <summary>The scene afresh in the same world (quicker than a new host): a new manager in its menu.</summary>
    private static manager Reload(HeadlessHost h)
    {
        h.Load(GameScenes.Spiders);
        h.Step();
        return Manager(h);
    }

    /// <summary>Presses <paramref name="first"/> in one frame and <paramref name="second"/> <paramref name="frames"/> frames later.</summary>
    private static void KeysApart(HeadlessHost h, Key first, int frames, Key second)
    {
        h.World.Input.SetKey(first, true);
        h.Step();
        h.World.Input.SetKey(first, false);
        h.Steps(frames - 1);
        h.World.Input.SetKey(second, true);
        h.Step();
        h.World.Input.SetKey(second, false);
    }

    // Home pressed at any frame after PLAY, from the menu or from a game-over panel, leaves a way
    // on: the game-over panel with PLAY, or the game still running with its pause control.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Home_at_any_frame_after_play_leaves_a_way_on(bool afterAGame)
    {
        var h = Open();
        var stuck = new List<int>();
        for (int frames = 1; frames <= 60; frames++)
        {
            var m = Reload(h);
            if (afterAGame)
            {
                h.PressKey(Key.Enter);
                h.Run(1f);
                m.Noquieromasvidas();
                h.Run(1f);
                Assert.True(Usable(h, "btnRestart"));
            }
            KeysApart(h, Key.Enter, frames, Key.Escape);
            h.Run(1f);

            Assert.Equal(0, h.World.Shared<CPanelShared>().uiAnimation); // every clip has ended
            bool wayOn = m.Final
                ? h.World.Find("PanelGameover") != null && h.World.Find("pFondo") != null && Usable(h, "btnRestart") && Usable(h, "btnMenu")
                : h.World.Time.TimeScale == 1f && Usable(h, "btnPausa") && Usable(h, "btnHome");
            if (!wayOn) stuck.Add(frames);
            else if (m.Final)
            {
                h.PressKey(Key.Enter);
                Assert.False(m.Final);
                h.Run(1f); // the menu's drop ends before the scene is loaded again
            }
        }
        Assert.Empty(stuck);
    }

    // A panel asked back at any frame of its way out comes back with its controls: the offer
    // after a continue (a life lost at once) and the level-up after CONTINUE (a level done at once).
    [Theory]
    [InlineData("PanelMasVidas", "btnNoVidas")]
    [InlineData("PanelNivelUp", "btnContinua")]
    public void A_panel_asked_back_while_it_drops_out_comes_back(string panel, string control)
    {
        var h = Open(withAds: true);
        var stuck = new List<int>();
        for (int frames = 1; frames <= 60; frames++)
        {
            var m = Reload(h);
            h.PressKey(Key.Enter);
            h.Run(0.5f);
            Action askAgain;
            if (panel == "PanelMasVidas")
            {
                for (int i = 0; i < 3; i++) m.QuitaVida(1);
                askAgain = () => m.QuitaVida(1);
            }
            else
            {
                m.RecibePuntos(81); // the boss
                m.RecibePuntos(20); // the level
                askAgain = () =>
                {
                    m.RecibePuntos(51);
                    m.RecibePuntos(20);
                };
            }
            h.Run(1f);
            Assert.True(Usable(h, control));

            // Enter accepts the offer or goes on from the level-up; the panel drops out.
            h.World.Input.SetKey(Key.Enter, true);
            h.Step();
            h.World.Input.SetKey(Key.Enter, false);
            h.Steps(frames - 1);
            askAgain();
            h.Run(1f);

            Assert.Equal(0, h.World.Shared<CPanelShared>().uiAnimation);
            if (!(h.World.Find(panel) != null && Usable(h, control))) stuck.Add(frames);
        }
        Assert.Empty(stuck);
    }

    [Fact]
    public void A_run_out_just_after_a_continue_shows_the_offer_again()
    {
        var h = Open(withAds: true);
        var m = Manager(h);
        h.PressKey(Key.Enter);
        for (int i = 0; i < 3; i++) m.QuitaVida(1);
        h.Run(0.5f);
        h.PressKey(Key.Enter); // accept: the offer drops out and the game goes on
        h.Step();
        m.QuitaVida(1);       // a walker touched at once
        h.Run(1f);

        Assert.Equal(-1, m.Vidas);
        Assert.Equal(0f, h.World.Time.TimeScale);
        Assert.True(Ui(h, "PanelMasVidas").ActiveSelf);
        Assert.NotNull(h.World.Find("btnNoVidas"));
        h.PressKey(Key.N);
        Assert.True(m.Final);
    }

    [Fact]
    public void The_offer_says_what_going_on_gives_and_after_the_last_one_the_next_lost_life_ends_the_game()
    {
        var h = Open(withAds: true);
        var m = Manager(h);
        h.PressKey(Key.Enter);
        string Offer() => Ui(h, "Offer").Get<UiText>()!.Text!;
        for (int i = 0; i < 3; i++) m.QuitaVida(1);
        h.Run(0.5f);
        Assert.Equal(SpiderControls.OfferAgain, Offer());
        h.PressKey(Key.Enter);
        Assert.Equal(0, m.Vidas); // no life came back
        h.Run(0.5f);

        m.QuitaVida(1);
        h.Run(0.5f);
        Assert.Equal(SpiderControls.OfferLast, Offer());
        h.PressKey(Key.Enter);
        Assert.Equal(-1, m.Vidas);
        h.Run(0.5f);
        Assert.False(m.Final);

        m.QuitaVida(1); // as the last offer said: the game is over
        h.Run(0.5f);
        Assert.True(m.Final);
        Assert.True(Ui(h, "PanelGameover").ActiveSelf);
        Assert.Null(h.World.Find("PanelMasVidas"));
    }

    [Fact]
    public void A_stroke_cashes_in_the_reports_it_gathered_when_it_ends()
    {
        var h = Open();
        var m = Manager(h);
        h.PressKey(Key.Enter);
        h.Run(0.5f);
        h.PointerDown(new Vector2(640f, 250f));
        h.Step();
        m.SpiderMuerto(2);
        m.SpiderMuerto(2);
        m.SpiderMuerto(2);
        h.PointerUp();
        h.Step();
        Assert.Equal(6 + 3, m.puntos);
        Assert.Equal(0, m.ContaMuertes);
    }

    [Fact]
    public void A_press_on_a_hud_control_draws_no_stroke()
    {
        var h = Open();
        h.PressKey(Key.Enter);
        h.Run(0.5f);
        Assert.True(h.World.Ui.TryGetRect(Ui(h, "btnBomba"), out var bomb, out _));
        h.PointerDown(bomb.Center);
        h.Step();
        Assert.False(h.World.Shared<dibujalineasShared>().Dibujando);
        h.PointerUp();
        h.Step();
    }

    [Fact]
    public void Accepting_a_continue_asks_for_the_video_and_the_game_goes_on()
    {
        var h = Open(withAds: true);
        var m = Manager(h);
        var ads = h.World.Find(SceneNames.Ads)!.Require<FakeMenu>();
        h.PressKey(Key.Enter);
        for (int i = 0; i < 3; i++) m.QuitaVida(1);
        Assert.Equal(0f, h.World.Time.TimeScale);
        h.Run(0.5f);
        Assert.True(Ui(h, "PanelMasVidas").ActiveSelf);
        Assert.Null(h.World.Find("btnPausa")); // no pause over the offer

        h.PressKey(Key.Enter);
        Assert.Contains("MuestraVideo", ads.Got);
        Assert.Equal(1f, h.World.Time.TimeScale);
        Assert.Equal(0, m.Vidas);
        h.Run(0.5f);
        Assert.Null(h.World.Find("PanelMasVidas"));
        Assert.False(m.Final);
    }

    [Fact]
    public void The_game_over_panel_goes_back_to_the_app_menu()
    {
        var h = Open();
        h.PressKey(Key.B);
        h.Step();
        Assert.Equal(GameScenes.Menu, h.World.SceneName);
        h.PressKey(Key.Num2);
        h.Step();
        Assert.Equal(GameScenes.Spiders, h.World.SceneName);
    }

    [Fact]
    public void The_menu_and_a_paused_game_allocate_nothing_per_frame()
    {
        var h = Open();
        h.Steps(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Steps(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        h.PressKey(Key.Enter);
        h.Run(1f);
        h.PressKey(Key.P);
        h.Steps(30);
        before = GC.GetAllocatedBytesForCurrentThread();
        h.Steps(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_host_pause_request_presses_the_pause_control_only_where_it_is_shown_and_never_unpauses()
    {
        var h = Open();
        var m = Manager(h);
        h.World.AskPause(); // before a game: no pause control, nothing happens
        h.Step();
        Assert.False(m.Pausa);

        h.PressKey(Key.Enter);
        h.Run(0.5f);
        h.World.AskPause();
        h.Step();
        Assert.True(m.Pausa);
        Assert.Equal(0f, h.World.Time.TimeScale);
        h.World.AskPause(); // the focus goes again while paused: still paused
        h.Step();
        Assert.True(m.Pausa);
        h.PressKey(Key.P);
        Assert.False(m.Pausa);
    }
}
