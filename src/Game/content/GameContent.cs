using System.Collections.Immutable;
using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Content;

/// <summary>
/// The generated assets of one world: the sound bank, the shared textures and sprites, the shared
/// materials and the humanoid clips. Get it with <c>world.Shared&lt;GameContent&gt;()</c>; it lives as
/// long as the world, so scenes loaded later reuse what earlier scenes built (and the renderer keeps
/// what it uploaded). Every asset is built on first use, so a scene pays only for what it shows.
/// <para>
/// Materials handed out by a property are shared by everything that uses them: do not change them
/// for one object. A runner's body material is its own (<see cref="NewBodyMaterial"/>), because the
/// game swaps its texture to show blood on that runner only.
/// </para>
/// </summary>
public sealed class GameContent
{
    /// <summary>How many runner colours there are; colour indices wrap around this.</summary>
    public const int RunnerColorCount = 6;

    private static readonly ImmutableArray<RunnerLook> Looks =
    [
        new(new Color(0.16f, 0.42f, 0.86f), Color.White, 7),
        new(new Color(0.90f, 0.30f, 0.52f), new Color(1f, 0.85f, 0.9f), 12),
        new(new Color(0.95f, 0.74f, 0.16f), new Color(0.35f, 0.22f, 0.05f), 23),
        new(new Color(0.50f, 0.30f, 0.78f), new Color(0.95f, 0.9f, 1f), 31),
        new(new Color(0.93f, 0.46f, 0.14f), Color.White, 48),
        new(new Color(0.20f, 0.66f, 0.38f), new Color(0.95f, 0.95f, 0.8f), 59),
    ];

    private readonly Texture?[] _body = new Texture?[RunnerColorCount];
    private readonly Texture?[] _bloody = new Texture?[RunnerColorCount];

    private SoundBank? _sounds;
    private Task<SoundBank>? _soundsInProgress;
    private Task? _warming;
    private Texture? _crosshair, _icon, _grass, _sand, _ground, _sky, _finish, _panel, _button, _buttonQuiet, _glow, _blood;
    private Sprite? _iconSprite, _crosshairSprite, _panelSprite, _buttonSprite, _buttonQuietSprite, _glowSprite;
    private Material? _skin, _hair, _eye, _eyeWhite, _shoe, _mouth, _cheek;
    private Material? _skyMat, _finishMat, _bloodMat;
    private Material? _dollDress, _dollShirt, _dollSkin, _dollHair, _dollSock, _dollShoe, _dollTie;
    private Material? _metal, _darkMetal, _glass, _tyre, _headlight, _taillight, _bark, _leaves, _leavesDark;
    private Material? _spiderEye, _spiderMark, _spiderBody;
    private Clip[]? _humanoidClips;

    /// <summary>Every sound effect. The first use synthesises them (about 50 ms) unless <see cref="PrepareSounds"/> has.</summary>
    public SoundBank Sounds => _sounds ??= _soundsInProgress?.GetAwaiter().GetResult() ?? new SoundBank();

    /// <summary>
    /// Starts synthesising the sound bank on a worker thread, so a scene can build its objects and
    /// textures meanwhile; <see cref="Sounds"/> then waits for it. The synthesiser touches no shared
    /// state, so this is safe; calling it again does nothing.
    /// </summary>
    public void PrepareSounds()
    {
        if (_sounds == null && _soundsInProgress == null) _soundsInProgress = Task.Run(static () => new SoundBank());
    }

    /// <summary>
    /// Builds on a worker thread the assets that <paramref name="warm"/> asks for (those a scene is
    /// about to use), while the main thread does something else: the desktop opens its window
    /// meanwhile. Until <see cref="WaitWarm"/> returns, nothing else may touch this content; every
    /// scene calls it first. The sounds are synthesised alongside. Calling it again does nothing.
    /// </summary>
    public void WarmInBackground(Action<GameContent> warm)
    {
        PrepareSounds();
        _warming ??= Task.Run(() => warm(this));
    }

    /// <summary>Waits for <see cref="WarmInBackground"/>'s work, if any. What it could not build is built on first use.</summary>
    /// <returns>The failure of the background work, if it failed.</returns>
    public Exception? WaitWarm()
    {
        var t = _warming;
        if (t == null) return null;
        _warming = null;
        try
        {
            t.GetAwaiter().GetResult();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    // ---- Runners ----------------------------------------------------------------------------

    /// <summary>The tracksuit colour of runner colour <paramref name="index"/> (wrapped into range).</summary>
    public static Color RunnerColor(int index) => Looks[Wrap(index)].Cloth;

    /// <summary>The clean tracksuit texture of runner colour <paramref name="index"/> (wrapped into range).</summary>
    public Texture BodyTexture(int index)
    {
        int i = Wrap(index);
        var look = Looks[i];
        return _body[i] ??= Named(TextureKit.BodyPlain(look.Cloth, look.Accent, 128, look.Number), $"body{i}");
    }

    /// <summary>The blood-splattered copy of <see cref="BodyTexture"/> for the same colour.</summary>
    public Texture BloodyTexture(int index)
    {
        int i = Wrap(index);
        return _bloody[i] ??= Named(TextureKit.BodyBloody(BodyTexture(i)), $"body{i}.bloody");
    }

    /// <summary>A new body material for one runner, showing the clean texture of colour <paramref name="index"/>.</summary>
    public Material NewBodyMaterial(int index) => new($"body{Wrap(index)}", Color.White, BodyTexture(index));

    public Material Skin => _skin ??= new Material("skin", new Color(0.96f, 0.78f, 0.64f));
    public Material Hair => _hair ??= new Material("hair", new Color(0.16f, 0.10f, 0.07f));
    public Material Eye => _eye ??= new Material("eye", new Color(0.06f, 0.05f, 0.06f));
    public Material EyeWhite => _eyeWhite ??= new Material("eyewhite", new Color(0.97f, 0.97f, 0.97f));
    public Material Shoe => _shoe ??= new Material("shoe", new Color(0.93f, 0.93f, 0.9f));
    public Material Mouth => _mouth ??= new Material("mouth", new Color(0.72f, 0.16f, 0.2f));
    public Material Cheek => _cheek ??= new Material("cheek", new Color(1f, 0.55f, 0.58f));

    /// <summary>The runner clips (idle, run, victory jump, two falls), shared by every runner of the world.</summary>
    public IReadOnlyList<Clip> HumanoidClips => _humanoidClips ??= Figures.HumanoidClips();

    // ---- The doll ---------------------------------------------------------------------------

    public Material DollDress => _dollDress ??= new Material("doll.dress", new Color(0.96f, 0.45f, 0.10f));
    public Material DollShirt => _dollShirt ??= new Material("doll.shirt", new Color(0.99f, 0.84f, 0.22f));
    public Material DollSkin => _dollSkin ??= new Material("doll.skin", new Color(1f, 0.84f, 0.72f));
    public Material DollHair => _dollHair ??= new Material("doll.hair", new Color(0.05f, 0.04f, 0.05f));
    public Material DollSock => _dollSock ??= new Material("doll.sock", new Color(0.98f, 0.98f, 0.96f));
    public Material DollShoe => _dollShoe ??= new Material("doll.shoe", new Color(0.12f, 0.09f, 0.1f));
    public Material DollTie => _dollTie ??= new Material("doll.tie", new Color(0.93f, 0.25f, 0.2f));

    // ---- Places -----------------------------------------------------------------------------

    public Texture GrassTexture => _grass ??= TextureKit.Grass(128);
    public Texture SandTexture => _sand ??= TextureKit.Sand(128);
    public Texture GroundTexture => _ground ??= TextureKit.Ground(128);
    public Texture SkyTexture => _sky ??= TextureKit.SkyGradient(8, 256);
    public Texture FinishLineTexture => _finish ??= Grazing(TextureKit.FinishLine(256, 32));

    /// <summary>The red-light field's playground walls: pink along the sides, blue at the back.</summary>
    public Texture SideWallTexture => _sideWall ??= TextureKit.PaintedWall(128, new Color(0.95f, 0.62f, 0.72f));
    public Texture BackWallTexture => _backWall ??= TextureKit.PaintedWall(128, new Color(0.5f, 0.74f, 0.9f), 13);
    private Texture? _sideWall, _backWall;

    /// <summary>
    /// A sky a scene drew for one of its looks (the red light's time of day), if one was kept:
    /// the scene draws its skies itself (on a worker, so a frame does not wait for one) and keeps
    /// each here on the main thread (<see cref="KeepLookSky"/>), for the next world that shows it.
    /// </summary>
    public Texture? LookSky(string look) => _lookSkies.GetValueOrDefault(look);

    public void KeepLookSky(string look, Texture sky) => _lookSkies.TryAdd(look, sky);
    private readonly Dictionary<string, Texture> _lookSkies = new(StringComparer.Ordinal);

    private static Texture Grazing(Texture t)
    {
        t.Grazing = true;
        return t;
    }

    /// <summary>
    /// A new material for a ground plane of <paramref name="width"/> × <paramref name="depth"/> units
    /// (its x and z) showing <paramref name="texture"/> once every <paramref name="tile"/> units. Not
    /// shared: the tiling belongs to that plane's size.
    /// </summary>
    public static Material NewGroundMaterial(Texture texture, float width, float depth, float tile = 4f)
    {
        if (!float.IsFinite(tile) || tile <= 0f) tile = 4f;
        static float Repeats(float size, float tile) => float.IsFinite(size) && size > 0f ? size / tile : 1f;
        return new Material(texture.Name, Color.White, texture) { Tiling = new(Repeats(width, tile), Repeats(depth, tile)) };
    }

    /// <summary>The sky backdrop: unlit, so it keeps its gradient whatever the lights do.</summary>
    public Material Sky => _skyMat ??= new Material("sky", Color.White, SkyTexture) { Unlit = true };
    /// <summary>The chequered strip once across: square cells on a plane eight times as long as it is wide.</summary>
    public Material FinishLine => _finishMat ??= new Material("finishline", Color.White, FinishLineTexture) { Tiling = Vector2.One };

    // ---- Effects and UI ---------------------------------------------------------------------

    public Texture CrosshairTexture => _crosshair ??= TextureKit.Crosshair(256);
    public Texture IconTexture => _icon ??= TextureKit.Icon(256);
    /// <summary>The light badges: an octagon for STOP, a disc for GO (shape as well as colour).</summary>
    public Sprite StopBadge => _stopBadge ??= new Sprite(Named(TextureKit.Octagon(128, new Color(0.85f, 0.1f, 0.12f)), "badge.stop"));
    public Sprite GoBadge => _goBadge ??= new Sprite(Named(TextureKit.Circle(128, new Color(0.1f, 0.68f, 0.3f), 0f), "badge.go"));
    private Sprite? _stopBadge, _goBadge;

    /// <summary>The soft ground shadow under every figure: see-through, unlit.</summary>
    public Material BlobShadow => _blobShadow ??= new Material("blobshadow", new Color(0.05f, 0.04f, 0.08f, 0.45f),
        Named(TextureKit.Circle(64, Color.White, 0.7f), "blob"))
    { Unlit = true };
    private Material? _blobShadow;

    /// <summary>A soft white disc for glows and particles; tint it with the material or image colour.</summary>
    public Texture GlowTexture => _glow ??= Named(TextureKit.Circle(64, Color.White, 0.8f), "glow");
    /// <summary>A dark-red droplet for blood bursts.</summary>
    public Texture BloodTexture => _blood ??= Named(TextureKit.Circle(64, new Color(0.5f, 0.03f, 0.04f), 0.25f), "blood");
    public Material Blood => _bloodMat ??= new Material("blood", new Color(0.55f, 0.03f, 0.05f));

    /// <summary>The menu's card: drawn at the size it is shown (460 × 600 reference units).</summary>
    public Texture PanelTexture => _panel ??= TextureKit.RoundedPanel(460, 600, 28, new Color(0.07f, 0.06f, 0.1f, 0.78f), new Color(1f, 0.8f, 0.86f, 0.55f), 2);
    /// <summary>The main call-to-action button face (340 × 76).</summary>
    public Texture ButtonTexture => _button ??= TextureKit.Button(340, 76, 20, new Color(0.95f, 0.30f, 0.40f));
    /// <summary>A quieter grey-blue button face for secondary actions (340 × 64).</summary>
    public Texture ButtonQuietTexture => _buttonQuiet ??= Named(TextureKit.Button(340, 64, 18, new Color(0.36f, 0.42f, 0.52f)), "button.quiet");

    public Sprite IconSprite => _iconSprite ??= new Sprite(IconTexture);
    public Sprite CrosshairSprite => _crosshairSprite ??= new Sprite(CrosshairTexture);
    public Sprite PanelSprite => _panelSprite ??= new Sprite(PanelTexture);
    public Sprite ButtonSprite => _buttonSprite ??= new Sprite(ButtonTexture);
    public Sprite ButtonQuietSprite => _buttonQuietSprite ??= new Sprite(ButtonQuietTexture);
    public Sprite GlowSprite => _glowSprite ??= new Sprite(GlowTexture);

    // ---- Props ------------------------------------------------------------------------------

    public Material Metal => _metal ??= new Material("metal", new Color(0.62f, 0.64f, 0.68f));
    public Material DarkMetal => _darkMetal ??= new Material("metal.dark", new Color(0.12f, 0.13f, 0.15f));
    public Material Glass => _glass ??= new Material("glass", new Color(0.18f, 0.26f, 0.36f, 0.85f));
    public Material Tyre => _tyre ??= new Material("tyre", new Color(0.08f, 0.08f, 0.09f));
    public Material Headlight => _headlight ??= new Material("headlight", new Color(1f, 0.96f, 0.8f)) { Emission = 0.8f };
    public Material Taillight => _taillight ??= new Material("taillight", new Color(0.9f, 0.08f, 0.08f)) { Emission = 0.6f };
    public Material Bark => _bark ??= new Material("bark", new Color(0.38f, 0.25f, 0.16f));
    public Material Leaves => _leaves ??= new Material("leaves", new Color(0.20f, 0.50f, 0.22f));
    public Material LeavesDark => _leavesDark ??= new Material("leaves.dark", new Color(0.13f, 0.38f, 0.2f));
    public Material SpiderEye => _spiderEye ??= new Material("spider.eye", new Color(0.85f, 0.1f, 0.12f)) { Emission = 0.5f };
    public Material SpiderMark => _spiderMark ??= new Material("spider.mark", new Color(0.95f, 0.42f, 0.1f));
    public Material SpiderBody => _spiderBody ??= new Material("spider.body", new Color(0.16f, 0.13f, 0.14f));

    /// <summary>Builds every asset now (for a loading step that wants no first-use cost later).</summary>
    public void BuildAll()
    {
        PrepareSounds();
        for (int i = 0; i < RunnerColorCount; i++) _ = BloodyTexture(i);
        _ = HumanoidClips;
        _ = GrassTexture; _ = SandTexture; _ = GroundTexture; _ = Sky; _ = FinishLine;
        _ = CrosshairSprite; _ = IconSprite; _ = GlowSprite; _ = BloodTexture;
        _ = PanelSprite; _ = ButtonSprite; _ = ButtonQuietSprite;
        _ = Sounds;
    }

    private static int Wrap(int index) => ((index % RunnerColorCount) + RunnerColorCount) % RunnerColorCount;

    private static Texture Named(Texture t, string name)
    {
        t.Name = name;
        return t;
    }

    private readonly record struct RunnerLook(Color Cloth, Color Accent, int Number);
}
