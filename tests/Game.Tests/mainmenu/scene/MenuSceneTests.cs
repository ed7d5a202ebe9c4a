/*
 * Drives the menu scene on a headless host and checks its layout, buttons, shortcuts, quit
 * question, settings panel and prepared content. Menu registers only the menu scene unless a test
 * adds more, so pressing Red Light normally leaves the RedLightMissing log line. Many tests use
 * that line as proof that the play button was, or was not, pressed. Panels that begin closed are
 * fetched with FindIncludingInactive, and their ActiveSelf tells whether they are open. Steps run
 * inside the test, so what follows a key press can be checked directly.
 */
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.MainMenu;
using Brunela.Game.Scenes;
using Brunela.Game.UI;
using Xunit;

namespace Brunela.Game.Tests.MainMenu;

public class MenuSceneTests
{
    private static HeadlessHost Menu(Action<SceneRegistry>? more = null, int width = 1280, int height = 720)
    {
        // The menu alone: each test says whether a red-light scene exists.
        var scenes = new SceneRegistry();
        // Registration comes before Load, for the menu and for anything a test adds, because Load
        // finds the scene by its name here.
        scenes.Register(GameScenes.Menu, MenuScene.Build);
        more?.Invoke(scenes);
        var host = new HeadlessHost(scenes: scenes, width: width, height: height);
        host.Load(GameScenes.Menu);
        host.Steps(3);
        return host;
    }

    /// <summary>
    /// Throws with the element's name, so a renamed or missing button is reported as such and not
    /// as a null reference.
    /// </summary>
    private static SceneObject Button(HeadlessHost host, string name) => host.World.Find(name) ?? throw new Xunit.Sdk.XunitException($"no {name}");

    private static ScreenRect Rect(HeadlessHost host, string name)
    {
        Assert.True(host.World.Ui.TryGetRect(Button(host, name), out var r, out _));
        return r;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with one spanning
    /// 0 to 10 and the next starting at 10, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)] // 4:3: the view opens up so the lamp at the right stays in
    [InlineData(1280, 1024)]
    [InlineData(1920, 800)]
    public void Menu_shows_a_lit_field_with_the_doll_and_runners_beside_the_card(int width, int height)
    {
        var host = Menu(width: width, height: height);
        var world = host.World;
        var render = world.Render;

        var camera = render.ActiveCamera;
        Assert.NotNull(camera);
        Assert.Contains(render.Lights, l => l.Kind == LightKind.Directional);
        Assert.True(render.Lights.Count(l => l.Kind == LightKind.Point) >= 2);
        Assert.All(render.Shapes, s => Assert.NotNull(s.Material));
        Assert.Contains(render.Shapes, s => s.Material?.MainTexture != null);

        var players = new List<ClipPlayer>();
        world.FindAll(players);
        Assert.True(players.Count(p => p.IsPlayingAny) >= 4, "the runners and the doll are animated");

        // Everything worth seeing is on screen and clear of the card on the left.
        var card = Rect(host, "Card");
        var sights = new List<SceneObject> { world.Find("ojoIzq")!, world.Find("lamp")! };
        // Every humanoid has a part named skull, so this picks up the runners without knowing
        // their names. With the eye and the lamp, the minimum of six means at least four runners.
        sights.AddRange(world.Objects.Where(o => o.Name == "skull"));
        Assert.True(sights.Count >= 6);
        foreach (var o in sights)
        {
            // WorldToScreen returns false for a point behind the camera, whose screen position
            // would mean nothing, so that is checked before the ranges.
            Assert.True(camera.WorldToScreen(o.Position, world.ScreenWidth, world.ScreenHeight, out var at), $"{o.Parent?.Name}/{o.Name} is behind the camera");
            Assert.InRange(at.X, card.X + card.Width, world.ScreenWidth);
            Assert.InRange(at.Y, 0f, world.ScreenHeight);
        }
    }

    [Fact]
    public void Card_holds_the_title_icon_and_a_button_per_mode_with_labels_and_shortcuts()
    {
        var host = Menu();
        var world = host.World;

        var texts = new List<UiText>();
        world.FindAll(texts);
        Assert.Contains(texts, t => t.Text == "Brunela" && t.FontSize >= 64f);
        Assert.NotNull(world.Find("Icon")!.Get<UiImage>()!.Sprite);

        var card = Rect(host, "Card");
        var play = Rect(host, MenuScene.RedLightButton);
        var quit = Rect(host, MenuScene.QuitButton);
        var spiders = Rect(host, MenuScene.SpidersButton);
        Assert.False(Overlap(play, quit));
        Assert.False(Overlap(play, spiders));
        Assert.False(Overlap(spiders, quit));
        Assert.False(Overlap(quit, Rect(host, "Hint")));
        // Each rectangle must lie wholly within the card on all four sides, not merely overlap it.
        foreach (var r in new[] { play, spiders, quit, Rect(host, "Title"), Rect(host, "Icon") })
            Assert.True(r.X >= card.X && r.Y >= card.Y && r.X + r.Width <= card.X + card.Width && r.Y + r.Height <= card.Y + card.Height, $"{r} is off the card");

        // Label and shortcut are checked as pairs, so changing either in the scene means changing
        // this table.
        foreach (var (name, label, key) in new[] { (MenuScene.RedLightButton, "Red Light", Key.Enter), (MenuScene.SpidersButton, "Spider squash", Key.Num2), (MenuScene.QuitButton, "Quit", Key.Escape) })
        {
            var button = Button(host, name).Require<UiButton>();
            Assert.Equal(label, button.Owner.FindChild("Label")!.Require<UiText>().Text);
            Assert.Equal(key, button.Shortcut);
            Assert.NotEmpty(button.ShortcutHelp);
        }
    }

    [Fact]
    public void Red_light_without_its_scene_logs_and_the_menu_stays()
    {
        var host = Menu();

        host.Click(Button(host, MenuScene.RedLightButton));
        host.Step();

        Assert.True(host.Log.Contains(MenuScene.RedLightMissing));
        Assert.Equal(GameScenes.Menu, host.World.SceneName);
        Assert.NotNull(host.World.Find(MenuScene.CanvasName));
        // The button still makes its one click sound, although there is no scene to go to.
        Assert.Equal(1, host.Audio.Count("click"));
        Assert.False(host.World.Shared<AppRequests>().QuitRequested);
    }

    [Fact]
    public void Red_light_loads_its_scene_once_it_is_registered()
    {
        var host = Menu(scenes => scenes.Register(GameScenes.RedLight, w => w.CreateObject("Field")));

        host.Click(Button(host, MenuScene.RedLightButton));

        Assert.Equal(GameScenes.RedLight, host.World.SceneName);
        Assert.NotNull(host.World.Find("Field"));
        // Loading a scene removes the objects of the one before, so the menu's canvas must be
        // gone.
        Assert.Null(host.World.Find(MenuScene.CanvasName));
    }

    [Fact]
    public void Quit_asks_once_and_closes_only_on_yes()
    {
        var host = Menu();
        var confirm = host.World.FindIncludingInactive(MenuScene.QuitConfirmName)!;

        host.Click(Button(host, MenuScene.QuitButton));
        Assert.True(confirm.ActiveSelf);
        // The Quit button only raises the question. The request itself is made by the answer.
        Assert.False(host.World.Shared<AppRequests>().QuitRequested);

        host.PressKey(Key.Enter); // yes; the play button under the question does not take it
        Assert.True(host.World.Shared<AppRequests>().QuitRequested);
        // Enter is also the play button's shortcut. This log line would show that the key had
        // reached the button beneath the question.
        Assert.False(host.Log.Contains(MenuScene.RedLightMissing));
        Assert.Equal(GameScenes.Menu, host.World.SceneName);
    }

    [Fact]
    public void No_closes_the_question_and_the_menu_takes_its_keys_again()
    {
        var host = Menu();
        var confirm = host.World.FindIncludingInactive(MenuScene.QuitConfirmName)!;

        host.PressKey(Key.Escape);
        Assert.True(confirm.ActiveSelf);
        // The same key opens the question and answers no. The second press must only close it,
        // without the menu's own Escape opening it again.
        host.PressKey(Key.Escape);
        Assert.False(confirm.ActiveSelf);
        Assert.False(host.World.Shared<AppRequests>().QuitRequested);
        // With the question closed, Enter has to reach the play button again, which the
        // missing-scene line proves.
        host.PressKey(Key.Enter);
        Assert.True(host.Log.Contains(MenuScene.RedLightMissing));
    }

    [Theory]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.Num1, false)]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.Q, true)]
    public void Keys_press_the_buttons(Key key, bool quits)
    {
        var host = Menu();

        host.PressKey(key);

        // One flag covers both outcomes: a quit key opens the question and logs nothing, while a
        // play key logs the missing scene and opens no question.
        Assert.Equal(quits, host.World.FindIncludingInactive(MenuScene.QuitConfirmName)!.ActiveSelf);
        Assert.False(host.World.Shared<AppRequests>().QuitRequested);
        Assert.Equal(!quits, host.Log.Contains(MenuScene.RedLightMissing));
        // Exactly one sound, so a single key press cannot count as two.
        Assert.Equal(1, host.Audio.Count("click"));
    }

    [Fact]
    public void Keys_do_nothing_while_a_text_field_has_the_focus()
    {
        var host = Menu();
        var field = host.World.CreateObject("Name", host.World.Find(MenuScene.CanvasName)).Add(new UiInputField());
        field.Focus();

        // Both keys are menu shortcuts that could also be typed as text. Num1 would leave the
        // missing-scene line if it got past the field.
        foreach (var key in new[] { Key.Num1, Key.Q }) host.PressKey(key);

        Assert.False(host.World.Shared<AppRequests>().QuitRequested);
        Assert.False(host.Log.Contains(MenuScene.RedLightMissing));
    }

    [Fact]
    public void Menu_frames_allocate_no_more_than_an_empty_world()
    {
        static long Allocated(HeadlessHost host)
        {
            // These steps run before measuring, so what is allocated only at the start is not
            // counted.
            host.Steps(120);
            return SteadyAllocation.Least(() => host.Steps(300));
        }

        // The empty world gives the cost of stepping the host itself. The menu is held to that
        // figure and not to zero, so only its own allocations can fail the test.
        var empty = new HeadlessHost();
        empty.Load("empty", _ => { });
        var menu = Menu();
        menu.PointerMove(new Vector2(286f, 278f)); // hovering a button

        Assert.True(Allocated(menu) <= Allocated(empty), "the menu allocates while it runs");
    }

    [Fact]
    public void Settings_panel_changes_the_settings_and_keeps_them_in_the_store()
    {
        var host = Menu();
        var settings = host.World.Shared<AppSettings>();
        var panel = host.World.FindIncludingInactive(SettingsPanel.PanelName)!;

        host.PressKey(Key.O);
        Assert.True(panel.ActiveSelf);
        Assert.False(host.World.FindIncludingInactive("Card")!.ActiveSelf); // in place of the card, not over half of it
        host.PressKey(Key.S); // sound off: the panel's own S, not the menu's (Spider squash)
        // Each press of Right adds one VolumeStep, so two presses give the default plus two steps,
        // stored as 100.
        host.PressKey(Key.Right);
        host.PressKey(Key.Right);
        host.PressKey(Key.F);
        host.Step();

        Assert.False(settings.SoundOn);
        Assert.Equal(AppSettings.DefaultVolume + 2 * AppSettings.VolumeStep, settings.Volume);
        Assert.True(settings.Fullscreen);
        // The fallback of -1 tells a stored 0, meaning sound off, from a key that was never
        // written.
        Assert.Equal(0, host.Store.GetInt(AppSettings.SoundKey, -1));
        Assert.Equal(100, host.Store.GetInt(AppSettings.VolumeKey));
        Assert.Equal(1, host.Store.GetInt(AppSettings.FullscreenKey));
        Assert.Equal("Sound: off", host.World.Find("btnSound")!.GetInChildren<UiText>()!.Text);

        host.PressKey(Key.Escape); // back, and the menu's Esc is not pressed with it
        Assert.False(panel.ActiveSelf);
        Assert.True(host.World.FindIncludingInactive("Card")!.ActiveSelf);
        Assert.False(host.World.FindIncludingInactive(MenuScene.QuitConfirmName)!.ActiveSelf);
        // Closing the panel has to give the menu its shortcuts back, shown again by Enter reaching
        // the play button.
        host.PressKey(Key.Enter);
        Assert.True(host.Log.Contains(MenuScene.RedLightMissing));
    }

    [Fact]
    public void Content_warmed_on_a_worker_is_what_the_menu_uses_and_a_failed_warm_up_only_costs_a_log_line()
    {
        var scenes = new SceneRegistry();
        scenes.Register(GameScenes.Menu, MenuScene.Build);
        var host = new HeadlessHost(scenes: scenes);
        var content = host.World.Shared<Brunela.Game.Content.GameContent>();
        Texture? grass = null;
        // Started before Load, so the scene finds the work under way or done and has to wait for
        // it. The worker sets grass, and it can be read after Load only because of that wait.
        content.WarmInBackground(c =>
        {
            MenuScene.Warm(c);
            grass = c.GrassTexture;
        });
        host.Load(GameScenes.Menu);
        Assert.NotNull(grass);
        // Compared by reference: an equal texture built a second time would mean the prepared one
        // was wasted.
        Assert.Contains(host.World.Render.Shapes, s => ReferenceEquals(s.Material?.MainTexture, grass));
        Assert.Null(content.WaitWarm()); // waited for once, by the scene

        // A new host has a world and content of its own, so the first half leaves nothing prepared
        // here. Only the scene registry is shared.
        var failing = new HeadlessHost(scenes: scenes);
        // The exception is thrown in the background work. It must come out as a warning carrying
        // its message, and the menu must still be built with its buttons.
        failing.World.Shared<Brunela.Game.Content.GameContent>().WarmInBackground(_ => throw new InvalidOperationException("out of memory"));
        failing.Load(GameScenes.Menu);
        failing.Steps(2);
        Assert.True(failing.Log.Contains(LogLevel.Warning, "preparing its content ahead failed (out of memory)"));
        Assert.NotNull(failing.World.Find(MenuScene.RedLightButton));
    }
}
