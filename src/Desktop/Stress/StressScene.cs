/*
 * Builds a heavy test scene and keeps it moving, so that frame times can be measured under a known
 * load. Register hands Build to the scene registry under Name; Build then lays out camera, lights,
 * ground, shapes, ribbon and sign, and ends with BuildUi. Positions, sizes and tints come from
 * loop indices and constants, not from a random source. From then on Spinner turns the shapes and
 * StressHud rewrites the counters each frame. The world's shared StressSettings links the parts:
 * the on-screen toggle and StressBench write its flag, and StressHud reads it.
 */
using System.Globalization;
using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Content;
using Color = Brunela.Engine.Rendering.Color;

namespace Brunela.Desktop.Stress;

/// <summary>Per-world switches of the stress scene.</summary>
public sealed class StressSettings
{
    /// <summary>Whether the counters on screen change every frame (each change makes a new string).</summary>
    public bool ChangingTexts { get; set; } = true;
}

/// <summary>
/// A scene that loads the renderer: 500 lit, textured primitives of every kind (some transparent,
/// some glowing) turning in place on a grass field, four lights (a sun, two coloured lamps, a
/// spot), a ribbon line, a sign in the world, and a UI of 40 texts (four counters that change every
/// frame), a button, a toggle, a text field and images.
/// </summary>
public static class StressScene
{
    public const string Name = "stress";
    /// <summary>
    /// Makes 20 full rows of 25 in Build. The panel title in BuildUi has its 500 typed in, so a
    /// change here needs one there too.
    /// </summary>
    public const int ShapeCount = 500;
    /// <summary>
    /// Counts the UiText objects BuildUi creates, the button's label included; the WorldText labels
    /// on the sign and lights are not part of it. BuildUi fills up to this number with grid labels.
    /// </summary>
    public const int TextCount = 40;
    /// <summary>
    /// Tied to four in two places: BuildUi reads one entry of its labels array for each counter, so
    /// a larger value runs past that array, and StressHud writes Counters[0] to Counters[3] by
    /// index, so a smaller one runs past Counters.
    /// </summary>
    public const int ChangingTextCount = 4;
    /// <summary>
    /// Kept equal by hand to the number of AddLight calls in Build.
    /// </summary>
    public const int LightCount = 4;

    public static void Register(SceneRegistry registry) => registry.Register(Name, Build);

    public static void Build(World world)
    {
        var camObj = world.CreateObject("Camera");
        camObj.Placement.Position = new Vector3(0f, 6.5f, -10f);
        camObj.Placement.LookAt(new Vector3(0f, 0.5f, 5f));
        var cam = camObj.Add<Camera>();
        cam.FieldOfView = 55f;
        cam.Background = new Color(0.52f, 0.70f, 0.92f);

        AddLight(world, "Sun", LightKind.Directional, new Vector3(0f, 10f, 0f), new Vector3(0.4f, -1f, 0.6f), new Color(1f, 0.95f, 0.85f), 0.55f, 0f, 0f);
        AddLight(world, "Lamp Red", LightKind.Point, new Vector3(-6f, 1.3f, -1.5f), Vector3.UnitZ, new Color(1f, 0.3f, 0.15f), 3f, 8f, 0f);
        AddLight(world, "Lamp Blue", LightKind.Point, new Vector3(6f, 1.3f, -1.5f), Vector3.UnitZ, new Color(0.25f, 0.45f, 1f), 3f, 8f, 0f);
        AddLight(world, "Spot", LightKind.Spot, new Vector3(0f, 9f, 6f), new Vector3(0f, -1f, 0.05f), new Color(1f, 1f, 0.8f), 2.5f, 16f, 30f);

        var grass = TextureKit.Grass(128);
        var ground = world.CreateObject("Ground");
        ground.Placement.LocalScale = new Vector3(44f, 1f, 44f);
        ground.Placement.Position = new Vector3(0f, 0f, 6f);
        ground.Add(new Shape { Kind = PrimitiveKind.Plane, Material = new Material("grass", Color.White, grass) { Tiling = new Vector2(10f, 10f) } });

        Texture[] textures =
        [
            TextureKit.Checker(64, 8),
            TextureKit.Noise(128, seed: 3),
            TextureKit.BodyPlain(new Color(0.1f, 0.55f, 0.45f), new Color(1f, 1f, 1f), 64, 456),
            TextureKit.Sand(128),
            TextureKit.BodyPlain(new Color(0.85f, 0.2f, 0.45f), new Color(0.2f, 0.2f, 0.2f), 64, 67),
        ];
        Color[] tints =
        [
            new(1f, 1f, 1f), new(1f, 0.8f, 0.5f), new(0.6f, 0.85f, 1f), new(0.8f, 1f, 0.7f), new(1f, 0.7f, 0.8f),
        ];
        // Cube stands at both ends of the list, so a third of the shapes are cubes. As 25 columns
        // leave a remainder of 1 when divided by 6, each row starts one kind further on than the
        // row before.
        var kinds = new[] { PrimitiveKind.Cube, PrimitiveKind.Sphere, PrimitiveKind.Cylinder, PrimitiveKind.Capsule, PrimitiveKind.Cone, PrimitiveKind.Cube };

        // Parent of the shapes alone: Spinner turns every child of its owner, so anything else
        // placed under it would spin as well.
        var field = world.CreateObject("Field");
        const int columns = 25;
        for (int i = 0; i < ShapeCount; i++)
        {
            int col = i % columns, row = i / columns;
            var kind = kinds[i % kinds.Length];
            var o = world.CreateObject($"Shape {i}", field);
            // Five sizes from 0.55 to 0.75: for i = 1, 7 % 5 = 2 gives 0.55 + 0.2 * 2 / 4 = 0.65.
            // Size and texture both depend on i % 5, and 25 is a multiple of 5, so each column
            // keeps one size and one texture from front to back.
            float scale = 0.55f + 0.2f * ((i * 7) % 5) / 4f;
            // Columns are centred on x = 0, from -13.8 to 13.8, and rows run from z = -2 to 19.85.
            // A capsule is raised by its whole scale where the other kinds are raised by half, as
            // it reaches twice as far below its centre.
            o.Placement.LocalPosition = new Vector3((col - (columns - 1) * 0.5f) * 1.15f, kind == PrimitiveKind.Capsule ? scale : scale * 0.5f, row * 1.15f - 2f);
            o.Placement.LocalScale = new Vector3(scale, scale, scale);
            o.Placement.LocalRotation = Angles.AboutY(i * 37f);
            Color tint = tints[(i / 3) % tints.Length];
            // One material per shape, because the next lines change some of them in place; the
            // five textures are shared.
            var material = new Material($"m{i}", tint, textures[i % textures.Length]);
            if (i % 9 == 4) material.Color = tint with { A = 0.45f };
            // Runs after the transparency step on purpose of order: shapes 103 and 310 meet both
            // conditions, and there the glow colour replaces the see-through tint.
            if (i % 23 == 11) { material.Emission = 0.8f; material.Color = new Color(1f, 0.85f, 0.3f); material.MainTexture = null; }
            o.Add(new Shape { Kind = kind, Material = material });
        }
        field.Add<Spinner>();

        var ribbon = world.CreateObject("Ribbon");
        var line = ribbon.Add<LineRenderer>();
        line.Width = 0.25f;
        line.Color = new Color(1f, 0.9f, 0.1f);
        // Set before the loop, which takes its bound from it; the points then run from x = -12 to
        // 11 in a sine wave between heights 2.7 and 4.3.
        line.PointCount = 24;
        for (int i = 0; i < line.PointCount; i++)
            line.SetPoint(i, new Vector3(-12f + i, 3.5f + MathF.Sin(i * 0.7f) * 0.8f, 17.5f));

        var sign = world.CreateObject("Sign");
        sign.Placement.Position = new Vector3(0f, 4.2f, 6f);
        sign.Add(new WorldText { Text = "Stress field", Size = 30f, Color = Color.White });

        BuildUi(world);
    }

    private static void AddLight(World world, string name, LightKind kind, Vector3 position, Vector3 direction, Color color, float intensity, float range, float angle)
    {
        var o = world.CreateObject(name);
        o.Placement.Position = position;
        // The label sits on the light's own object, so it shares the position and the turn given
        // by LookAlong below. The sun, being directional, gets none.
        if (kind != LightKind.Directional) o.Add(new WorldText { Text = name, Size = 18f, Color = color with { A = 1f } });
        o.Placement.LookAlong(direction);
        var l = o.Add<Light>();
        l.Kind = kind;
        l.Color = color;
        l.Intensity = intensity;
        // Zero stands for "not given" and leaves the new light's own value: the sun passes zero
        // for range and angle, the lamps for the angle.
        if (range > 0f) l.Range = range;
        if (angle > 0f) l.SpotAngle = angle;
    }

    private static void BuildUi(World world)
    {
        var root = world.CreateObject("Hud");
        root.Add<Canvas>();
        // Running tally of the texts made so far, from which the size of the label grid is worked
        // out below.
        int texts = 0;

        var panel = world.CreateObject("Panel", root);
        panel.Add(new UiImage { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), Size = new Vector2(430f, 300f), Color = new Color(0.05f, 0.07f, 0.12f, 0.6f), CornerRadius = 16f });
        panel.Placement.LocalPosition = new Vector3(16f, -16f, 0f);

        Text(world, panel, "Title", "Stress test — 500 shapes", new Vector2(0.5f, 1f), new Vector3(0f, -24f, 0f), new Vector2(400f, 36f), 28f, Color.White);
        texts++;

        var hud = root.Add<StressHud>();
        // The order must match the indices in StressHud.EveryFrame: frame count, clock, pointer X,
        // frame milliseconds.
        string[] labels = ["Frame", "Clock", "Pointer", "Frame ms"];
        for (int i = 0; i < ChangingTextCount; i++)
        {
            Text(world, panel, labels[i], labels[i], new Vector2(0f, 1f), new Vector3(20f, -70f - i * 30f, 0f), new Vector2(150f, 28f), 20f, new Color(0.8f, 0.85f, 1f), TextAlign.Left);
            hud.Counters[i] = Text(world, panel, labels[i] + " value", "0", new Vector2(0f, 1f), new Vector3(180f, -70f - i * 30f, 0f), new Vector2(220f, 28f), 22f, new Color(1f, 0.9f, 0.4f), TextAlign.Left);
            texts += 2;
        }

        // A grid of static labels along the bottom: the rest of the forty.
        int grid = TextCount - texts - 1; // one more is the button's label
        // The title and 4 pairs of counter texts make 9, so 40 - 9 - 1 leaves 30 labels: three
        // rows of eight and a fourth of six.
        for (int i = 0; i < grid; i++)
        {
            int c = i % 8, r = i / 8;
            var tint = Color.Lerp(new Color(1f, 1f, 1f), new Color(0.6f, 1f, 0.7f), c / 7f);
            Text(world, root, $"Label {i}", "Ünïcode " + (i + 1).ToString("00", CultureInfo.InvariantCulture), new Vector2(0f, 0f), new Vector3(90f + c * 150f, 30f + r * 30f, 0f), new Vector2(140f, 28f), 18f, tint);
        }

        // The controls from here on hang from the top right corner, each offset by hand to clear
        // the one above: this button ends 20 + 56 = 76 down and the next starts at 90. A change of
        // height means moving those below.
        var button = world.CreateObject("Pulse", root);
        var b = button.Add(new UiButton { Anchor = new Vector2(1f, 1f), Pivot = new Vector2(1f, 1f), Size = new Vector2(200f, 56f), Shortcut = Key.P, ShortcutHelp = "Shake the camera" });
        button.Placement.LocalPosition = new Vector3(-20f, -20f, 0f);
        b.OnClick.Add(() => world.Services.Vibration.Vibrate());
        var label = world.CreateObject("Label", button);
        label.Add(new UiText { Text = "Pulse", FontSize = 26f, Stretch = true });

        var disabled = world.CreateObject("Locked", root);
        disabled.Add(new UiButton { Anchor = new Vector2(1f, 1f), Pivot = new Vector2(1f, 1f), Size = new Vector2(200f, 56f), Interactable = false });
        disabled.Placement.LocalPosition = new Vector3(-20f, -90f, 0f);

        var toggle = world.CreateObject("Toggle", root);
        // IsOn starts true to agree with the default of StressSettings.ChangingTexts. StressBench
        // sets the same flag directly, without going through this toggle.
        toggle.Add(new UiToggle { Anchor = new Vector2(1f, 1f), Pivot = new Vector2(1f, 1f), Size = new Vector2(200f, 40f), IsOn = true, Label = "Counters", Shortcut = Key.C, ShortcutHelp = "Changing counters on / off" })
            .OnValueChanged.Add(on => world.Shared<StressSettings>().ChangingTexts = on);
        toggle.Placement.LocalPosition = new Vector3(-20f, -160f, 0f);

        var field = world.CreateObject("Name", root);
        field.Add(new UiInputField { Anchor = new Vector2(1f, 1f), Pivot = new Vector2(1f, 1f), Size = new Vector2(260f, 46f), Placeholder = "Your name…" });
        field.Placement.LocalPosition = new Vector3(-20f, -215f, 0f);

        var icon = world.CreateObject("Icon", root);
        icon.Add(new UiImage { Anchor = new Vector2(1f, 1f), Pivot = new Vector2(1f, 1f), Size = new Vector2(96f, 96f), Sprite = new Sprite(TextureKit.Icon(128)) });
        icon.Placement.LocalPosition = new Vector3(-20f, -280f, 0f);
    }

    /// <summary>
    /// The pivot follows the alignment: with Left, position.X is the text's left edge, otherwise
    /// its middle. A counter's name at x = 20, 150 wide, thus ends at 170, clear of its value at
    /// 180.
    /// </summary>
    private static UiText Text(World world, SceneObject parent, string name, string text, Vector2 anchor, Vector3 position, Vector2 size, float fontSize, Color color,
        TextAlign align = TextAlign.Center)
    {
        var o = world.CreateObject(name, parent);
        o.Placement.LocalPosition = position;
        return o.Add(new UiText { Text = text, Anchor = anchor, Pivot = new Vector2(align == TextAlign.Left ? 0f : 0.5f, 0.5f), Size = size, FontSize = fontSize, Color = color, Align = align });
    }
}

/// <summary>Turns every child of its object about the vertical axis, each at its own speed.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 40f;

    protected override void EveryFrame()
    {
        var children = Owner.Children;
        float dt = Time.FrameTime;
        for (int i = 0; i < children.Count; i++)
        {
            var p = children[i].Placement;
            // The factor runs from 1 to 2 over five neighbouring children, giving 40, 50, 60, 70
            // and 80 degrees a second. Normalizing each time keeps rounding errors from building
            // up in the quaternion over thousands of multiplications.
            p.LocalRotation = Quaternion.Normalize(p.LocalRotation * Angles.AboutY(DegreesPerSecond * dt * (1f + (i % 5) * 0.25f)));
        }
    }
}

/// <summary>Keeps the stress scene's counters up to date (when <see cref="StressSettings.ChangingTexts"/> is on).</summary>
public sealed class StressHud : Behaviour
{
    /// <summary>
    /// Filled by BuildUi after this behaviour is added; an entry still null is skipped in
    /// EveryFrame.
    /// </summary>
    public readonly UiText?[] Counters = new UiText?[StressScene.ChangingTextCount];

    protected override void EveryFrame()
    {
        // With the flag off the counters keep their last text, which gives StressBench its static
        // phase.
        if (!Shared<StressSettings>().ChangingTexts) return;
        // Formatted into a stack buffer and set as characters: no string a frame.
        var inv = CultureInfo.InvariantCulture;
        // Shared by the four counters in turn. TryFormat returns false when a value does not fit
        // in 32 characters, and that counter then keeps its earlier text.
        Span<char> buffer = stackalloc char[32];
        var p = Input.PointerPosition;
        if (Counters[0] != null && Time.FrameCount.TryFormat(buffer, out int n, default, inv)) Counters[0]!.SetText(buffer[..n]);
        if (Counters[1] != null && Time.ClockTime.TryFormat(buffer, out n, "0.00", inv)) Counters[1]!.SetText(buffer[..n]);
        if (Counters[2] != null && ((int)p.X).TryFormat(buffer, out n, default, inv)) Counters[2]!.SetText(buffer[..n]);
        // Seconds to milliseconds: 0.0167 shows as 16.7.
        if (Counters[3] != null && (Time.UnscaledFrameTime * 1000f).TryFormat(buffer, out n, "0.0", inv)) Counters[3]!.SetText(buffer[..n]);
    }
}
