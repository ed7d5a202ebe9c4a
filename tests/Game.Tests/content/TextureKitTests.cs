/*
 * Checks the generated textures and the drawing tools beneath them. TextureKitTests runs its
 * generators through Make for repeatability and size clamping, then looks at chosen pixels of
 * single textures. CanvasAndNoiseTests compares anti-aliased shapes with their exact area, and
 * checks clipping, alpha blending and the wrapping of tile noise.
 */
using Brunela.Engine;
using Brunela.Game.Content;
using Xunit;

namespace Brunela.Game.Tests.Content;

public class TextureKitTests
{
    private static readonly Color Teal = new(0.1f, 0.55f, 0.45f);

    /// <summary>
    /// Gives generators with different parameters one shape, so the same theories can run on them.
    /// The size is passed on unchecked, and derived sides follow it: -20 gives the finish line a
    /// height of -5, which the generator itself must clamp.
    /// </summary>
    private static Texture Make(string kind, int size) => kind switch
    {
        "body" => TextureKit.BodyPlain(Teal, Color.White, size, 42),
        "bloody" => TextureKit.BodyBloody(TextureKit.BodyPlain(Teal, Color.White, size)),
        "crosshair" => TextureKit.Crosshair(size),
        "icon" => TextureKit.Icon(size),
        "grass" => TextureKit.Grass(size),
        "sand" => TextureKit.Sand(size),
        "ground" => TextureKit.Ground(size),
        "checker" => TextureKit.Checker(size, 4),
        "sky" => TextureKit.SkyGradient(4, size),
        "finish" => TextureKit.FinishLine(size, size / 4),
        "noise" => TextureKit.Noise(size, 3),
        "panel" => TextureKit.RoundedPanel(size, size / 2),
        "button" => TextureKit.Button(size, size / 3),
        "circle" => TextureKit.Circle(size, Color.Red),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// These names must match the arms of Make: a name without an arm throws, and an arm without a
    /// name here goes untested.
    /// </summary>
    public static TheoryData<string> Kinds =>
        ["body", "bloody", "crosshair", "icon", "grass", "sand", "ground", "checker", "sky", "finish", "noise", "panel", "button", "circle"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Generators_are_deterministic_and_draw_something(string kind)
    {
        var a = Make(kind, 64);
        var b = Make(kind, 64);

        Assert.Equal(a.Pixels, b.Pixels);
        Assert.True(a.Version > 0, "texture must be marked changed so it gets uploaded");
        // At least two distinct pixel values are needed, which catches a generator that returns
        // only its background.
        Assert.True(a.Pixels.Distinct().Count() > 1, $"{kind} is a single flat colour");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Bad_sizes_are_clamped_instead_of_throwing(string kind)
    {
        var tiny = Make(kind, 0);
        var negative = Make(kind, -20);

        Assert.True(tiny.Width >= 1 && tiny.Height >= 1);
        Assert.True(negative.Width >= 1 && negative.Height >= 1);
    }

    [Fact]
    public void Crosshair_has_transparent_corners_and_an_opaque_red_centre()
    {
        var t = TextureKit.Crosshair(256);

        // The point (30, 30) lies about 139 pixels from the centre, outside the 128-pixel
        // inscribed circle, so more than the outermost corner pixels has to be clear.
        foreach (var (x, y) in new[] { (0, 0), (255, 0), (0, 255), (255, 255), (30, 30) })
            Assert.Equal(0, t[x, y].A);
        var centre = t[128, 128];
        Assert.Equal(255, centre.A);
        Assert.True(centre.R > 200 && centre.G < 60 && centre.B < 60, $"centre is {centre}");
        Assert.Contains(t.Pixels, p => p.A is > 0 and < 255); // anti-aliased edges
    }

    [Fact]
    public void Bloody_body_keeps_size_differs_from_plain_and_leaves_plain_alone()
    {
        var plain = TextureKit.BodyPlain(Teal, Color.White);
        // A copy is needed because comparing plain.Pixels with itself afterwards could not reveal
        // a change.
        var before = (Color32[])plain.Pixels.Clone();

        var bloody = TextureKit.BodyBloody(plain);

        Assert.Equal((plain.Width, plain.Height), (bloody.Width, bloody.Height));
        Assert.Equal(before, plain.Pixels);
        int changed = Enumerable.Range(0, before.Length).Count(i => before[i] != bloody.Pixels[i]);
        // Between a twentieth and three quarters of the pixels must change: enough blood to see,
        // with part of the body still showing.
        Assert.InRange(changed, before.Length / 20, before.Length * 3 / 4);
        Assert.All(bloody.Pixels, p => Assert.Equal(255, p.A));
    }

    [Fact]
    public void Bloody_splatter_depends_on_the_body()
    {
        var red = TextureKit.BodyBloody(TextureKit.BodyPlain(Teal, Color.White));
        var blue = TextureKit.BodyBloody(TextureKit.BodyPlain(Color.Blue, Color.White));
        // Counts a pixel as blood when its red exceeds its green by more than 40. Teal, blue and
        // white do not meet that by themselves, so the masks compare the splatter and not the body
        // colours.
        bool SameMask(int i) => (red.Pixels[i].R > red.Pixels[i].G + 40) == (blue.Pixels[i].R > blue.Pixels[i].G + 40);

        // One pixel whose classification differs is enough to show that the two splatters are not
        // the same.
        Assert.False(Enumerable.Range(0, red.Pixels.Length).All(SameMask));
    }

    [Fact]
    public void Panel_has_transparent_rounded_corners_and_translucent_fill()
    {
        var t = TextureKit.RoundedPanel(200, 100, radius: 20);

        Assert.Equal(0, t[0, 0].A);
        Assert.Equal(0, t[199, 99].A);
        // The fill must let the background through, at roughly 59 to 90 per cent opacity.
        Assert.InRange((int)t[100, 50].A, 150, 230);
    }

    [Fact]
    public void Circle_is_opaque_in_the_middle_and_fades_to_nothing_at_the_rim()
    {
        var t = TextureKit.Circle(64, Color.White, softness: 0.5f);

        Assert.Equal(255, t[32, 32].A);
        Assert.Equal(0, t[0, 0].A);
        Assert.InRange((int)t[32, 8].A, 40, 215); // three quarters out: halfway through the fade
        // With a 32-pixel radius, a straight-line fade starting halfway out would leave an alpha
        // of 16 or more here, so this limit calls for a fade that eases out towards the rim.
        Assert.True(t[32, 1].A < 15);
    }
}

public class CanvasAndNoiseTests
{
    /// <summary>
    /// Sums alpha as a fraction of each pixel. For an opaque colour drawn once on a clear canvas
    /// this is the covered area in pixels.
    /// </summary>
    private static float Coverage(Texture t) => t.Pixels.Sum(p => p.A / 255f);

    [Theory]
    [InlineData(32f, 32f, 10f)]
    [InlineData(20.3f, 41.7f, 6.5f)]
    [InlineData(31.5f, 31.5f, 2.25f)]
    public void Antialiased_circle_covers_its_true_area(float cx, float cy, float r)
    {
        var canvas = new Canvas2D(new Texture("c", 64, 64));
        canvas.FillCircle(cx, cy, r, Color.White);

        // The tolerance is 2 per cent of the area: for radius 10 that is 314.2 ± 6.3 pixels.
        Assert.Equal(MathF.PI * r * r, Coverage(canvas.Texture), MathF.PI * r * r * 0.02f);
        Assert.Equal(255, canvas.Texture[(int)cx, (int)cy].A);
        Assert.Equal(0, canvas.Texture[(int)(cx + r + 2), (int)cy].A);
        Assert.Contains(canvas.Texture.Pixels, p => p.A is > 0 and < 255);
    }

    [Fact]
    public void Rect_with_fractional_edges_covers_its_true_area()
    {
        var canvas = new Canvas2D(new Texture("r", 32, 32));
        canvas.FillRect(2.25f, 3.5f, 10.5f, 4.75f, Color.White);

        Assert.Equal(10.5f * 4.75f, Coverage(canvas.Texture), 0.1f);
        // The edge at 2.25 leaves 0.75 of column 2 covered, and 0.75 × 255 = 191.25 rounds to 191.
        // In the corner 0.375 × 255 = 95.6 rounds to 96.
        Assert.Equal(191, canvas.Texture[2, 5].A); // left column: three quarters covered
        Assert.Equal(96, canvas.Texture[2, 3].A);  // top-left corner: 0.75 × 0.5
    }

    [Fact]
    public void Shapes_partly_off_the_canvas_are_clipped()
    {
        var canvas = new Canvas2D(new Texture("clip", 16, 16));
        canvas.FillCircle(-3f, 8f, 6f, Color.White);
        canvas.Line(-50f, -50f, 70f, 70f, 2f, Color.White);
        canvas.FillRect(10f, 10f, 100f, 100f, Color.White);
        // This one ends at -50 on both axes, wholly off the canvas, so it must neither draw nor
        // throw. The circle above reaches x = 3 and so covers pixel (0, 8).
        canvas.FillRoundedRect(-100f, -100f, 50f, 50f, 5f, Color.White);

        Assert.Equal(255, canvas.Texture[15, 15].A);
        Assert.Equal(255, canvas.Texture[0, 8].A);
    }

    [Fact]
    public void Blend_composites_straight_alpha_source_over()
    {
        var canvas = new Canvas2D(new Texture("b", 2, 1));
        canvas.Set(0, 0, Color.Black);

        canvas.Blend(0, 0, Color.White, 0.5f);
        canvas.Blend(1, 0, Color.White, 0.5f);

        Assert.Equal(new Color32(128, 128, 128, 255), canvas.Texture[0, 0]);
        Assert.Equal(new Color32(255, 255, 255, 128), canvas.Texture[1, 0]); // over nothing: white at half alpha, not grey
    }

    [Fact]
    public void Tile_noise_wraps_seamlessly_and_stays_in_range()
    {
        var noise = new TileNoise(5, period: 6, octaves: 4);

        for (int i = 0; i <= 20; i++)
        {
            float v = i / 20f;
            // Coordinates 0 and 1 are the same edge of the tile, so a repeated texture shows no
            // seam.
            Assert.Equal(noise.Sample(0f, v), noise.Sample(1f, v), 4);
            Assert.Equal(noise.Sample(v, 0f), noise.Sample(v, 1f), 4);
            Assert.InRange(noise.Sample(v, 1f - v), 0f, 1f);
        }
        // A default struct skips the constructor and has all its fields zero, yet must still give
        // a value in range.
        Assert.InRange(default(TileNoise).Sample(0.3f, 0.6f), 0f, 1f);
    }
}
