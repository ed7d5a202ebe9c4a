using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;
using Brunela.Game.Content;
using Brunela.Game.UI;

namespace Brunela.Game.Spiders;

/// <summary>
/// Spider squash: a garden floor along the world x axis that creatures cross from x 12–17 toward
/// negative x, seen by a fixed camera behind the escape end, the scene's light "Luz" with a dim
/// fill that keeps the floor readable when it goes out (the sky darkens with it), the grass decoration, the swipe line,
/// "GameManager" with every field set, the HUD and the panels. The creatures' templates are made
/// in one place, <see cref="AddTemplates"/>.
/// </summary>
public static class SpiderScene
{
    public const string Name = "spiders";
    public const string Leaderboard = "spiders.best";

    /// <summary>Where the camera stands and what it looks at.</summary>
    public static readonly Vector3 CameraAt = new(-46f, 26f, -12f);
    public static readonly Vector3 CameraTarget = new(-10f, 0f, 0f);
    public const float CameraFov = 50f;

    /// <summary>The floor the creatures cross: x from the escape end to beyond the entry, z across.</summary>
    public const float FloorMinX = -40f, FloorMaxX = 26f, FloorHalfWidth = 9f;

    public static void Build(World w)
    {
        var content = w.Shared<GameContent>();
        content.PrepareSounds();

        var camera = BuildCamera(w);
        var luz = BuildLights(w);
        camera.Owner.Add(new SkyFollowsLight { Light = luz.Require<Light>(), Camera = camera });
        BuildFloor(w, content);
        var grass = BuildGrass(w);
        var line = BuildSwipeLine(w);
        var templates = AddTemplates(w, content);

        var hud = new SpiderHud(w);
        var s = content.Sounds;
        var own = w.Shared<SpiderSounds>();
        var gm = w.CreateObject(SceneNames.SpiderManager);
        gm.Add(new SoundSource());
        var m = AddManager(gm, templates,
            new ManagerScreens(hud.Puntos, hud.sVidas, hud.sNivel, hud.LevelUpTxt, hud.sBombas, hud.PointsTxt, hud.RecordTxt, hud.Aviso,
                hud.PanelNivelUp.Owner, hud.PanelGameover.Owner, hud.PanelMasVidas.Owner, hud.Backdrop, hud.Impacto, hud.HierbaBtn),
            new ManagerSounds(s.LevelUp, own.GameOver, own.LightOut, s.Cry, own.Scuttle, s.Win, own.Combo, s.Bomb),
            luz, grass);

        // The stroke's end cashes in its combo: the swipe line raises it after the stroke's reports.
        line.StrokeEnded.Add(m.FinLinea);

        var controls = gm.Add(new SpiderControls { Manager = m, Hud = hud });
        hud.Wire(m, controls);
        gm.Add(new SpiderFeedback { Manager = m, Hud = hud });
        // The banner shows over the panels (their backdrop) and goes while a game is played.
        gm.Add(new BannerOnScreens { Screens = [hud.Backdrop] });
    }

    // ---- The manager ---------------------------------------------------------------------------

    /// <summary>What the manager shows: the counters, the panels' texts, the panels over their backdrop, the hit flash and the grass toggle.</summary>
    internal sealed record ManagerScreens(UiText Points, UiText Lives, UiText Level, UiText LevelUp, UiText Bombs, UiText PointsTxt, UiText RecordTxt,
        UiText Notice, SceneObject PanelNivelUp, SceneObject PanelGameover, SceneObject PanelMasVidas, SceneObject Backdrop, SceneObject Impacto,
        UiToggle GrassToggle);

    /// <summary>The manager's sounds.</summary>
    internal sealed record ManagerSounds(SoundClip LevelUp, SoundClip GameOver, SoundClip LightOut, SoundClip LifeLost, SoundClip Scuttle,
        SoundClip Record, SoundClip Combo, SoundClip Bomb);

    /// <summary>The manager's component on "GameManager", wired to the templates it spawns, the screens, its sounds, the light and the grass.</summary>
    internal static manager AddManager(SceneObject gm, Templates templates, ManagerScreens screens, ManagerSounds sounds, SceneObject luz, SceneObject grass) =>
        gm.Add(new manager
        {
            Spd1 = templates.Spd1,
            Spd2 = templates.Spd2,
            Spd3 = templates.Spd3,
            SpdGordo = templates.SpdGordo,
            SpdGordoJefe = templates.SpdGordoJefe,
            SpdBlanco = templates.SpdBlanco,
            Hombre = templates.Hombre,
            Coche = templates.Coche,
            GrupoGris = templates.GrupoGris,
            MonedaComb = templates.MonedaComb,
            BombaCombo = templates.BombaCombo,
            ExploEfect = templates.ExploEfect,
            Puntos = screens.Points,
            sVidas = screens.Lives,
            sNivel = screens.Level,
            LevelUpTxt = screens.LevelUp,
            PanelNivelUp = screens.PanelNivelUp,
            Impacto = screens.Impacto,
            PanelGameover = screens.PanelGameover,
            Luz = luz,
            Hierba = grass,
            HierbaBtn = screens.GrassToggle,
            LevelUpSnd = sounds.LevelUp,
            FinalSnd = sounds.GameOver,
            SinLuzSnd = sounds.LightOut,
            QuitaVidaSnd = sounds.LifeLost,
            SaleBixo = sounds.Scuttle,
            RecordSnd = sounds.Record,
            sndCombo = sounds.Combo,
            pFondo = screens.Backdrop,
            RecordTxt = screens.RecordTxt,
            PointsTxt = screens.PointsTxt,
            sBombas = screens.Bombs,
            PanelMasVidas = screens.PanelMasVidas,
            sndBomba = sounds.Bomb,
            strleaderboard = Leaderboard,
            txtAviso = screens.Notice,
        });

    // ---- Camera, lights, floor --------------------------------------------------------------

    private static Camera BuildCamera(World w)
    {
        var o = w.CreateObject("Main Camera");
        o.Placement.Position = CameraAt;
        o.Placement.LookAt(CameraTarget);
        return o.Add(new Camera { FieldOfView = CameraFov, Near = 0.3f, Far = 400f, Background = new Color(0.42f, 0.55f, 0.72f) });
    }

    /// <summary>The scene's light "Luz", and a weak cool fill that stays on, so a light-out is dark but not black.</summary>
    internal static SceneObject BuildLights(World w)
    {
        var luz = w.CreateObject("Luz");
        luz.Placement.LookAlong(new Vector3(0.45f, -1f, 0.3f));
        luz.Add(new Light { Kind = LightKind.Directional, Color = new Color(1f, 0.95f, 0.85f), Intensity = 1.05f });

        var fill = w.CreateObject("Luna");
        fill.Placement.LookAlong(new Vector3(-0.3f, -1f, -0.4f));
        fill.Add(new Light { Kind = LightKind.Directional, Color = new Color(0.45f, 0.55f, 0.85f), Intensity = 0.22f });
        return luz;
    }

    private static void BuildFloor(World w, GameContent c)
    {
        var root = w.CreateObject("Garden");
        float length = FloorMaxX - FloorMinX, centre = (FloorMaxX + FloorMinX) * 0.5f;

        Figures.Part(root, "Lawn", PrimitiveKind.Plane, new Vector3(centre, -0.02f, 0f), new Vector3(length + 160f, 1f, 160f),
            GameContent.NewGroundMaterial(c.GrassTexture, length + 160f, 160f, 5f));
        // The paved floor the creatures cross; its collider is what the pointer's ray finds.
        Figures.Part(root, "Suelo", PrimitiveKind.Plane, new Vector3(centre, 0f, 0f), new Vector3(length, 1f, FloorHalfWidth * 2f),
            GameContent.NewGroundMaterial(c.GroundTexture, length, FloorHalfWidth * 2f, 3f));
        var collider = w.CreateObject("SueloRayo", root);
        collider.Placement.Position = new Vector3(centre, -0.5f, 0f);
        collider.Add(new BoxCollider { Size = new Vector3(length + 40f, 1f, FloorHalfWidth * 2f + 40f) });

        // Kerbs along the floor's sides and a dark line where creatures escape.
        var kerb = new Material("kerb", new Color(0.78f, 0.74f, 0.68f));
        foreach (float side in new[] { -1f, 1f })
            Figures.Part(root, side < 0 ? "KerbLeft" : "KerbRight", PrimitiveKind.Cube, new Vector3(centre, 0.12f, side * (FloorHalfWidth + 0.3f)),
                new Vector3(length, 0.24f, 0.6f), kerb);
        Figures.Part(root, "EscapeLine", PrimitiveKind.Cube, new Vector3(-30f, 0.01f, 0f), new Vector3(0.5f, 0.02f, FloorHalfWidth * 2f),
            new Material("escape", new Color(0.55f, 0.12f, 0.12f)));

        // A hedge and trees at the far end, where the creatures come from.
        var hedge = new Material("hedge", new Color(0.16f, 0.4f, 0.2f));
        Figures.Part(root, "Hedge", PrimitiveKind.Cube, new Vector3(FloorMaxX + 2f, 1.2f, 0f), new Vector3(1.6f, 2.4f, FloorHalfWidth * 2f + 10f), hedge);
        for (int i = 0; i < 5; i++)
            Figures.Tree(w, root, new Vector3(FloorMaxX + 8f + (i % 2) * 4f, 0f, -16f + i * 8f), 7f + (i % 3), dark: i % 2 == 0);
        for (int i = 0; i < 4; i++)
            Figures.Tree(w, root, new Vector3(-14f + i * 12f, 0f, (i % 2 == 0 ? 1f : -1f) * (FloorHalfWidth + 9f)), 6f + (i % 2), dark: i % 2 == 1);
    }

    /// <summary>Tufts of tall grass along the kerbs: the decoration the grass toggle shows and hides.</summary>
    internal static SceneObject BuildGrass(World w)
    {
        var grass = w.CreateObject("Hierba");
        var blade = new Material("grass.tuft", new Color(0.3f, 0.62f, 0.22f));
        var bladeDark = new Material("grass.tuft.dark", new Color(0.2f, 0.48f, 0.18f));
        int n = 0;
        for (float x = FloorMinX + 6f; x < FloorMaxX; x += 2.6f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float jitter = MathF.Sin(x * 12.9898f + side * 78.233f) * 0.5f + 0.5f;
                var tuft = w.CreateObject("Tuft" + n++, grass);
                tuft.Placement.Position = new Vector3(x + jitter, 0f, side * (FloorHalfWidth + 1.2f + jitter * 1.5f));
                for (int b = 0; b < 3; b++)
                {
                    float h = 0.9f + 0.5f * ((b + jitter * 3f) % 1f);
                    Figures.Part(tuft, "blade" + b, PrimitiveKind.Cone, new Vector3((b - 1) * 0.25f, h * 0.5f, (b % 2) * 0.2f),
                        new Vector3(0.22f, h, 0.22f), b == 1 ? bladeDark : blade, new Vector3((b - 1) * 14f, 0f, (b - 1) * 10f));
                }
            }
        }
        return grass;
    }

    /// <summary>The player's stroke: a wide bright ribbon a unit above the floor.</summary>
    private static dibujalineas BuildSwipeLine(World w)
    {
        var o = w.CreateObject("Trazo");
        var mat = new Material("stroke", new Color(1f, 0.96f, 0.7f)) { Unlit = true };
        o.Add(new LineRenderer
        {
            Width = 0.5f,
            Color = new Color(1f, 0.95f, 0.55f, 0.95f),
            TailColor = new Color(1f, 0.55f, 0.2f, 0f),
            TailWidth = 0.12f,
            Visible = false,
        });
        return o.Add(new dibujalineas { lineMat = mat });
    }

    // ---- Templates ---------------------------------------------------------------------------

    /// <summary>The templates the manager spawns.</summary>
    public sealed record Templates(
        SceneObject Spd1, SceneObject Spd2, SceneObject Spd3, SceneObject SpdGordo, SceneObject SpdGordoJefe, SceneObject SpdBlanco,
        SceneObject Hombre, SceneObject Coche, SceneObject GrupoGris, SceneObject MonedaComb, SceneObject BombaCombo, SceneObject ExploEfect);

    /// <summary>The creatures' and effects' templates, and the finger that squashes (<see cref="SpiderTemplates"/>).</summary>
    public static Templates AddTemplates(World w, GameContent c) => SpiderTemplates.Build(w, c);
}
