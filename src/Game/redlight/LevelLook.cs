using Brunela.Engine;
using Brunela.Game.Content;

namespace Brunela.Game.RedLight;

/// <summary>
/// Each level of the red light looks a little different, so progress shows: the time of day moves
/// from noon through golden afternoon and sunset to dusk and round again. Sets the sun, the sky
/// (a gradient with clouds, drawn once per look), the cameras' clear colour and a tint on the grass.
/// The traffic lamp's light is never touched.
/// </summary>
public sealed class LevelLook : Behaviour
{
    public readonly record struct Look(string Name, Color Sun, float SunIntensity, Color SkyTop, Color SkyBottom, Color Grass);

    public static readonly Look[] Looks =
    [
        new("noon", new Color(1f, 0.97f, 0.9f), 0.75f, new Color(0.28f, 0.52f, 0.9f), new Color(0.78f, 0.89f, 0.99f), Color.White),
        new("afternoon", new Color(1f, 0.86f, 0.62f), 0.8f, new Color(0.32f, 0.47f, 0.82f), new Color(1f, 0.86f, 0.66f), new Color(1f, 0.95f, 0.82f)),
        new("sunset", new Color(1f, 0.62f, 0.42f), 0.7f, new Color(0.27f, 0.27f, 0.6f), new Color(1f, 0.58f, 0.42f), new Color(0.96f, 0.82f, 0.76f)),
        new("dusk", new Color(0.62f, 0.66f, 1f), 0.5f, new Color(0.07f, 0.09f, 0.28f), new Color(0.46f, 0.4f, 0.62f), new Color(0.72f, 0.76f, 0.92f)),
    ];

    public Light Sun = null!;
    public Material Sky = null!;
    public Material Grass = null!;
    public Camera[] Cameras = [];

    private readonly Texture?[] _skies = new Texture?[Looks.Length];
    private Task<Texture?[]>? _drawing;

    /// <summary>The look shown now (index into <see cref="Looks"/>).</summary>
    public int Current { get; private set; } = -1;

    /// <summary>The look of a level: level 1 is noon, 2 afternoon, 3 sunset, 4 dusk, 5 noon again.</summary>
    public static int LookOf(int level) => ((Math.Max(1, level) - 1) % Looks.Length + Looks.Length) % Looks.Length;

    // The skies of the later looks are drawn on a worker once the scene runs, so a level change
    // in play neither waits for one nor allocates it on the frame. The look already shown has its
    // sky, and so do the looks whose skies the world's content kept from an earlier world.
    protected override void BeforeFirstFrame()
    {
        var content = Shared<GameContent>();
        var have = new bool[Looks.Length];
        bool all = true;
        for (int i = 0; i < Looks.Length; i++)
        {
            _skies[i] ??= content.LookSky(Looks[i].Name);
            have[i] = _skies[i] != null || i == Current;
            all &= have[i];
        }
        if (!all) _drawing ??= Task.Run(() => DrawAll(have));
    }

    private static Texture?[] DrawAll(bool[] skip)
    {
        var skies = new Texture?[Looks.Length];
        for (int i = 0; i < skies.Length; i++)
            if (!skip[i]) skies[i] = Draw(i);
        return skies;
    }

    private static Texture Draw(int i) => TextureKit.SkyWithClouds(256, 128, Looks[i].SkyTop, Looks[i].SkyBottom, (uint)(5 + i));

    public void Apply(int level)
    {
        int i = LookOf(level);
        if (i == Current) return;
        Current = i;
        var look = Looks[i];
        Sun.Color = look.Sun;
        Sun.Intensity = look.SunIntensity;
        var sky = _skies[i] ??= Shared<GameContent>().LookSky(look.Name) ?? (_drawing is { IsCompletedSuccessfully: true } drawn ? drawn.Result[i] : null) ?? Draw(i);
        Shared<GameContent>().KeepLookSky(look.Name, sky);
        Sky.MainTexture = sky;
        Grass.Color = look.Grass;
        foreach (var c in Cameras) c.Background = look.SkyBottom;
    }
}
