/*
 * Paints cloth, splatter, aiming, icon, terrain, sky, wall and interface images in memory, each
 * public method returning a new Texture. Shapes such as the body, crosshair, icon, panel and
 * button go through a Canvas2D and leave by its Finish, while per-pixel patterns such as the
 * checkerboard, clouds and disc write the texture's indexer and call MarkChanged before returning.
 * Grass, Sand and Ground are parameter sets for Field, and BodyBloody takes a finished texture,
 * normally one from BodyPlain, as its input. Private helpers at the end supply shading, easing,
 * digits and the pixel hash. No mutable state is shared between calls.
 */
using Brunela.Engine;

namespace Brunela.Game.Content;

/// <summary>
/// The game's textures, drawn from code. Every generator is deterministic (noise comes from fixed
/// seeds), and out-of-range sizes are clamped to 1..<see cref="MaxSize"/> rather than failing.
/// </summary>
public static class TextureKit
{
    /// <summary>
    /// Upper bound for each side, so the largest square texture is 4096 × 4096, about 16.8 million
    /// pixels, all filled on the CPU.
    /// </summary>
    public const int MaxSize = 4096;

    /// <summary>
    /// The alpha of 0.92 lets a little cloth show through a single layer; overlapping lobes and
    /// drops build up and look denser.
    /// </summary>
    private static readonly Color BloodColor = new(0.45f, 0.02f, 0.03f, 0.92f);

    /// <summary>
    /// A runner's tracksuit: <paramref name="baseColor"/> cloth with <paramref name="accent"/> side stripes,
    /// darker collar and hem, and a white chest panel carrying <paramref name="number"/> (0–999) if given.
    /// </summary>
    public static Texture BodyPlain(Color baseColor, Color accent, int size = 64, int? number = null)
    {
        size = ClampSize(size);
        var canvas = new Canvas2D(new Texture("body", size, size));
        var cloth = baseColor.WithAlpha(1f);
        // Trim is derived from the cloth colour, so collar and hem follow any base colour without
        // a separate argument.
        var trim = Shade(cloth, 0.72f);
        canvas.Clear(cloth);
        canvas.FillRect(0, 0, size, size * 0.07f, trim);
        canvas.FillRect(0, size * 0.92f, size, size * 0.08f, trim);
        canvas.FillRect(size * 0.10f, 0, size * 0.06f, size, accent.WithAlpha(1f));
        canvas.FillRect(size * 0.84f, 0, size * 0.06f, size, accent.WithAlpha(1f));

        // Panel box as fractions of the size, centred horizontally because 0.30 + 0.40 / 2 = 0.5.
        // At size 64 it starts at (19.2, 12.8) and measures 25.6 × 16.64 pixels.
        float px = size * 0.30f, py = size * 0.20f, pw = size * 0.40f, ph = size * 0.26f;
        canvas.FillRoundedRect(px, py, pw, ph, size * 0.03f, new Color(0.95f, 0.95f, 0.92f));
        canvas.StrokeRoundedRect(px, py, pw, ph, size * 0.03f, Math.Max(1f, size / 64f), Shade(cloth, 0.6f));
        // The clamp keeps the text to three digits or fewer, which is what the panel has room for:
        // 1200 is drawn as 999 and -5 as 0. A null number leaves the panel blank.
        if (number is { } n) DrawNumber(canvas, Math.Clamp(n, 0, 999), px + pw * 0.5f, py + ph * 0.5f, ph * 0.62f, new Color(0.1f, 0.1f, 0.12f));

        // Runs after all the drawing because it reads back and reshades the pixels already there;
        // anything painted later would stay flat, without the weave.
        ApplyNoise(canvas, new TileNoise(7, 4, 3), 0.05f, seed: 8, grain: 0.025f);
        return canvas.Finish();
    }

    /// <summary>
    /// A copy of <paramref name="plain"/> with dark-red splatters over it. The splatter pattern is
    /// seeded from the plain pixels, so the same body always bleeds the same way.
    /// </summary>
    public static Texture BodyBloody(Texture plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        var texture = new Texture(plain.Name + ".bloody", plain.Width, plain.Height);
        // Splatters go onto a copy, so the plain texture stays usable for bodies that have not
        // been hit.
        Array.Copy(plain.Pixels, texture.Pixels, plain.Pixels.Length);
        var canvas = new Canvas2D(texture);
        // The seed covers pixels only, not name or size. Every draw below advances this one
        // generator, so adding, removing or reordering a Range call changes all the splatters that
        // follow it.
        var rng = new Prng(Hash(plain.Pixels));
        int w = plain.Width, h = plain.Height, s = Math.Min(w, h);

        int splats = rng.Range(3, 6);
        for (int i = 0; i < splats; i++)
        {
            float cx = rng.Range(0.15f, 0.85f) * w, cy = rng.Range(0.15f, 0.85f) * h;
            // Scaled by the shorter side so splats stay in proportion on non-square textures, with
            // a floor of one pixel so they don't vanish on tiny ones.
            float r = Math.Max(1f, s * rng.Range(0.06f, 0.11f));
            var blood = Shade(BloodColor, rng.Range(0.75f, 1.1f)).WithAlpha(BloodColor.A);

            canvas.FillCircle(cx, cy, r, blood);
            // Three overlapping circles centred at 0.6 of the radius break up the round outline.
            // Each is at least 0.5 r wide in radius, so it reaches past the edge: 0.6 + 0.5 = 1.1
            // r.
            for (int lobe = 0; lobe < 3; lobe++)
            {
                float a = rng.Range(0f, MathF.Tau);
                canvas.FillCircle(cx + MathF.Cos(a) * r * 0.6f, cy + MathF.Sin(a) * r * 0.6f, r * rng.Range(0.5f, 0.8f), blood);
            }
            int drops = rng.Range(6, 11);
            for (int d = 0; d < drops; d++)
            {
                // Distances start at 1.2 r, so drop centres fall outside the main blot and read as
                // separate flecks.
                float a = rng.Range(0f, MathF.Tau), dist = r * rng.Range(1.2f, 2.4f);
                canvas.FillCircle(cx + MathF.Cos(a) * dist, cy + MathF.Sin(a) * dist, r * rng.Range(0.08f, 0.25f), blood);
            }
            int drips = rng.Range(0, 3);
            for (int d = 0; d < drips; d++)
            {
                // Rows count downward from the top, so adding to cy makes the drip run down. The
                // circle at its end rounds off the line.
                float x = cx + rng.Range(-0.6f, 0.6f) * r, end = cy + r * rng.Range(1.0f, 2.5f);
                canvas.Line(x, cy, x, end, r * 0.28f, blood);
                canvas.FillCircle(x, end, r * 0.2f, blood);
            }
            // Drawn last, over lobes and drips, so the half-transparent darker core stays visible
            // as the thickest part of the splat.
            canvas.FillCircle(cx, cy, r * 0.55f, Shade(blood, 0.6f).WithAlpha(0.5f));
        }
        return canvas.Finish();
    }

    /// <summary>Red aiming ring with cross lines and a centre dot on a transparent background.</summary>
    public static Texture Crosshair(int size = 256)
    {
        size = ClampSize(size);
        var canvas = new Canvas2D(new Texture("crosshair", size, size));
        var red = new Color(0.95f, 0.08f, 0.08f, 1f);
        float c = size * 0.5f, stroke = Math.Max(1.5f, size * 0.03f);
        canvas.Ring(c, c, size * 0.33f, stroke, red);
        // The arms run from gap to reach on each side of the centre. At size 256 that is 30.72 to
        // 115.2 pixels, so they cross the ring at 84.48 and leave clear space around the centre
        // dot, whose radius is 8.96.
        float gap = size * 0.12f, reach = size * 0.45f;
        canvas.Line(c - reach, c, c - gap, c, stroke, red);
        canvas.Line(c + gap, c, c + reach, c, stroke, red);
        canvas.Line(c, c - reach, c, c - gap, stroke, red);
        canvas.Line(c, c + gap, c, c + reach, stroke, red);
        canvas.FillCircle(c, c, Math.Max(1.5f, size * 0.035f), red);
        return canvas.Finish();
    }

    /// <summary>The game's icon: a doll's face over a red/green light, on a dark rounded tile.</summary>
    public static Texture Icon(int size = 128)
    {
        size = ClampSize(size);
        var canvas = new Canvas2D(new Texture("icon", size, size));
        float s = size;
        var hair = new Color(0.16f, 0.09f, 0.06f);
        var skin = new Color(1f, 0.86f, 0.74f);

        // Later shapes cover earlier ones, so the order below is the layering: tile, hair, face,
        // fringe, features, then the light. All coordinates are fractions of the side, which lets
        // the icon scale to any size.
        canvas.FillRoundedRect(0, 0, s, s, s * 0.2f, new Color(0.18f, 0.42f, 0.45f), new Color(0.07f, 0.16f, 0.2f));
        canvas.FillCircle(s * 0.19f, s * 0.56f, s * 0.1f, hair);
        canvas.FillCircle(s * 0.81f, s * 0.56f, s * 0.1f, hair);
        canvas.FillCircle(s * 0.5f, s * 0.44f, s * 0.33f, hair);
        canvas.FillCircle(s * 0.5f, s * 0.52f, s * 0.26f, skin);
        // The fringe has to follow the skin: the face circle begins at 0.52 - 0.26 = 0.26 of the
        // height, and this band from 0.22 to 0.38 covers its top.
        canvas.FillRoundedRect(s * 0.27f, s * 0.22f, s * 0.46f, s * 0.16f, s * 0.08f, hair);
        canvas.FillCircle(s * 0.2f, s * 0.45f, s * 0.045f, new Color(0.9f, 0.2f, 0.3f));
        canvas.FillCircle(s * 0.8f, s * 0.45f, s * 0.045f, new Color(0.9f, 0.2f, 0.3f));

        var eye = new Color(0.08f, 0.06f, 0.06f);
        canvas.FillCircle(s * 0.41f, s * 0.5f, s * 0.035f, eye);
        canvas.FillCircle(s * 0.59f, s * 0.5f, s * 0.035f, eye);
        canvas.FillCircle(s * 0.42f, s * 0.49f, s * 0.011f, Color.White);
        canvas.FillCircle(s * 0.6f, s * 0.49f, s * 0.011f, Color.White);
        var blush = new Color(1f, 0.45f, 0.5f, 0.5f);
        canvas.FillCircle(s * 0.35f, s * 0.6f, s * 0.045f, blush);
        canvas.FillCircle(s * 0.65f, s * 0.6f, s * 0.045f, blush);
        canvas.FillRoundedRect(s * 0.45f, s * 0.63f, s * 0.1f, s * 0.03f, s * 0.015f, new Color(0.8f, 0.15f, 0.2f));

        canvas.FillRoundedRect(s * 0.26f, s * 0.8f, s * 0.48f, s * 0.15f, s * 0.075f, new Color(0.05f, 0.05f, 0.06f));
        // A wider translucent disc under the red lamp makes it look lit; the green lamp gets no
        // such halo.
        canvas.FillCircle(s * 0.36f, s * 0.875f, s * 0.075f, new Color(1f, 0.25f, 0.2f, 0.35f));
        canvas.FillCircle(s * 0.36f, s * 0.875f, s * 0.05f, new Color(1f, 0.15f, 0.12f));
        canvas.FillCircle(s * 0.64f, s * 0.875f, s * 0.05f, new Color(0.15f, 0.75f, 0.3f));
        return canvas.Finish();
    }

    /// <summary>Tileable grass.</summary>
    public static Texture Grass(int size = 128) =>
        Field("grass", size, new Color(0.22f, 0.44f, 0.16f), new Color(0.38f, 0.62f, 0.24f), 101, 6, 0.07f);

    /// <summary>Tileable sand.</summary>
    public static Texture Sand(int size = 128) =>
        Field("sand", size, new Color(0.80f, 0.70f, 0.50f), new Color(0.91f, 0.83f, 0.63f), 102, 4, 0.05f);

    /// <summary>Tileable bare earth.</summary>
    public static Texture Ground(int size = 128) =>
        Field("ground", size, new Color(0.40f, 0.30f, 0.21f), new Color(0.56f, 0.44f, 0.31f), 103, 8, 0.08f);

    /// <summary>Square checkerboard of <paramref name="cells"/> × <paramref name="cells"/>, light and dark grey unless given.</summary>
    public static Texture Checker(int size = 64, int cells = 8, Color? a = null, Color? b = null)
    {
        size = ClampSize(size);
        // At least one cell avoids an empty pattern, and no more cells than pixels keeps each cell
        // at least one pixel wide.
        cells = Math.Clamp(cells, 1, size);
        var ca = (a ?? new Color(0.8f, 0.8f, 0.8f)).ToColor32();
        var cb = (b ?? new Color(0.35f, 0.35f, 0.35f)).ToColor32();
        var texture = new Texture("checker", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                texture[x, y] = ((x * cells / size) + (y * cells / size)) % 2 == 0 ? ca : cb;
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Vertical sky gradient, deep blue at the top to pale at the horizon unless given.</summary>
    public static Texture SkyGradient(int width = 8, int height = 256, Color? top = null, Color? bottom = null)
    {
        var canvas = new Canvas2D(new Texture("sky", ClampSize(width), ClampSize(height)));
        canvas.VerticalGradient(top ?? new Color(0.30f, 0.52f, 0.86f), bottom ?? new Color(0.80f, 0.89f, 0.97f));
        return canvas.Finish();
    }

    /// <summary>
    /// A sky: the gradient from <paramref name="top"/> to <paramref name="bottom"/> with soft white
    /// clouds that thin out toward the horizon. Tiles left to right.
    /// </summary>
    public static Texture SkyWithClouds(int width, int height, Color top, Color bottom, uint seed = 5)
    {
        width = ClampSize(width);
        height = ClampSize(height);
        var texture = new Texture("sky.clouds", width, height);
        var noise = new TileNoise(seed, 6, 5);
        for (int y = 0; y < height; y++)
        {
            float v = y / (float)(height - 1); // 0 at the top row
            var sky = Color.Lerp(top, bottom, v);
            // Cloud strength is full down to v = 0.5, where (0.85 - 0.5) / 0.35 = 1, half at v =
            // 0.675, and zero from 0.85 to the bottom row.
            float band = SmoothStep((0.85f - v) / 0.35f); // no clouds at the horizon
            for (int x = 0; x < width; x++)
            {
                // The full 0 to 1 range across the width is what makes the left and right edges
                // meet. Only half the range is used vertically, so the pattern is stretched in
                // height and top and bottom need not match.
                float n = noise.Sample(x / (float)width, v * 0.5f);
                // Noise below 0.52 is clear sky and 0.68 or more is full cover; 0.60 gives (0.60 -
                // 0.52) / 0.16 = 0.5, half cover before the band is applied.
                float cover = SmoothStep((n - 0.52f) / 0.16f) * band;
                // Denser noise turns the cloud from white toward grey, starting at 0.6, so thick
                // middles look shaded while thin edges stay bright.
                var cloud = Color.Lerp(new Color(0.97f, 0.97f, 1f), new Color(0.82f, 0.85f, 0.92f), Math.Clamp((n - 0.6f) * 3f, 0f, 1f));
                texture[x, y] = Color.Lerp(sky, cloud, cover * 0.9f).ToColor32();
            }
        }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// A painted playground wall: a base colour in soft vertical bands, a darker skirting along the
    /// bottom, a light trim line and some grime. Tiles left to right.
    /// </summary>
    public static Texture PaintedWall(int size, Color paint, uint seed = 9)
    {
        size = ClampSize(size);
        var texture = new Texture("wall", size, size);
        var noise = new TileNoise(seed, 8, 4);
        var rng = new Prng(seed);
        var skirting = Color.Lerp(paint, Color.Black, 0.35f);
        for (int y = 0; y < size; y++)
        {
            float v = y / (float)size; // 0 at the top
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size;
                // The cosine makes four whole cycles across the width, so the value at u = 1
                // equals that at u = 0 and the bands join when tiled. Keep the multiplier an even
                // number for that reason.
                float bands = 0.5f + 0.5f * MathF.Cos(u * MathF.PI * 8f);
                var c = Color.Lerp(paint, Color.Lerp(paint, Color.White, 0.3f), bands * 0.7f);
                // The skirting test comes first because its rows also pass the trim test. At size
                // 64 rows 50 to 52 become trim and rows 53 to 63 skirting. Both replace the bands
                // but still receive the grime below.
                if (v > 0.82f) c = skirting;
                else if (v > 0.78f) c = Color.Lerp(paint, Color.White, 0.55f);
                float grime = noise.Sample(u, v) - 0.5f;
                // Grime only darkens: the clamp drops negative values and caps the effect at 0.15.
                // A noise sample of 0.9 halfway down gives 0.4 × 0.18 + 0.5 × 0.05 = 0.097, and
                // the v term makes lower rows dirtier.
                c = Color.Lerp(c, Color.Black, Math.Clamp(grime * 0.18f + v * 0.05f, 0f, 0.15f));
                texture[x, y] = Color.Lerp(c, Color.White, rng.NextFloat() * 0.04f).ToColor32();
            }
        }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>A black-and-white chequered strip, <paramref name="rows"/> squares deep.</summary>
    public static Texture FinishLine(int width = 256, int height = 32, int rows = 2)
    {
        width = ClampSize(width);
        height = ClampSize(height);
        // Squares take their side from the height alone: 32 pixels and 2 rows give 16-pixel
        // squares, so a width of 256 holds 16 of them. Clamping rows to the height prevents
        // division by zero and zero-sized cells.
        int cell = Math.Max(1, height / Math.Clamp(rows, 1, height));
        var texture = new Texture("finishline", width, height);
        var white = Color.White.ToColor32();
        var black = new Color(0.05f, 0.05f, 0.05f).ToColor32();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture[x, y] = (x / cell + y / cell) % 2 == 0 ? white : black;
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Grey tileable cloud noise.</summary>
    public static Texture Noise(int size = 128, uint seed = 1, int period = 8, int octaves = 4)
    {
        size = ClampSize(size);
        var noise = new TileNoise(seed, period, octaves);
        var texture = new Texture("noise", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Dividing by size rather than size - 1 means the last column stops one step short
                // of 1, so the repeat's first column continues the noise instead of duplicating
                // it.
                float v = noise.Sample(x / (float)size, y / (float)size);
                texture[x, y] = new Color(v, v, v).ToColor32();
            }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>A UI panel: translucent dark fill, light border, rounded corners, transparent outside.</summary>
    public static Texture RoundedPanel(int width = 256, int height = 128, int radius = 16, Color? fill = null, Color? border = null, int borderWidth = 2)
    {
        width = ClampSize(width);
        height = ClampSize(height);
        var canvas = new Canvas2D(new Texture("panel", width, height));
        canvas.FillRoundedRect(0, 0, width, height, radius, fill ?? new Color(0.06f, 0.07f, 0.1f, 0.78f));
        // A border width of zero or less leaves the stroke out altogether, giving a panel of plain
        // fill.
        if (borderWidth > 0)
            canvas.StrokeRoundedRect(0, 0, width, height, radius, borderWidth, border ?? new Color(1f, 1f, 1f, 0.75f));
        return canvas.Finish();
    }

    /// <summary>A rounded button face with a light-to-dark vertical gradient, a top highlight and a border.</summary>
    public static Texture Button(int width = 192, int height = 56, int radius = 14, Color? top = null, Color? bottom = null, Color? border = null)
    {
        width = ClampSize(width);
        height = ClampSize(height);
        var canvas = new Canvas2D(new Texture("button", width, height));
        var topColor = top ?? new Color(0.93f, 0.33f, 0.45f);
        // Without an explicit bottom colour the gradient follows whatever top colour was chosen,
        // so a caller can recolour the button with one argument.
        var bottomColor = bottom ?? Shade(topColor, 0.7f);
        canvas.FillRoundedRect(0, 0, width, height, radius, topColor, bottomColor);
        float inset = Math.Max(1f, height * 0.06f);
        // Starting at 2 insets and losing 4 in width leaves equal margins left and right. It sits
        // between fill and border so the border stays unlightened. At height 56 the inset is 3.36
        // and the highlight 19.6 pixels tall.
        canvas.FillRoundedRect(inset * 2f, inset, width - inset * 4f, height * 0.35f, Math.Max(0f, radius - inset), new Color(1f, 1f, 1f, 0.18f));
        canvas.StrokeRoundedRect(0, 0, width, height, radius, Math.Max(1f, height / 28f), border ?? new Color(0.15f, 0.05f, 0.08f, 0.9f));
        return canvas.Finish();
    }

    /// <summary>
    /// A disc of <paramref name="color"/> that fades out over the outer <paramref name="softness"/> fraction
    /// of its radius (0 gives a crisp anti-aliased edge): particles, lamps, glows.
    /// </summary>
    public static Texture Circle(int size, Color color, float softness = 0.5f)
    {
        size = ClampSize(size);
        // Clamp would pass NaN through, so non-finite values are replaced by the default first.
        softness = float.IsFinite(softness) ? Math.Clamp(softness, 0f, 1f) : 0.5f;
        var texture = new Texture("circle", size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The added 0.5 measures from the pixel's centre, which keeps the disc symmetric
                // for both odd and even sizes.
                float dx = x + 0.5f - r, dy = y + 0.5f - r, d = MathF.Sqrt(dx * dx + dy * dy);
                float edge = Math.Clamp(r - d + 0.5f, 0f, 1f);
                float inner = r * (1f - softness);
                // Testing softness first matters at 0, where inner equals r and the division would
                // be by zero. At size 64 and softness 0.5, fading starts at 16 pixels, and a pixel
                // 24 out gets 1 - SmoothStep(0.5) = 0.5.
                float fade = d <= inner || softness <= 0f ? 1f : 1f - SmoothStep((d - inner) / (r - inner));
                texture[x, y] = color.WithAlpha(color.A * edge * fade).ToColor32();
            }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>A stop sign's octagon of <paramref name="color"/> with a white rim, anti-aliased: the STOP badge.</summary>
    public static Texture Octagon(int size, Color color)
    {
        size = ClampSize(size);
        var texture = new Texture("octagon", size, size);
        float r = size * 0.5f, rim = size * 0.06f;
        // Distance to an octagon with flat sides facing the axes: the largest of |x|, |y| and (|x|+|y|)/√2.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x + 0.5f - r), dy = MathF.Abs(y + 0.5f - r);
                float d = MathF.Max(MathF.Max(dx, dy), (dx + dy) * 0.70710677f);
                // The shape is pulled in by one pixel so its blended edge fits inside the texture.
                // At size 64 coverage is full up to d = 30.5 and gone at 31.5.
                float outer = Math.Clamp(r - 1f - d + 0.5f, 0f, 1f);
                float inner = Math.Clamp(r - 1f - rim - d + 0.5f, 0f, 1f);
                // Inside the rim's inner edge this gives the requested colour, outside it white,
                // with a one-pixel blend between. Opacity comes from outer alone, so the alpha of
                // the colour passed in is not used.
                var c = Color.Lerp(Color.White, color, inner);
                texture[x, y] = c.WithAlpha(outer).ToColor32();
            }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// Shared painter for the terrain tiles: smooth noise picks a point between dark and light,
    /// then per-pixel grain scales its brightness. A grain of 0.07 means factors from 0.93 to 1.07.
    /// The grain is independent from pixel to pixel, so it shows no seam where tiles meet.
    /// </summary>
    private static Texture Field(string name, int size, Color dark, Color light, uint seed, int period, float grain)
    {
        size = ClampSize(size);
        var canvas = new Canvas2D(new Texture(name, size, size));
        var noise = new TileNoise(seed, period, 4);
        var rng = new Prng(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = Color.Lerp(dark, light, noise.Sample(x / (float)size, y / (float)size));
                canvas.Set(x, y, Shade(c, 1f + grain * rng.NextSigned()));
            }
        return canvas.Finish();
    }

    /// <summary>
    /// Modulates the canvas in place, multiplying each pixel's brightness and keeping its alpha.
    /// Samples are remapped so that 0.5 leaves a pixel unchanged, lower values darken and higher
    /// ones brighten; the caller still has to finish the canvas.
    /// </summary>
    private static void ApplyNoise(Canvas2D canvas, TileNoise noise, float amount, uint seed, float grain)
    {
        var rng = new Prng(seed);
        for (int y = 0; y < canvas.Height; y++)
            for (int x = 0; x < canvas.Width; x++)
            {
                float n = noise.Sample(x / (float)canvas.Width, y / (float)canvas.Height) * 2f - 1f;
                canvas.Set(x, y, Shade(canvas.Get(x, y), 1f + amount * n + grain * rng.NextSigned()));
            }
    }

    // 3×5 bitmaps of the digits, one bit per cell, top-left cell in bit 14.
    private static ReadOnlySpan<ushort> DigitBits =>
    [
        0b111101101101111, 0b010110010010111, 0b111001111100111, 0b111001111001111, 0b101101111001001,
        0b111100111001111, 0b111100111101111, 0b111001010010010, 0b111101111101111, 0b111101111001111,
    ];

    /// <summary>
    /// Draws the digits centred on (cx, cy). The number must not be negative, because a minus sign
    /// would index outside DigitBits; BodyPlain's clamp ensures that.
    /// </summary>
    private static void DrawNumber(Canvas2D canvas, int number, float cx, float cy, float height, Color color)
    {
        string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Whole-pixel cells so neighbouring cells meet without blended seams.
        float cell = Math.Max(1f, MathF.Floor(height / 5f)), advance = cell * 4f;
        // The last digit's trailing gap is subtracted before centring. Three digits with 2-pixel
        // cells span 3 × 8 - 2 = 22 pixels, so with cx = 32 the text starts at 21.
        float left = MathF.Round(cx - (text.Length * advance - cell) * 0.5f), top = MathF.Round(cy - cell * 2.5f);
        for (int i = 0; i < text.Length; i++)
        {
            int bits = DigitBits[text[i] - '0'];
            for (int b = 0; b < 15; b++)
                if ((bits & (1 << (14 - b))) != 0)
                    canvas.FillRect(left + i * advance + (b % 3) * cell, top + (b / 3) * cell, cell, cell, color);
        }
    }

    private static int ClampSize(int size) => Math.Clamp(size, 1, MaxSize);

    /// <summary>
    /// Scales brightness only: alpha is kept, and channels are clamped so factors above 1 saturate
    /// instead of overflowing.
    /// </summary>
    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    /// <summary>
    /// Eases from 0 to 1 with flat ends; 0.25 gives 0.0625 × 2.5 = 0.156. Clamping here lets
    /// callers pass raw ratios outside the range.
    /// </summary>
    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// 64-bit FNV-1a over the channels in R, G, B, A order, giving BodyBloody a repeatable seed
    /// from content. It relies on ulong multiplication wrapping, so it must stay in an unchecked
    /// context; changing constants or channel order would alter every splatter pattern.
    /// </summary>
    private static ulong Hash(Color32[] pixels)
    {
        ulong h = 14695981039346656037UL;
        foreach (var p in pixels)
        {
            h = (h ^ p.R) * 1099511628211UL;
            h = (h ^ p.G) * 1099511628211UL;
            h = (h ^ p.B) * 1099511628211UL;
            h = (h ^ p.A) * 1099511628211UL;
        }
        return h;
    }
}
