using Brunela.Engine;

namespace Brunela.Game.Content;

/// <summary>
/// The spider-squash creatures' shared looks, one instance per world
/// (<c>world.Shared&lt;CreatureContent&gt;()</c>), each built on first use: the spider kinds'
/// bodies, marks and eyes, the walkers' skins and clothes, and the goo and blood of the stains and
/// splashes. Stains are drawn white times their texture (their fade changes only the colour), so
/// their look lives in the texture. Materials here are shared: an object that changes one asks its
/// shape for <see cref="Shape.OwnMaterial"/>.
/// </summary>
public sealed class CreatureContent
{
    private SpiderLook? _dark, _rust, _wasp, _white, _fat, _boss, _grey;
    private Texture? _goo, _blood, _zombieCloth;
    private Material? _gooStain, _bloodStain, _gooDrop, _bloodDrop, _viewGoo;
    private Clip[]? _spiderClips, _walkerClips;
    private Material? _zombieSkin, _zombieClothMat, _bristle, _crown, _barBack, _barFill, _signBoard;
    private Sprite? _startIcon, _endIcon;

    /// <summary>Kind 1: the common sooty spider with an orange mark.</summary>
    public SpiderLook Dark => _dark ??= new SpiderLook(
        new Material("spider.dark", new Color(0.13f, 0.11f, 0.12f)),
        new Material("spider.dark.mark", new Color(0.98f, 0.45f, 0.08f)),
        Eyes("dark", new Color(0.9f, 0.12f, 0.1f)), Abdomen: 1f, Legs: 1f);

    /// <summary>Kind 2: rust red with a yellow chevron and long thin legs.</summary>
    public SpiderLook Rust => _rust ??= new SpiderLook(
        new Material("spider.rust", new Color(0.55f, 0.2f, 0.08f)),
        new Material("spider.rust.mark", new Color(1f, 0.86f, 0.2f)),
        Eyes("rust", new Color(0.1f, 0.9f, 0.35f)), Abdomen: 0.85f, Legs: 1.3f);

    /// <summary>Kind 3: a long wasp-striped yellow and black body.</summary>
    public SpiderLook Wasp => _wasp ??= new SpiderLook(
        new Material("spider.wasp", new Color(0.95f, 0.78f, 0.1f)),
        new Material("spider.wasp.mark", new Color(0.08f, 0.07f, 0.06f)),
        Eyes("wasp", new Color(0.2f, 0.5f, 1f)), Abdomen: 1.25f, Legs: 0.9f, Stripes: true);

    /// <summary>The white spider that puts the light out: pale, with glowing blue eyes.</summary>
    public SpiderLook White => _white ??= new SpiderLook(
        new Material("spider.white", new Color(0.96f, 0.96f, 0.93f)) { Emission = 0.25f },
        new Material("spider.white.mark", new Color(0.55f, 0.8f, 1f)) { Emission = 0.6f },
        Eyes("white", new Color(0.35f, 0.75f, 1f)), Abdomen: 1.05f, Legs: 1.05f);

    /// <summary>The fat spider: a swollen purple-black body covered in bristles.</summary>
    public SpiderLook Fat => _fat ??= new SpiderLook(
        new Material("spider.fat", new Color(0.24f, 0.13f, 0.3f)),
        new Material("spider.fat.mark", new Color(0.85f, 0.25f, 0.7f)),
        Eyes("fat", new Color(1f, 0.85f, 0.15f)), Abdomen: 1.5f, Legs: 1.1f, Bristles: true);

    /// <summary>The boss: black with a blood-red hourglass, bristles and a crown of horns.</summary>
    public SpiderLook Boss => _boss ??= new SpiderLook(
        new Material("spider.boss", new Color(0.08f, 0.05f, 0.06f)),
        new Material("spider.boss.mark", new Color(0.85f, 0.05f, 0.08f)) { Emission = 0.3f },
        Eyes("boss", new Color(1f, 0.15f, 0.05f)), Abdomen: 1.35f, Legs: 1.15f, Bristles: true, Crown: true);

    /// <summary>The little grey spiders that come as a group.</summary>
    public SpiderLook Grey => _grey ??= new SpiderLook(
        new Material("spider.grey", new Color(0.52f, 0.53f, 0.56f)),
        new Material("spider.grey.mark", new Color(0.85f, 0.86f, 0.9f)),
        Eyes("grey", new Color(0.9f, 0.12f, 0.1f)), Abdomen: 0.9f, Legs: 1f);

    /// <summary>The spiders' "walk", "Attack" and "Death", shared by every spider of the world.</summary>
    public IReadOnlyList<Clip> SpiderClips => _spiderClips ??= Figures.SpiderClips();

    /// <summary>The walkers' gaits and fall, added to the runner clips of their figures.</summary>
    public IReadOnlyList<Clip> WalkerClips => _walkerClips ??= Figures.WalkerClips();

    /// <summary>Yellow-green spider goo, tileable.</summary>
    public Texture GooTexture => _goo ??= Smear("goo", new Color(0.42f, 0.55f, 0.06f), new Color(0.78f, 0.9f, 0.25f), 211);

    /// <summary>Dark blood, tileable.</summary>
    public Texture BloodTexture => _blood ??= Smear("blood.stain", new Color(0.32f, 0.01f, 0.02f), new Color(0.62f, 0.05f, 0.06f), 212);

    /// <summary>A spider's floor stain: white times the goo (the stain's fade tints only the colour).</summary>
    public Material GooStain => _gooStain ??= new Material("stain.goo", Color.White, GooTexture);
    public Material BloodStain => _bloodStain ??= new Material("stain.blood", Color.White, BloodTexture);
    public Material GooDrop => _gooDrop ??= new Material("drop.goo", new Color(0.62f, 0.78f, 0.12f));
    public Material BloodDrop => _bloodDrop ??= new Material("drop.blood", new Color(0.5f, 0.02f, 0.04f));

    /// <summary>Goo splashed on the view: unlit, so it reads the same in the dark.</summary>
    public Material ViewGoo => _viewGoo ??= new Material("stain.view", Color.White, GooTexture) { Unlit = true };

    public Material ZombieSkin => _zombieSkin ??= new Material("zombie.skin", new Color(0.52f, 0.66f, 0.45f));

    /// <summary>Torn, stained rags: a dull tracksuit with blood on it.</summary>
    public Material ZombieCloth => _zombieClothMat ??= new Material("zombie.cloth", Color.White,
        _zombieCloth ??= TextureKit.BodyBloody(TextureKit.BodyPlain(new Color(0.3f, 0.32f, 0.36f), new Color(0.5f, 0.5f, 0.45f), 128)));

    public Material Bristle => _bristle ??= new Material("spider.bristle", new Color(0.06f, 0.05f, 0.05f));
    public Material Crown => _crown ??= new Material("spider.crown", new Color(0.9f, 0.75f, 0.3f)) { Emission = 0.2f };

    /// <summary>The boss's hit bar: a dark back and a bright fill, both unlit.</summary>
    public Material BarBack => _barBack ??= new Material("bar.back", new Color(0.1f, 0.08f, 0.08f)) { Unlit = true };
    public Material BarFill => _barFill ??= new Material("bar.fill", new Color(0.95f, 0.2f, 0.15f)) { Unlit = true };

    /// <summary>The first-appearance sign's board.</summary>
    public Material SignBoard => _signBoard ??= new Material("sign.board", new Color(1f, 0.85f, 0.2f)) { Emission = 0.4f };

    /// <summary>Spider squash's own icon for its start panel: a spider on a garden-green tile.</summary>
    public Sprite StartIcon => _startIcon ??= new Sprite(Icon(squashed: false));

    /// <summary>Its icon for the game-over panel: the same spider squashed flat in its goo, on a dusk-red tile.</summary>
    public Sprite EndIcon => _endIcon ??= new Sprite(Icon(squashed: true));

    /// <summary>A spider seen from above on a rounded tile, as it walks or squashed in a splat of goo.</summary>
    public static Texture Icon(bool squashed, int size = 128)
    {
        var canvas = new Canvas2D(new Texture(squashed ? "spiders.icon.end" : "spiders.icon.start", size, size));
        float s = size;
        if (squashed) canvas.FillRoundedRect(0, 0, s, s, s * 0.2f, new Color(0.55f, 0.16f, 0.2f), new Color(0.22f, 0.05f, 0.1f));
        else canvas.FillRoundedRect(0, 0, s, s, s * 0.2f, new Color(0.36f, 0.62f, 0.3f), new Color(0.12f, 0.3f, 0.14f));

        var body = new Color(0.1f, 0.08f, 0.09f);
        float cx = s * 0.5f, cy = s * 0.54f;
        if (squashed)
        {
            var goo = new Color(0.62f, 0.78f, 0.12f);
            canvas.FillCircle(cx, cy, s * 0.3f, goo);
            for (int i = 0; i < 7; i++)
            {
                float a = i * 0.9f + 0.3f, r = s * (0.3f + 0.06f * (i % 3));
                canvas.FillCircle(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, s * (0.045f + 0.02f * (i % 2)), goo);
            }
        }
        // Eight legs, two joints each, bent outward; flat and splayed when squashed.
        float thick = s * (squashed ? 0.035f : 0.04f);
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 4; i++)
            {
                float a = (-0.75f + i * 0.5f) + (squashed ? (i - 1.5f) * 0.12f : 0f);
                float reach = squashed ? 1.25f : 1f;
                float kx = cx + side * MathF.Cos(a) * s * 0.2f * reach, ky = cy + MathF.Sin(a) * s * 0.2f * reach - (squashed ? 0f : s * 0.08f);
                float fx = cx + side * MathF.Cos(a * 1.25f) * s * 0.38f * reach, fy = cy + MathF.Sin(a * 1.25f) * s * 0.38f * reach + (squashed ? 0f : s * 0.04f);
                canvas.Line(cx, cy, kx, ky, thick, body);
                canvas.Line(kx, ky, fx, fy, thick * 0.8f, body);
            }
        if (squashed)
        {
            canvas.FillCircle(cx, cy + s * 0.02f, s * 0.17f, body);
            canvas.Line(cx - s * 0.08f, cy - s * 0.05f, cx - s * 0.02f, cy + s * 0.01f, s * 0.025f, new Color(0.95f, 0.9f, 0.85f));
            canvas.Line(cx - s * 0.02f, cy - s * 0.05f, cx - s * 0.08f, cy + s * 0.01f, s * 0.025f, new Color(0.95f, 0.9f, 0.85f));
            canvas.Line(cx + s * 0.02f, cy - s * 0.05f, cx + s * 0.08f, cy + s * 0.01f, s * 0.025f, new Color(0.95f, 0.9f, 0.85f));
            canvas.Line(cx + s * 0.08f, cy - s * 0.05f, cx + s * 0.02f, cy + s * 0.01f, s * 0.025f, new Color(0.95f, 0.9f, 0.85f));
        }
        else
        {
            canvas.FillCircle(cx, cy + s * 0.1f, s * 0.16f, body); // abdomen
            canvas.FillCircle(cx, cy + s * 0.12f, s * 0.06f, new Color(0.98f, 0.45f, 0.08f)); // its mark
            canvas.FillCircle(cx, cy - s * 0.1f, s * 0.1f, body); // head
            var eye = new Color(0.95f, 0.15f, 0.1f);
            canvas.FillCircle(cx - s * 0.04f, cy - s * 0.13f, s * 0.025f, eye);
            canvas.FillCircle(cx + s * 0.04f, cy - s * 0.13f, s * 0.025f, eye);
        }
        return canvas.Finish();
    }

    private static Material Eyes(string kind, Color c) => new("spider." + kind + ".eye", c) { Emission = 0.7f };

    /// <summary>A tileable smear of two colours with wet highlights.</summary>
    private static Texture Smear(string name, Color dark, Color light, uint seed)
    {
        const int size = 64;
        var texture = new Texture(name, size, size);
        var noise = new TileNoise(seed, 4, 4);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = noise.Sample(x / (float)size, y / (float)size);
                var c = Color.Lerp(dark, light, n);
                if (n > 0.72f) c = Color.Lerp(c, Color.White, (n - 0.72f) * 1.2f); // wet glints
                texture[x, y] = c.ToColor32();
            }
        texture.MarkChanged();
        return texture;
    }
}
