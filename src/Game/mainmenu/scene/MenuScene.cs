using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Content;
using Brunela.Game.UI;

namespace Brunela.Game.MainMenu;

/// <summary>
/// The title scene: a sunny playing field with the doll, a traffic lamp and a few runners waiting
/// at the start, a card on the left with the game's icon, its name and a button per game mode, and
/// in the bottom-right corner the cross-promotion button for another of the maker's games.
/// </summary>
public static class MenuScene
{
    public const string CanvasName = "MenuCanvas";
    public const string RedLightButton = "btnRedLight";
    public const string QuitButton = "btnQuit";
    public const string SettingsButton = "btnSettings";
    public const string QuitConfirmName = "QuitConfirm";
    public const string SpidersButton = "btnSpiders";
    public const string PromoButton = "btnPromo";

    /// <summary>Logged when the red-light scene is asked for but this build has none.</summary>
    public const string RedLightMissing = "Red Light is not available in this build";

    /// <summary>Logged when the spider-squash scene is asked for but this build has none.</summary>
    public const string SpidersMissing = "Spider squash is not available in this build";

    /// <summary>Where the camera stands and what it looks at: the doll sits in the right half of the view.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 3f, -10f);
    public static readonly Vector3 CameraTarget = new(-1f, 3.3f, 6f);

    public static void Build(World world)
    {
        var content = world.Shared<GameContent>();
        if (content.WaitWarm() is { } failed) world.Log.Warning($"Menu: preparing its content ahead failed ({failed.Message}); building it now");
        // Synthesised alongside the scene; a click waits for them only if it comes in the first few tens of milliseconds.
        content.PrepareSounds();
        BuildStage(world, content);
        BuildCard(world, content);
        // The banner shows under the menu.
        var canvas = world.FindIncludingInactive(CanvasName)!;
        canvas.Add(new BannerOnScreens { Screens = [canvas] });
        _ = content.Sounds;
    }

    /// <summary>Builds the generated assets the menu shows (for <see cref="GameContent.WarmInBackground"/>).</summary>
    public static void Warm(GameContent content)
    {
        _ = (content.GrassTexture, content.SandTexture, content.FinishLine, content.Sky);
        for (int i = 0; i < GameContent.RunnerColorCount; i++) _ = content.BodyTexture(i);
        _ = (content.PanelSprite, content.IconSprite, content.ButtonSprite, content.ButtonQuietSprite);
    }

    // ---- 3D ---------------------------------------------------------------------------------

    private static void BuildStage(World world, GameContent content)
    {
        var camera = world.CreateObject("MenuCamera");
        camera.Placement.Position = CameraPosition;
        camera.Placement.LookAt(CameraTarget);
        camera.Add(new Camera { FieldOfView = 50f, Near = 0.1f, Far = 300f, Background = new Color(0.56f, 0.76f, 0.95f) });
        camera.Add(new FitViewWidth()); // the traffic lamp at the right stays in a 4:3 window's picture

        var stage = world.CreateObject("Stage");

        var sun = world.CreateObject("Sun", stage);
        sun.Placement.LookAlong(new Vector3(0.35f, -0.8f, 0.5f));
        sun.Add(new Light { Kind = LightKind.Directional, Color = new Color(1f, 0.96f, 0.88f), Intensity = 1.1f });
        AddPointLight(world, stage, "WarmLight", new Vector3(-2.5f, 2.5f, 4f), new Color(1f, 0.45f, 0.62f), 1.6f, 11f);
        AddPointLight(world, stage, "CoolLight", new Vector3(2.5f, 2.2f, 0f), new Color(0.35f, 0.8f, 1f), 1.3f, 9f);

        Figures.Part(stage, "Ground", PrimitiveKind.Plane, Vector3.Zero, new Vector3(160f, 1f, 160f),
            GameContent.NewGroundMaterial(content.GrassTexture, 160f, 160f, 4f));
        // The track the runners cross, along x, with the finish line across it (the strip's length along z).
        Figures.Part(stage, "Track", PrimitiveKind.Plane, new Vector3(0f, 0.01f, 2f), new Vector3(60f, 1f, 6f),
            GameContent.NewGroundMaterial(content.SandTexture, 60f, 6f, 5f));
        Figures.Part(stage, "FinishLine", PrimitiveKind.Plane, new Vector3(-9f, 0.02f, 2f), new Vector3(6f, 1f, 0.75f), content.FinishLine,
            new Vector3(0f, 90f, 0f));
        // A far backdrop with the sky's gradient. A plane faces +Y with the texture's top row toward its
        // -Z edge: stood up (that edge up) and turned round to face the camera.
        Figures.Part(stage, "Sky", PrimitiveKind.Plane, new Vector3(0f, 35f, 90f), new Vector3(320f, 1f, 90f), content.Sky, new Vector3(90f, 180f, 0f));

        var dollAt = new Vector3(-5.5f, 0f, 9f);
        var doll = Figures.Doll(world, stage, dollAt, YawToward(dollAt, CameraPosition));
        doll.Add(new ClipPlayer()).Add(Figures.DollLookAround());
        doll.Get<ClipPlayer>()!.Play("look");

        var lampAt = new Vector3(-12.5f, 0f, 7.5f);
        Figures.TrafficLamp(world, new Color(0.2f, 0.95f, 0.35f), stage, lampAt, YawToward(lampAt, CameraPosition));

        ReadOnlySpan<Vector3> trees = [new(-17f, 0f, 18f), new(-12f, 0f, 22f), new(6f, 0f, 20f), new(11f, 0f, 16f), new(16f, 0f, 24f), new(-22f, 0f, 12f)];
        for (int i = 0; i < trees.Length; i++)
            Figures.Tree(world, stage, trees[i], 5.5f + (i % 3) * 1.2f, dark: i % 2 == 1);

        // Runners at the start, waiting or celebrating, each a little out of step with the others.
        ReadOnlySpan<(Vector3 At, float Turn, int Colour, string Clip)> runners =
        [
            (new(-0.6f, 0f, 1.2f), -20f, 0, "idle_10"),
            (new(-1.9f, 0f, 0.1f), 15f, 1, "idle_00"),
            (new(-3.1f, 0f, 3.6f), -35f, 2, "idle_00"),
            (new(-6.3f, 0f, 0.6f), 10f, 3, "idle_00"),
            (new(-4.3f, 0f, 0.9f), -10f, 4, "idle_10"),
            (new(-9.6f, 0f, 2.6f), 25f, 5, "jump_11"),
        ];
        for (int i = 0; i < runners.Length; i++)
        {
            var r = runners[i];
            var runner = Figures.Humanoid(world, "Runner" + i, content.NewBodyMaterial(r.Colour), content.Skin, stage, r.At,
                YawToward(r.At, CameraPosition) + r.Turn);
            var player = runner.Require<ClipPlayer>();
            player.Play(r.Clip);
            var state = player.State(r.Clip)!;
            state.Time = state.Length * (0.23f * i % 1f);
            state.Speed = 0.9f + 0.05f * i;
            player.Sample();
        }
    }

    private static void AddPointLight(World world, SceneObject parent, string name, Vector3 at, Color color, float intensity, float range)
    {
        var o = world.CreateObject(name, parent);
        o.Placement.LocalPosition = at;
        o.Add(new Light { Kind = LightKind.Point, Color = color, Intensity = intensity, Range = range });
    }

    /// <summary>The heading (degrees about the vertical) that turns +Z from <paramref name="from"/> toward <paramref name="to"/>.</summary>
    private static float YawToward(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * Angles.Rad2Deg;

    // ---- UI ---------------------------------------------------------------------------------

    private static void BuildCard(World world, GameContent content)
    {
        var canvasObject = UiKit.Canvas(world, CanvasName);
        var sound = canvasObject.Add(new SoundSource());

        var card = UiKit.Add(world, canvasObject, "Card", new UiImage { Sprite = content.PanelSprite, KeepOnScreen = true },
            anchor: UiKit.Left, at: new(56f, 0f), size: new(460f, 600f)).Owner;

        // The icon sways gently on real time, so it keeps moving whatever the game's time scale.
        UiKit.Add(world, card, "Icon", new UiImage { Sprite = content.IconSprite },
            anchor: UiKit.Top, at: new(0f, -30f), size: new(124f, 124f))
            .Owner.Add(new LinearAnimatior { posX = true, posXampl = 7f, posXfreq = 1.3f, posY = true, posYampl = 4f, posYfreq = 2.6f });
        UiKit.Add(world, card, "Title", new UiText { Text = "Brunela", FontSize = 92f, Color = new Color(1f, 0.93f, 0.86f) },
            anchor: UiKit.Top, at: new(0f, -158f), size: new(420f, 104f));
        Localized.Bind(world, UiKit.Add(world, card, "Subtitle", new UiText { FontSize = 26f, Color = new Color(0.86f, 0.88f, 0.94f) },
            anchor: UiKit.Top, at: new(0f, -264f), size: new(420f, 36f)), "menu.subtitle");
        UiKit.Add(world, card, "Rule", new UiImage { Color = new Color(1f, 0.8f, 0.86f, 0.35f) },
            anchor: UiKit.Top, at: new(0f, -318f), size: new(340f, 2f));

        Button(world, card, RedLightButton, "menu.redlight", content.ButtonSprite, -334f, new(340f, 72f), 34f,
            Key.Enter, Key.Num1, "{confirm}", "help.menu.redlight", () =>
            {
                sound.PlayOneShot(content.Sounds.Click);
                if (world.Scenes.Contains(GameScenes.RedLight)) world.LoadScene(GameScenes.RedLight);
                else world.Log.Warning(RedLightMissing);
            });

        Button(world, card, SpidersButton, "menu.spiders", content.ButtonSprite, -414f, new(340f, 72f), 32f,
            Key.Num2, Key.S, "2", "help.menu.spiders", () =>
            {
                sound.PlayOneShot(content.Sounds.Click);
                if (world.Scenes.Contains(GameScenes.Spiders)) world.LoadScene(GameScenes.Spiders);
                else world.Log.Warning(SpidersMissing);
            });

        // In place of the card, and high enough to stay clear of the promotion plate.
        var settings = SettingsPanel.Build(world, canvasObject, covers: card, at: new(0f, 32f));
        Button(world, card, SettingsButton, "menu.settings", content.ButtonQuietSprite, -494f, new(164f, 52f), 21f,
            Key.O, Key.None, "O", "help.settings", () =>
            {
                sound.PlayOneShot(content.Sounds.Click);
                settings.Open();
            }, x: -88f);

        var confirm = BuildQuitConfirm(world, canvasObject, sound, content);
        Button(world, card, QuitButton, "menu.quit", content.ButtonQuietSprite, -494f, new(164f, 52f), 24f,
            Key.Escape, Key.Q, "{back}", "help.menu.quit", () =>
            {
                sound.PlayOneShot(content.Sounds.Click);
                confirm.SetActive(true);
                world.Ui.Modal = confirm;
            }, x: 88f);

        Localized.Bind(world, UiKit.Add(world, card, "Hint", new UiText { FontSize = 15f, Color = new Color(0.75f, 0.77f, 0.85f), Shadow = false },
            anchor: UiKit.Bottom, at: new(0f, 26f), size: new(420f, 24f)), "menu.hint");

        var notice = BuildNotice(world, canvasObject);
        BuildPromo(world, canvasObject, sound, content, notice);
    }

    /// <summary>
    /// Another of the maker's games: its icon (at its own pixel size) and title come from the
    /// promotion server, and a press opens that game's store page. The plate shows only once
    /// something has arrived (<see cref="PromoPlate"/>).
    /// </summary>
    private static void BuildPromo(World world, SceneObject canvas, SoundSource sound, GameContent content, UiText notice)
    {
        otherappdinamicbutton? promo = null;
        var button = UiKit.Button(world, canvas, PromoButton, UiKit.Flat(new Color(0.1f, 0.1f, 0.17f, 0.86f), Key.G, "help.promo", 22f),
            "", 20f, () =>
            {
                sound.PlayOneShot(content.Sounds.Click);
                promo?.BotonPulsado();
            }, anchor: UiKit.BottomRight, at: new(-30f, 30f), size: new(420f, 156f));
        button.HoverColor = new Color(0.16f, 0.16f, 0.26f, 0.92f);
        button.PressedColor = new Color(0.06f, 0.06f, 0.1f, 0.92f);

        var o = button.Owner;
        var icon = UiKit.Add(world, o, "PromoIcon", new UiImage { Fit = SpriteFit.Native }, anchor: UiKit.Left, pivot: UiKit.Centre, at: new(14f + 64f, 0f), size: new(128f, 128f));
        var caption = Localized.Bind(world, UiKit.Add(world, o, "PromoCaption", new UiText { FontSize = 16f, Color = new Color(1f, 0.8f, 0.86f), Align = TextAlign.Left, Shadow = false },
            anchor: UiKit.TopLeft, at: new(PromoPlate.BesideIcon, -16f), size: new(240f, 22f)), "promo.caption");
        // The title is the server's text, line breaks included: it shrinks to stay on the plate.
        var title = UiKit.Add(world, o, "PromoTitle", new UiText { Text = " ", FontSize = 24f, Align = TextAlign.Left, VAlign = TextVAlign.Top, ShrinkToFit = true },
            anchor: UiKit.TopLeft, at: new(PromoPlate.BesideIcon, -44f), size: new(240f, 60f));
        // The way in, at the bottom right: what a press does, and its key.
        var action = UiKit.Add(world, o, "PromoAction", new UiImage { Color = UiKit.Accent, CornerRadius = 14f },
            anchor: UiKit.BottomRight, at: new(-16f, 16f), size: new(196f, 36f));
        var actionText = Localized.Bind(world, UiKit.Add(world, action.Owner, "PromoActionText", new UiText { FontSize = 17f, Align = TextAlign.Left, Shadow = false },
            anchor: UiKit.Left, at: new(16f, 0f), size: new(140f, 30f)), "promo.action");
        var key = UiKit.Add(world, action.Owner, "PromoKey", new UiText { Text = "G", FontSize = 17f, Color = new Color(1f, 1f, 1f, 0.75f), Align = TextAlign.Right, Shadow = false },
            anchor: UiKit.Right, at: new(-14f, 0f), size: new(30f, 30f));
        promo = o.Add(new otherappdinamicbutton { titulo = title, txtAviso = notice });
        o.Add(new PromoPlate
        {
            Plate = button,
            Icon = icon,
            Title = title,
            Parts = [o.FindChild("Label")!.Get<UiText>()!, caption, title, action, actionText, key],
            Column = [caption, title],
        });
    }

    /// <summary>A box at the top that shows a short notice (a store page that could not be opened) while there is one.</summary>
    private static UiText BuildNotice(World world, SceneObject canvas)
    {
        var box = UiKit.Add(world, canvas, "NoticeBack", new UiImage { Color = new Color(0f, 0f, 0f, 0.7f), CornerRadius = 14f },
            anchor: UiKit.Top, at: new(0f, -28f), size: new(620f, 50f)).Owner;
        var text = UiKit.Add(world, box, "txtNotice", new UiText { Text = "", FontSize = 26f, Color = new Color(1f, 0.9f, 0.5f) },
            anchor: UiKit.Centre, size: new(600f, 40f));
        box.Add(new ShowWhenText { Text = text });
        return text;
    }

    /// <summary>"Quit?" asked once: Yes (Enter or Y) leaves, No (Esc or N) goes back. The host saves the store as it closes.</summary>
    private static SceneObject BuildQuitConfirm(World world, SceneObject canvas, SoundSource sound, GameContent content)
    {
        var root = world.CreateObject(QuitConfirmName, canvas);
        UiKit.Dim(world, root);
        var box = UiKit.Card(world, root, new(460f, 250f));
        Localized.Bind(world, UiKit.Add(world, box, "Title", new UiText { FontSize = 54f, Color = UiKit.Ink },
            anchor: UiKit.Top, at: new(0f, -30f), size: new(420f, 64f)), "quit.title");
        var yes = UiKit.Button(world, box, "btnYes", UiKit.Flat(UiKit.Stop, Key.Enter, "help.quit.yes"), "", 26f, () =>
        {
            world.Shared<AppRequests>().QuitRequested = true;
            world.Log.Info("Quit requested from the menu");
        }, anchor: UiKit.Bottom, at: new(-110f, 34f), size: new(190f, 70f));
        Localized.Label(world, yes, "quit.yes");
        yes.Owner.Add(new KeyShortcut { Key = Key.Y });
        var no = UiKit.Button(world, box, "btnNo", UiKit.Flat(UiKit.Calm, Key.Escape, "help.quit.no"), "", 26f, () =>
        {
            sound.PlayOneShot(content.Sounds.Click);
            root.SetActive(false);
            world.Ui.Modal = null;
        }, anchor: UiKit.Bottom, at: new(110f, 34f), size: new(190f, 70f));
        Localized.Label(world, no, "quit.no");
        no.Owner.Add(new KeyShortcut { Key = Key.N });
        root.SetActive(false);
        return root;
    }

    /// <summary>A sprite-faced card button with its key named on the right and a second key of its own.</summary>
    private static UiButton Button(World world, SceneObject parent, string name, string labelKey, Sprite face, float top, Vector2 size,
        float fontSize, Key key, Key otherKey, string keyName, string help, Action onClick, float x = 0f)
    {
        var button = UiKit.Button(world, parent, name, new UiButton
        {
            Sprite = face,
            Color = new Color(0.94f, 0.94f, 0.94f),
            HoverColor = Color.White,
            PressedColor = new Color(0.74f, 0.74f, 0.78f),
            CornerRadius = 18f,
            Shortcut = key,
            ShortcutHelp = help,
        }, "", fontSize, onClick, anchor: UiKit.Top, at: new(x, top), size: size);
        Localized.Label(world, button, labelKey);
        button.Owner.Add(new KeyShortcut { Key = otherKey });

        KeyHint.On(UiKit.Add(world, button.Owner, "Key", new UiText
        {
            FontSize = 16f,
            Color = new Color(1f, 1f, 1f, 0.7f),
            Align = TextAlign.Right,
            Shadow = false,
        }, anchor: UiKit.Right, at: new(-18f, 0f), size: new(70f, 22f)), keyName);
        return button;
    }
}
