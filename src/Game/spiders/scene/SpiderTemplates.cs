using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Config;
using Brunela.Game.Content;
using Brunela.Game.UI;

namespace Brunela.Game.Spiders;

/// <summary>
/// The templates of spider squash's creatures and effects, and the finger that squashes: three
/// small spider kinds, the white spider "SpiderBlanca", the fat spider and the boss, the walker
/// (one template for zombies and persons, <see cref="WalkerKind"/>), the car, the grey group, the
/// combo rewards and the bomb's explosion, with their stains and splashes. Every creature faces
/// negative x with its own x axis toward positive z; the boss, the car and the group stand where
/// they enter, since the manager spawns them where their templates stand.
/// </summary>
public static class SpiderTemplates
{
    /// <summary>Heading of every creature template: forward toward negative x, its own x axis toward positive z.</summary>
    public static readonly Quaternion Heading = Angles.AboutY(-90f);

    public static readonly Vector3 BossAt = new(3f, 0f, 0f);
    public static readonly Vector3 CarAt = new(28f, 0f, -3f);
    public static readonly Vector3 GroupAt = new(15f, 0f, 0f);
    public static readonly Vector3 BlastAt = new(-12f, 2f, 0f);

    /// <summary>
    /// The boss's speed factor: 0.8 units a second, slow enough that it stays in reach (the
    /// pointer's ray finds it within 50 units of the camera) for the presses its 200 hits take.
    /// </summary>
    public const float BossSpeed = 0.1f;

    /// <summary>The boss's sign: it takes many separate presses, so it says so as it arrives.</summary>

    /// <summary>
    /// Heights above the boss's feet: its hit bar just over its back, the hits left that far above
    /// the bar, and its sign that far above those, far enough apart that no label covers the bar
    /// or another label even where the boss is smallest on the screen (where it enters).
    /// </summary>
    public const float BossBarHeight = 0.85f * BossSize, BossBarThickness = 0.8f, BossLabelRise = 2.4f, BossSignRise = 3.2f;

    public const float SpiderSize = 1.9f, FatSize = 3f, BossSize = 6.5f, GreySize = 1.3f, WalkerScale = 1.8f, CarScale = 1.6f;

    /// <summary>Builds every template and the object "Dedo" that carries the <see cref="SquashTouch"/>.</summary>
    public static SpiderScene.Templates Build(World w, GameContent c)
    {
        var k = w.Shared<CreatureContent>();
        var s = c.Sounds;

        // Squashes land with weight: wide stains that punch out and settle, and fast fat drops.
        var smallStain = Punch(Stain(w, "Mancha", k.GooStain, 3.4f, 11, fades: true));
        var smallSplash = Splash(w, "Salpica", k.GooDrop, 9, 7f, 0.3f);
        var fatStain = Punch(Stain(w, "ManchaGorda", k.GooStain, 6f, 12, fades: false));
        var bossStain = Punch(Stain(w, "ManchaJefe", k.GooStain, 11f, 13, fades: false));
        var bigSplash = Splash(w, "SalpicaGorda", k.GooDrop, 14, 10f, 0.5f);
        var viewSplash = ViewSplash(w, k);

        SceneObject Small(string name, SpiderLook look, string sign, float size = SpiderSize) =>
            SmallSpider(w, name, look, size, sign, smallStain, smallSplash, s.Squash);

        var templates = new SpiderScene.Templates(
            Spd1: Small("Spd1", k.Dark, "spiders.sign.first"),
            Spd2: Small("Spd2", k.Rust, "spiders.sign.longlegs", 1.5f),
            Spd3: Small("Spd3", k.Wasp, "spiders.sign.striped"),
            SpdGordo: FatSpider(w, k, fatStain, bigSplash, viewSplash, s.Squash),
            SpdGordoJefe: Boss(w, k, bossStain, bigSplash, viewSplash, s.Squash, s.Click),
            SpdBlanco: Small(SceneNames.WhiteSpider, k.White, "spiders.sign.white"),
            Hombre: Walker(w, c, k, s.Cry),
            Coche: Car(w),
            GrupoGris: Group(w, k, smallStain, smallSplash, s.Squash),
            MonedaComb: Coin(w),
            BombaCombo: BombReward(w, c),
            ExploEfect: Explosion(w));

        // Creatures and what they leave come and go all game long: their copies are kept and
        // handed out again, so a spawn costs no garbage.
        foreach (var kind in (ReadOnlySpan<SceneObject>)[templates.Spd1, templates.Spd2, templates.Spd3, templates.SpdBlanco, templates.SpdGordo,
                     templates.SpdGordoJefe, templates.Hombre, templates.Coche, templates.GrupoGris, templates.MonedaComb, templates.BombaCombo,
                     templates.ExploEfect, smallStain, smallSplash, fatStain, bossStain, bigSplash, viewSplash])
            w.KeepCopies(kind);

        w.CreateObject("Dedo").Add(new SquashTouch());
        return templates;
    }

    // ---- Spiders -----------------------------------------------------------------------------

    private static SceneObject Creature(World w, string name, string tag)
    {
        var t = w.CreateTemplate(name);
        t.Tag = tag;
        t.Placement.Rotation = Heading;
        t.Add(new SoundSource());
        return t;
    }

    private static SceneObject SmallSpider(World w, string name, SpiderLook look, float size, string sign,
        SceneObject stain, SceneObject splash, SoundClip squash)
    {
        var t = Creature(w, name, SceneNames.SpiderTag);
        Figures.Spider(t, look, size);
        t.Add(new SphereCollider { Center = new Vector3(0f, 0.3f * size, 0f), Radius = 0.6f * size });
        t.Add(new Body());
        t.Add(new animaspider { Mancha = stain, Salpica = splash, Pisado = squash, Cartel = Sign(w, t, sign, 1.5f * size) });
        return t;
    }

    private static SceneObject FatSpider(World w, CreatureContent k, SceneObject stain, SceneObject splash, SceneObject view, SoundClip squash)
    {
        var t = Creature(w, "SpdGordo", SceneNames.SpiderTag);
        Figures.Spider(t, k.Fat, FatSize, fighter: true);
        t.Add(new SphereCollider { Center = new Vector3(0f, 0.32f * FatSize, -0.1f * FatSize), Radius = 0.55f * FatSize });
        t.Add(new Body());
        t.Add(new spidergordo
        {
            Mancha = stain,
            Salpica = splash,
            ManchaPantalla = view,
            Pisado = squash,
            Cartel = Sign(w, t, "spiders.sign.fat", 1.3f * FatSize),
        });
        return t;
    }

    private static SceneObject Boss(World w, CreatureContent k, SceneObject stain, SceneObject splash, SceneObject view,
        SoundClip squash, SoundClip hit)
    {
        var t = Creature(w, "SpdGordoJefe", SceneNames.SpiderTag);
        t.Placement.Position = BossAt;
        Figures.Spider(t, k.Boss, BossSize, fighter: true);
        t.Add(new BoxCollider { Center = new Vector3(0f, 0.32f * BossSize, -0.08f * BossSize), Size = new Vector3(1.05f, 0.7f, 1.25f) * BossSize });
        t.Add(new Body());
        var boss = t.Add(new spidergordojefe
        {
            speed = BossSpeed,
            Mancha = stain,
            Salpica = splash,
            ManchaPantalla = view,
            Pisado = squash,
            sndTocado = hit,
        });

        // The hit bar floats just over the boss's back, across its path (the screen's left to right);
        // the hits left stand clear above it and the boss's sign above those.
        var bar = w.CreateTemplatePart("HitBar", t);
        bar.Placement.LocalPosition = new Vector3(0f, BossBarHeight, 0f);
        Figures.Part(bar, "back", PrimitiveKind.Cube, Vector3.Zero, new Vector3(6.6f, BossBarThickness, 0.12f), k.BarBack);
        var fill = Figures.Part(bar, "fill", PrimitiveKind.Cube, new Vector3(0f, 0f, 0.05f), new Vector3(6.3f, 0.56f, 0.14f), k.BarFill);
        var label = w.CreateTemplatePart("HitPoints", bar);
        label.Placement.LocalPosition = new Vector3(0f, BossLabelRise, 0f);
        var text = label.Add(new WorldText
        {
            Text = boss.Vida.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Size = 30f,
            Color = new Color(1f, 0.9f, 0.85f)
        });
        boss.Cartel = Sign(w, t, "spiders.boss.sign", BossBarHeight + BossLabelRise + BossSignRise);
        t.Add(new BossHealthBar { Boss = boss, Bar = bar, Fill = fill, Label = text });
        return t;
    }

    /// <summary>The first-appearance sign: the text of <paramref name="key"/> above the creature, hidden until the manager shows it.</summary>
    private static SceneObject Sign(World w, SceneObject creature, string key, float height)
    {
        var sign = w.CreateTemplatePart("Cartel", creature);
        sign.Placement.LocalPosition = new Vector3(0f, height, 0f);
        sign.Add(new WorldText { Text = w.Text(key), Size = 22f, Color = new Color(1f, 0.88f, 0.3f), Background = new Color(0.1f, 0.05f, 0.1f, 0.7f) });
        sign.SetActive(false);
        return sign;
    }

    /// <summary>Four little grey spiders in one copy; the root goes when they have.</summary>
    private static SceneObject Group(World w, CreatureContent k, SceneObject stain, SceneObject splash, SoundClip squash)
    {
        var t = w.CreateTemplate("GrupoGris");
        t.Placement.Position = GroupAt;
        t.Placement.Rotation = Heading;
        t.Add(new SpiderGroup());
        for (int i = 0; i < 4; i++)
        {
            var one = w.CreateTemplatePart("Gris" + i, t);
            one.Tag = SceneNames.SpiderTag;
            // In the group's frame: x across the floor, z along it (forward is toward negative x).
            one.Placement.LocalPosition = new Vector3((i % 2 == 0 ? -1.6f : 1.6f) + (i / 2) * 0.8f, 0f, (i / 2) * -2.4f);
            one.Add(new SoundSource());
            Figures.Spider(one, k.Grey, GreySize);
            one.Add(new SphereCollider { Center = new Vector3(0f, 0.3f * GreySize, 0f), Radius = 0.6f * GreySize });
            one.Add(new Body());
            one.Add(new animaspider { Mancha = stain, Salpica = splash, Pisado = squash });
        }
        return t;
    }

    // ---- Walkers and the car -------------------------------------------------------------------

    private static SceneObject Walker(World w, GameContent c, CreatureContent k, SoundClip cry)
    {
        // Tagged as a person until a copy is made; WalkerKind decides each copy's kind.
        var t = Creature(w, "Hombre", SceneNames.PersonTag);
        var body = c.NewBodyMaterial(0);
        Figures.Walker(t, body, c.Skin, WalkerScale);
        var persons = new Material[GameContent.RunnerColorCount];
        for (int i = 0; i < persons.Length; i++) persons[i] = c.NewBodyMaterial(i);
        t.Add(new WalkerKind { Body = body, Skin = c.Skin, ZombieBody = k.ZombieCloth, ZombieSkin = k.ZombieSkin, PersonBodies = persons });
        float h = Figures.HumanoidHeight * WalkerScale;
        t.Add(new CapsuleCollider { Center = new Vector3(0f, h * 0.5f, 0f), Radius = 0.34f * WalkerScale, Height = h });
        t.Add(new Body());
        var stain = Stain(w, "ManchaSangre", k.BloodStain, 2.4f, 14, fades: true);
        var splash = Splash(w, "SalpicaSangre", k.BloodDrop, 10, 5f, 0.25f);
        w.KeepCopies(stain);
        w.KeepCopies(splash);
        t.Add(new animacorrupto { Mancha = stain, Salpica = splash, Pisado = cry });
        return t;
    }

    private static SceneObject Car(World w)
    {
        var t = w.CreateTemplate("Coche");
        t.Placement.Position = CarAt;
        t.Placement.Rotation = Heading;
        var car = Figures.Vehicle(w, "figure", new Material("car.paint", new Color(0.92f, 0.16f, 0.14f)), t);
        car.Placement.LocalScale = new Vector3(CarScale);
        var wheels = new List<SceneObject>();
        for (int i = 0; i < 4; i++) wheels.Add(car.FindChild("wheel" + i)!);
        t.Add(new BoxCollider { Center = new Vector3(0f, 0.75f * CarScale, 0f), Size = new Vector3(1.9f, 1.5f, 4.2f) * CarScale });
        t.Add(new Body { IsKinematic = true });
        t.Add(new animacoche { Ruedas = wheels });
        return t;
    }

    // ---- Stains and splashes -------------------------------------------------------------------

    private static SceneObject Stain(World w, string name, Material material, float size, uint seed, bool fades)
    {
        var t = w.CreateTemplate(name);
        Figures.Splat(t, material, size, seed);
        if (fades) t.Add(new manchasuelo()).FindShapes();
        return t;
    }

    private static SceneObject Punch(SceneObject stain)
    {
        stain.Add(new StainPunch());
        return stain;
    }

    private static SceneObject Splash(World w, string name, Material drop, int drops, float speed, float dropSize)
    {
        var t = w.CreateTemplate(name);
        for (int i = 0; i < drops; i++)
            Figures.Part(t, "drop" + i, PrimitiveKind.Sphere, new Vector3(0f, 0.5f, 0f), new Vector3(dropSize * (0.7f + 0.3f * (i % 3))), drop);
        t.Add(new BurstFx { Life = 0.8f, Speed = speed });
        t.Add(new autodestruye { vida = 0.9f });
        return t;
    }

    /// <summary>
    /// Goo on the view: spawned at a fixed place in front of the camera, its blobs turned to face
    /// the scene's camera whatever the spawn's own rotation; it fades like a floor stain.
    /// </summary>
    private static SceneObject ViewSplash(World w, CreatureContent k)
    {
        var t = w.CreateTemplate("ManchaPantalla");
        t.Add(new manchasuelo());
        var spawnRotation = Angles.FromEuler(spidergordo.ViewSplashEuler);
        var toCamera = Vector3.Normalize(SpiderScene.CameraAt - spidergordo.ViewSplashAt);
        var facing = w.CreateTemplatePart("face", t);
        // The blobs lie in the pivot's x–z plane, so its up must point at the camera.
        facing.Placement.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(spawnRotation) * FromUp(toCamera));
        Figures.Splat(facing, k.ViewGoo, 3.2f, 15);
        t.Get<manchasuelo>()!.FindShapes();
        return t;
    }

    private static Quaternion FromUp(Vector3 dir)
    {
        float d = Vector3.Dot(Vector3.UnitY, dir);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)), MathF.Acos(d));
    }

    // ---- Combo rewards and the bomb ------------------------------------------------------------

    /// <summary>The common combo reward: a gold coin that pops up spinning and goes (the combo's own line pops up where it was made).</summary>
    private static SceneObject Coin(World w)
    {
        var t = w.CreateTemplate("MonedaComb");
        var gold = new Material("coin", new Color(1f, 0.8f, 0.18f)) { Emission = 0.45f };
        var item = Figures.Pivot(t, "coin", new Vector3(0f, 1.6f, 0f));
        Figures.Part(item, "face", PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(2f, 0.25f, 2f), gold, new Vector3(90f, 0f, 0f));
        Figures.Part(item, "rim", PrimitiveKind.Cylinder, Vector3.Zero, new Vector3(1.4f, 0.3f, 1.4f),
            new Material("coin.rim", new Color(1f, 0.95f, 0.55f)) { Emission = 0.5f }, new Vector3(90f, 0f, 0f));
        t.Add(new ComboReward { Item = item, Life = 1.5f, Spin = 540f, Rise = 2.5f });
        return t;
    }

    /// <summary>
    /// The rare combo reward: a bomb that drops onto the floor and, landing, adds one to the stock;
    /// "+1 BOMB" shows beside the bomb counter (<see cref="SpiderFeedback"/>), not on the floor
    /// among the creatures' labels.
    /// </summary>
    private static SceneObject BombReward(World w, GameContent c)
    {
        var t = w.CreateTemplate("BombaCombo");
        var item = Figures.Pivot(t, "bomb", new Vector3(0f, 1f, 0f));
        Figures.Part(item, "shell", PrimitiveKind.Sphere, Vector3.Zero, new Vector3(2f), c.DarkMetal);
        Figures.Part(item, "cap", PrimitiveKind.Cylinder, new Vector3(0f, 1f, 0f), new Vector3(0.6f, 0.3f, 0.6f), c.Metal);
        Figures.Part(item, "fuse", PrimitiveKind.Cylinder, new Vector3(0f, 1.35f, 0f), new Vector3(0.12f, 0.5f, 0.12f),
            new Material("fuse", new Color(0.8f, 0.6f, 0.3f)));
        Figures.Part(item, "spark", PrimitiveKind.Sphere, new Vector3(0f, 1.65f, 0f), new Vector3(0.35f),
            new Material("spark", new Color(1f, 0.7f, 0.15f)) { Emission = 1f });
        t.Add(new ComboReward { Item = item, Life = 2.2f, Spin = 120f, DropHeight = 9f, Bombs = 1 });
        return t;
    }

    /// <summary>A burst of fire and smoke; the manager removes each copy after a second.</summary>
    private static SceneObject Explosion(World w)
    {
        var t = w.CreateTemplate("ExploEfect");
        t.Placement.Position = BlastAt;
        t.Add(new BurstFx { Life = 1f, Speed = 8f });
        var fire = new Material("fire", new Color(1f, 0.55f, 0.12f)) { Emission = 0.9f };
        var flame = new Material("flame", new Color(1f, 0.85f, 0.3f)) { Emission = 1f };
        var smoke = new Material("smoke", new Color(0.3f, 0.28f, 0.27f));
        for (int i = 0; i < 16; i++)
        {
            float size = 0.35f + 0.15f * (i % 4);
            Figures.Part(t, "spark" + i, PrimitiveKind.Sphere, new Vector3(0f, 0.6f, 0f), new Vector3(size), i % 3 == 0 ? smoke : i % 3 == 1 ? fire : flame);
        }
        return t;
    }
}
