using System.Numerics;
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;
using Brunela.Game.Content;
using Brunela.Game.UI;
using static Brunela.Game.RedLight.RedLightField;

namespace Brunela.Game.RedLight;

/// <summary>
/// The red-light field: a sand track along the world x axis from the start line to the finish at
/// x = 18, the doll behind it, the traffic lamp, the player's runner and the computer runners in
/// their lanes, two cameras, the HUD and the panels.
/// </summary>
public static class RedLightScene
{
    public const float DollX = 34f;
    public const float MarkerX = 26f;
    public const float HalfWidth = 13f;

    /// <summary>Lanes of the computer runners (the player runs in lane z = 0).</summary>
    public static readonly float[] AiLanes = { -8f, -4f, 4f, 8f, 11f };

    public static void Build(World w)
    {
        var content = w.Shared<GameContent>();
        if (content.WaitWarm() is { } failed) w.Log.Warning($"Red light: preparing its content ahead failed ({failed.Message}); building it now");
        var s = content.Sounds;

        var (sun, sky, grass) = BuildField(w, content);
        var lamp = BuildTrafficLight(w, out var lampMat);
        var (dollObj, eyes) = BuildDoll(w);
        var main = BuildMainCamera(w);
        var tele = BuildTelephoto(w, out var fovAnim);

        var hud = new RedLightHud(w, content);
        var runner = BuildPlayer(w, content, hud);
        BuildComputerRunners(w, content);

        var doll = AddDoll(dollObj, new DollSounds(s.Gunshot, s.Click, s.Win, s.Chant),
            new DollScreens(hud.PanelFinal.Owner, hud.Backdrop, hud.PanelNivel.Owner, hud.Tiempo, hud.Nivel, hud.NivelUp, hud.PuntosPrin, hud.PuntosTop,
                hud.PuntoMira, hud.PuntoMiraAnim, hud.Aviso),
            lamp, lampMat, eyes, main, tele, fovAnim);
        tele.Owner.Get<LookAtTarget>()!.Target = runner.Owner;
        var follow = main.Owner.Add(new FollowCamera { Target = runner.Owner, Behind = -17f, MinX = StartX - 17f, MaxX = FinishX - 14f });

        var roundObject = w.CreateObject("Round");
        var feedback = roundObject.Add(new RoundFeedback
        {
            Doll = doll,
            Runner = runner,
            Lamp = lamp,
            Cue = hud.Cue,
            NotYet = hud.NotYet,
            Badge = hud.Badge,
            BadgeShape = hud.BadgeShape,
            BadgeText = hud.BadgeText,
            StopSprite = content.StopBadge,
            GoSprite = content.GoBadge,
            LampSign = w.FindIncludingInactive("LampSign")?.Get<WorldText>(),
            Confetti = Confetti(w),
            Sound = roundObject.Add(new SoundSource()),
            Cheer = s.Cheer,
            BestTexts = hud.BestTexts,
            NewBest = hud.NewBest,
        });
        var round = roundObject.Add(new RedLightRound
        {
            Doll = doll,
            Runner = runner,
            Backdrop = hud.Backdrop,
            Panels = new[] { hud.StartPanel, hud.PanelNivel, hud.PanelFinal },
            Feedback = feedback,
            Camera = follow,
        });
        hud.Wire(round, doll, runner, feedback);
        roundObject.Add(new EndReason { Doll = doll, Runner = runner, Reason = hud.FinalReason });
        roundObject.Add(new ClearForTheShot { Telephoto = tele, Hide = hud.RunAndStop });
        round.Look = roundObject.Add(new LevelLook { Sun = sun, Sky = sky, Grass = grass, Cameras = [main, tele] });
        round.Look.Apply(doll.Nivel);
        // The banner shows over the start and end panels (their backdrop) and goes while a level is played.
        round.Owner.Add(new BannerOnScreens { Screens = [hud.Backdrop] });
    }

    // ---- The doll -----------------------------------------------------------------------------

    /// <summary>The doll's sounds: the shot, the button click, the win and the chant while it looks away.</summary>
    internal sealed record DollSounds(SoundClip Shot, SoundClip Click, SoundClip Win, SoundClip Chant);

    /// <summary>What the doll shows: the end panels over their backdrop, the countdown, level and points texts, the crosshair and the notice.</summary>
    internal sealed record DollScreens(SceneObject PanelFinal, SceneObject Backdrop, SceneObject PanelNivel, UiText Clock, UiText Level, UiText LevelUp,
        UiText PointsLine, UiText PointsTop, SceneObject Crosshair, StateAnimator CrosshairAnim, UiText Notice);

    /// <summary>The doll's component on its figure, wired to its sounds, the screens, the traffic lamp and the two cameras.</summary>
    internal static dolly AddDoll(SceneObject dollObj, DollSounds sounds, DollScreens screens, Light lamp, Material lampMat, StateAnimator eyes,
        Camera main, Camera tele, StateAnimator fov) => dollObj.Add(new dolly
        {
            sentido = dolly.AtRest,
            sndDisparo = sounds.Shot,
            sndClick = sounds.Click,
            sndGanador = sounds.Win,
            sndJugaremos = sounds.Chant,
            PanelFinal = screens.PanelFinal,
            PanelFondo = screens.Backdrop,
            PanelNivel = screens.PanelNivel,
            Tiempo = screens.Clock,
            txtNivel = screens.Level,
            txtNivelUp = screens.LevelUp,
            txtPuntosPrin = screens.PointsLine,
            txtPuntosTop = screens.PointsTop,
            Semaforo = lampMat,
            LuzSemaforo = lamp,
            ojos_anim = eyes,
            cMain = main,
            Teleobjetivo = tele,
            PuntoMira = screens.Crosshair,
            animaPuntoMira = screens.CrosshairAnim,
            animaFOV = fov,
            txtAviso = screens.Notice,
        });

    // ---- The field -------------------------------------------------------------------------

    private static (Light Sun, Material Sky, Material Grass) BuildField(World w, GameContent c)
    {
        var root = w.CreateObject("Field");
        float length = DollX + 20f - (StartX - 16f);
        float centre = (DollX + 20f + StartX - 16f) * 0.5f;

        var grass = new Material("hierba", Color.White, c.GrassTexture) { Tiling = new Vector2(40f, 30f) };
        Figures.Part(root, "Meadow", PrimitiveKind.Plane, new Vector3(centre, -0.02f, 0f), new Vector3(length + 80f, 1f, 120f), grass);

        var sand = new Material("arena", Color.White, c.SandTexture) { Tiling = new Vector2(22f, 4f) };
        Figures.Part(root, "Track", PrimitiveKind.Plane, new Vector3(centre, 0f, 0f), new Vector3(length, 1f, HalfWidth * 2f), sand);

        // Chequers about 0.45 units square (two rows across the line), on a plane turned to run across
        // the track; filtered for the grazing view from the start.
        float checks = HalfWidth * 2f / 0.45f / 16f;
        var finish = new Material("meta", Color.White, c.FinishLineTexture) { Tiling = new Vector2(checks, 1f) };
        Figures.Part(root, "FinishLine", PrimitiveKind.Plane, new Vector3(FinishX, 0.015f, 0f), new Vector3(HalfWidth * 2f, 1f, 0.9f), finish, new Vector3(0f, 90f, 0f));
        var startLine = new Material("salida", new Color(1f, 1f, 1f, 1f));
        Figures.Part(root, "StartLine", PrimitiveKind.Cube, new Vector3(StartX + 1.5f, 0.01f, 0f), new Vector3(0.35f, 0.02f, HalfWidth * 2f), startLine);

        // Side walls, painted like a playground, tagged as barriers.
        var wallMat = new Material("muro", Color.White, c.SideWallTexture) { Tiling = new Vector2(length / 6f, 1f) };
        var trimMat = new Material("remate", new Color(0.35f, 0.7f, 0.85f));
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = Figures.Part(root, side < 0 ? "WallLeft" : "WallRight", PrimitiveKind.Cube,
                new Vector3(centre, 2f, side * (HalfWidth + 0.5f)), new Vector3(length, 4f, 1f), wallMat);
            wall.Tag = SceneNames.BarrierTag;
            wall.Add(new BoxCollider());
            Figures.Part(wall, "Coping", PrimitiveKind.Cube, new Vector3(0f, 0.55f, 0f), new Vector3(1f, 0.1f, 1.3f), trimMat);
        }
        var back = Figures.Part(root, "WallBack", PrimitiveKind.Cube, new Vector3(DollX + 12f, 5f, 0f),
            new Vector3(1f, 10f, HalfWidth * 2f + 2f), new Material("fondo", Color.White, c.BackWallTexture) { Tiling = new Vector2(5f, 1f) });
        back.Tag = SceneNames.BarrierTag;
        back.Add(new BoxCollider());

        // A tree behind the doll and a few shrubs along the walls.
        Figures.Tree(w, root, new Vector3(DollX + 6f, 0f, -7f), 11f);
        Figures.Tree(w, root, new Vector3(DollX + 8f, 0f, 8f), 8f, dark: true);
        for (int i = 0; i < 6; i++)
            Figures.Tree(w, root, new Vector3(StartX + 8f + i * 16f, 0f, (i % 2 == 0 ? -1f : 1f) * (HalfWidth + 5f)), 6f + (i % 3), dark: i % 2 == 1);

        // Destination marker beyond the finish: the player's runner heads for it.
        var marker = w.CreateObject("Destino", root);
        marker.Placement.LocalPosition = new Vector3(MarkerX, 0f, 0f);
        var flag = new Material("pennant", UiKit.Accent);
        Figures.Part(marker, "Mast", PrimitiveKind.Cylinder, new Vector3(0f, 1.2f, 0f), new Vector3(0.08f, 2.4f, 0.08f), new Material("mast", new Color(0.9f, 0.9f, 0.9f)));
        Figures.Part(marker, "Pennant", PrimitiveKind.Cube, new Vector3(0f, 2.1f, 0.35f), new Vector3(0.04f, 0.45f, 0.7f), flag);

        // The sky far beyond the doll, stood up facing the start (its texture's top row up).
        var skyMat = new Material("sky", Color.White, c.SkyTexture) { Unlit = true };
        Figures.Part(root, "Sky", PrimitiveKind.Plane, new Vector3(DollX + 130f, 38f, 0f), new Vector3(460f, 1f, 120f), skyMat, new Vector3(90f, -90f, 0f));

        var sun = w.CreateObject("Sun");
        sun.Placement.LookAlong(new Vector3(0.35f, -1f, 0.45f));
        var light = sun.Add(new Light { Kind = LightKind.Directional, Color = new Color(1f, 0.97f, 0.9f), Intensity = 0.75f });
        return (light, skyMat, grass);
    }

    /// <summary>The lamp beside the finish and the spot over the field that shows the light.</summary>
    internal static Light BuildTrafficLight(World w, out Material lampMat)
    {
        // Red until a level starts, so nobody runs before the start. The lamp faces the start line.
        var post = Figures.TrafficLamp(w, Color.Red, null, new Vector3(FinishX + 2f, 0f, -HalfWidth + 1.8f), -90f, "Semaforo");
        post.Placement.LocalScale = new Vector3(1.6f);
        lampMat = post.FindChild("lamp")!.Get<Shape>()!.Material!;
        // The field is lit by the spot below; the lamp's own glow would stay one colour.
        post.FindChild("lampLight")?.SetActive(false);
        // The light in words as well as colour, above the lamp.
        var sign = w.CreateObject("LampSign", post);
        sign.Placement.LocalPosition = new Vector3(0f, 4.6f, 0f);
        sign.Add(new WorldText { Text = "STOP", Size = 30f, Color = Color.White, Background = new Color(0.6f, 0.05f, 0.07f, 0.9f) });

        var spot = w.CreateObject(SceneNames.TrafficLight);
        spot.Placement.LocalPosition = new Vector3(FinishX + 8f, 18f, 0f);
        spot.Placement.LookAt(new Vector3(-20f, 0f, 0f));
        return spot.Add(new Light { Kind = LightKind.Spot, Color = Color.Red, Intensity = 0.9f, Range = 130f, SpotAngle = 80f });
    }

    internal static (SceneObject Doll, StateAnimator Eyes) BuildDoll(World w)
    {
        // The stand faces the start, so the doll's yaw 0 looks down the field; at rest it turns its back.
        var stand = w.CreateObject("Pedestal");
        stand.Placement.LocalPosition = new Vector3(DollX, 0f, 0f);
        stand.Placement.LocalRotation = Angles.AboutY(-90f);
        var dollObj = Figures.Doll(w, stand, Vector3.Zero, 0f, 9f, SceneNames.Doll);
        dollObj.Placement.LocalRotation = Angles.AboutY(180f);
        dollObj.Add(new SoundSource());
        var eyeL = dollObj.FindChild("ojoIzq")!;
        var eyeR = dollObj.FindChild("ojoDer")!;
        var eyes = dollObj.FindChild("head")!.Add<StateAnimator>();
        eyes.AddState(new AnimatorState("ojoizq_anim", 0.6f, EyeGlow(eyeL)));
        eyes.AddState(new AnimatorState("ojoder_anim", 0.6f, EyeGlow(eyeR, eyeL)));
        return (dollObj, eyes);
    }

    /// <summary>An eye lights up red and swells as the doll looks at the field.</summary>
    private static Action<float, float> EyeGlow(params SceneObject[] eyes)
    {
        var mats = new Material?[eyes.Length];
        var scales = new Vector3[eyes.Length];
        for (int i = 0; i < eyes.Length; i++)
        {
            var shape = eyes[i].GetInChildren<Shape>();
            if (shape?.Material != null)
            {
                shape.Material = new Material(shape.Material.Name + "-glow", shape.Material.Color, shape.Material.MainTexture);
                mats[i] = shape.Material;
            }
            scales[i] = eyes[i].Placement.LocalScale;
        }
        var white = new Color(0.97f, 0.97f, 0.97f);
        var red = new Color(1f, 0.15f, 0.1f);
        return (t, weight) =>
        {
            float k = MathF.Min(1f, t * 2f) * weight;
            for (int i = 0; i < eyes.Length; i++)
            {
                if (mats[i] != null)
                {
                    mats[i]!.Color = Color.Lerp(white, red, k);
                    mats[i]!.Emission = 0.8f * k;
                }
                eyes[i].Placement.LocalScale = scales[i] * (1f + 0.25f * k);
            }
        };
    }

    internal static Camera BuildMainCamera(World w)
    {
        var o = w.CreateObject("Main Camera");
        o.Placement.LocalPosition = new Vector3(StartX - 17f, 9f, 0f);
        o.Placement.LookAt(new Vector3(FinishX - 26f, 0f, 0f));
        var camera = o.Add(new Camera { FieldOfView = 40f, Background = new Color(0.55f, 0.78f, 0.95f), Far = 400f });
        o.Add(new FitViewWidth()); // the lamp by the finish stays in a narrower window's picture
        return camera;
    }

    /// <summary>The doll's-eye view: from its head toward the runner, zooming in while it shoots.</summary>
    internal static Camera BuildTelephoto(World w, out StateAnimator fov)
    {
        var o = w.CreateObject("Teleobjetivo");
        o.Placement.LocalPosition = new Vector3(DollX - 1.5f, 8.5f, 0.5f);
        o.Placement.LookAt(new Vector3(0f, 1f, 0f));
        var cam = o.Add(new Camera { FieldOfView = 45f, Enabled = false, Depth = 1, Background = new Color(0.55f, 0.78f, 0.95f), Far = 400f });
        o.Add(new LookAtTarget());
        fov = o.Add<StateAnimator>();
        fov.AddState(new AnimatorState("fovcamara", 0.8f, (t, weight) =>
        {
            float k = MathF.Min(1f, t) * weight;
            cam.FieldOfView = 45f + (9f - 45f) * (k * k * (3f - 2f * k));
        }));
        return cam;
    }

    // ---- Runners ---------------------------------------------------------------------------

    private static jugador BuildPlayer(World w, GameContent c, RedLightHud hud)
    {
        var body = c.NewBodyMaterial(0);
        var o = Figures.Humanoid(w, SceneNames.Runner, body, c.Skin, null, new Vector3(StartX, 0f, 0f), 90f);
        var clips = o.Get<ClipPlayer>()!;
        o.Add(new SoundSource());
        o.Add(new Body { IsKinematic = true });
        o.Add(new CapsuleCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.35f, Height = 1.8f });

        var sign = hud.Sign(o);
        return o.Add(new jugador
        {
            NombreJugador = sign.Name,
            anim = clips,
            vel = 1f,
            sndMuere = c.Sounds.Cry,
            sndListo = c.Sounds.Ready,
            sndClick = c.Sounds.Click,
            sndNoGo = c.Sounds.NoGo,
            mat = body,
            sangre = c.BloodyTexture(0),
            normal = c.BodyTexture(0),
            Cartel = sign.Root,
            ExpSangre = BloodBurst(w, c),
            iNombre = hud.NameField,
            Destino = w.FindIncludingInactive("Destino")!,
        });
    }

    /// <summary>Runners per computer member; the members' class-wide flags make each group one squad.</summary>
    public const int SquadSize = 3;

    private static void BuildComputerRunners(World w, GameContent c)
    {
        var members = new Func<AiRunner>[] { () => new jugadorIA(), () => new jugadorIA01(), () => new jugadorIA64(), () => new jugadorIA65(), () => new jugadorIA128() };
        for (int i = 0; i < members.Length; i++)
            for (int j = 0; j < SquadSize; j++)
            {
                float side = j == 0 ? 0f : (j % 2 == 1 ? 1.3f : -1.3f) * ((j + 1) / 2);
                var at = new Vector3(StartX + (i % 2) * 1.2f - 0.5f * j, 0f, Math.Clamp(AiLanes[i] + side, -HalfWidth + 0.8f, HalfWidth - 0.8f));
                BuildComputerRunner(w, c, members[i](), i, j == 0 ? "Runner" + (i + 1) : $"Runner{i + 1}.{j}", at);
            }
    }

    private static void BuildComputerRunner(World w, GameContent c, AiRunner ai, int i, string name, Vector3 at)
    {
        var body = c.NewBodyMaterial(i + 1);
        var o = Figures.Humanoid(w, name, body, c.Skin, null, at, 90f);
        o.Tag = SceneNames.PersonTag;
        var clips = o.Get<ClipPlayer>()!;
        o.Add(new SoundSource());
        o.Add(new Body { IsKinematic = true });
        o.Add(new CapsuleCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.35f, Height = 1.8f });
        ai.anim = clips;
        ai.mat = body;
        ai.normal = c.BodyTexture(i + 1);
        ai.sangre = c.BloodyTexture(i + 1);
        ai.sndMuere = c.Sounds.Cry;
        ai.sndDisparo = c.Sounds.Gunshot;
        ai.sndListo = c.Sounds.Ready;
        o.Add(ai);
    }

    /// <summary>The celebration at the finish: a burst of small paper squares in the runners' colours.</summary>
    private static SceneObject Confetti(World w)
    {
        var t = w.CreateTemplate("Confetti");
        t.Add(new BurstFx { Life = 2.6f, Speed = 9f, Gravity = 3.5f });
        var colours = new[] { new Color(1f, 0.25f, 0.4f), new Color(1f, 0.85f, 0.2f), new Color(0.25f, 0.75f, 1f), new Color(0.4f, 0.9f, 0.35f), new Color(0.85f, 0.45f, 1f) };
        var mats = colours.Select((c, i) => new Material("confetti" + i, c) { Emission = 0.35f }).ToArray();
        for (int i = 0; i < 48; i++)
        {
            var bit = w.CreateTemplatePart("Bit" + i, t);
            bit.Placement.LocalPosition = new Vector3(0f, 1.5f, 0f);
            bit.Placement.LocalScale = new Vector3(0.34f, 0.04f, 0.24f);
            bit.Placement.LocalRotation = Angles.AboutY(i * 37f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * 0.7f);
            bit.Add(new Shape { Kind = PrimitiveKind.Cube, Material = mats[i % mats.Length] });
        }
        return t;
    }

    /// <summary>The blood burst spawned where a runner dies: a spray of fine droplets that fly out, fall and stay as spatter.</summary>
    private static SceneObject BloodBurst(World w, GameContent c)
    {
        var t = w.CreateTemplate("ExpSangre");
        t.Add(new BurstFx { Life = 1.6f, Speed = 6.5f, Gravity = 12f });
        var blood = c.Blood;
        for (int i = 0; i < 36; i++)
        {
            var drop = w.CreateTemplatePart("Drop" + i, t);
            drop.Placement.LocalPosition = new Vector3(0f, 1.1f + 0.02f * (i % 5), 0f);
            float size = 0.045f + 0.012f * (i % 4);
            drop.Placement.LocalScale = new Vector3(size, size * 0.8f, size * 1.3f);
            drop.Add(new Shape { Kind = PrimitiveKind.Cube, Material = blood });
        }
        return t;
    }
}
