using System.Numerics;
using Brunela.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brunela.Desktop;

/// <summary>
/// Draws the simulated layer's ads as house ads of the game, over everything else: the banner as
/// a strip along the bottom of the window (the game's UI is laid out above it), and a full-screen
/// ad as a card over a dark veil, with its close control in the top-right corner once it may be
/// closed, its call to action, the countdown of a rewarded video and what watching it gives.
/// Creatives promote the game's own modes (creative i the scene <c>HouseAds.Promoted[i]</c>) and
/// are drawn from primitives; the layer never picks the one of the screen on view. The controls
/// sit where <see cref="HouseAdControls"/> works them.
/// </summary>
internal sealed class HouseAdOverlay
{
    /// <summary>
    /// The highest number with a ready-made label. A longer wait shows 60 until the remaining time
    /// drops below that.
    /// </summary>
    private const int MaxCountdown = 60;

    private readonly SimulatedAdsLayer _layer;
    private readonly TextPainter _text;
    private readonly string[] _closeIn = new string[MaxCountdown + 1];
    private readonly string[] _rewardIn = new string[MaxCountdown + 1];

    /// <summary>
    /// Order matters: the entry at index 0 gets the traffic light and any other entry the spider,
    /// so a new creative also needs its own emblem branch in DrawBanner and DrawFullScreen.
    /// </summary>
    private static readonly Creative[] Creatives =
    [
        new("RED LIGHT", "Run on green. Freeze on red.", "The doll turns faster every level.\nHow far can you get?",
            new RlColor(200, 36, 72, 255), new RlColor(252, 120, 90, 255), new RlColor(255, 214, 90, 255)),
        new("SPIDER SQUASH", "Squash them before they get away.", "Combos, bombs and a boss\nat the end of every level.",
            new RlColor(36, 82, 60, 255), new RlColor(84, 176, 112, 255), new RlColor(250, 236, 120, 255)),
    ];

    /// <summary>
    /// The text and colours of one ad. Deep and Light are the two ends of the background gradient,
    /// and Accent fills the buttons and colours the full-screen tagline. The instance is also
    /// passed to Layout as the owner of its texts.
    /// </summary>
    private sealed class Creative(string title, string tagline, string pitch, RlColor deep, RlColor light, RlColor accent)
    {
        public string Title { get; } = title;
        public string Tagline { get; } = tagline;
        public string Pitch { get; } = pitch;
        public RlColor Deep { get; } = deep;
        public RlColor Light { get; } = light;
        public RlColor Accent { get; } = accent;
    }

    private readonly BannerSpace? _space;

    /// <param name="world">Whose screens say when the banner's strip is to be kept before the banner has loaded.</param>
    public HouseAdOverlay(SimulatedAdsLayer layer, TextPainter text, World? world = null)
    {
        _layer = layer;
        _space = world?.Shared<BannerSpace>();
        _text = text;
        for (int i = 0; i <= MaxCountdown; i++)
        {
            _closeIn[i] = $"Close in {i}";
            _rewardIn[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>What watching the video to its end gives (the game it was asked for goes on, with nothing added).</summary>
    public const string RewardEarned = "Done! Your game goes on";

    /// <summary>The countdown's label.</summary>
    public const string RewardCountdown = "Video ends in";

    /// <summary>A full-screen ad is up: the game is suspended behind it and gets no input.</summary>
    public bool FullScreenUp => _layer.FullScreen != null;

    /// <summary>
    /// Pixels at the bottom of a window <paramref name="height"/> tall that the banner takes: the
    /// banner's, or, while a screen that shows it is up and banners can load, the strip kept for
    /// it until it arrives; 0 otherwise.
    /// </summary>
    public int BannerHeight(int height)
    {
        int shown = _layer.BannerHeight(height);
        if (shown > 0) return shown;
        return _space is { Wanted: true } && _layer.Options.FillRate > 0 ? AdSize.Smart.HeightOn(height) : 0;
    }

    /// <summary>Draws the banner strip, then any full-screen ad above it.</summary>
    public void Draw(int width, int height)
    {
        int bh = _layer.BannerHeight(height);
        // The remainder wraps any index from 0 up onto the list: with two creatives, index 3 shows
        // the second. A negative index would fall outside the array.
        if (bh > 0) DrawBanner(width, height, bh, Creatives[_layer.BannerCreative % Creatives.Length]);
        var view = _layer.FullScreen;
        if (view != null) DrawFullScreen(width, height, view);
    }

    // ---- Banner ----------------------------------------------------------------------------------

    private void DrawBanner(int width, int height, int bh, Creative c)
    {
        var strip = new Rectangle(0, height - bh, width, bh);
        Raylib.DrawRectangleGradientH((int)strip.X, (int)strip.Y, (int)strip.Width, (int)strip.Height, c.Deep, c.Light);
        // A thin highlight along the top edge, 1/25 of the banner: 2 pixels at height 50. The
        // floor of 1 keeps it visible when the integer division gives 0.
        Raylib.DrawRectangle(0, height - bh, width, Math.Max(1, bh / 25), new RlColor(255, 255, 255, 90));

        // The banner is designed 50 units high, and its offsets, boxes and font sizes scale with
        // its real height, not the window's width. A 100-pixel banner gives s = 2.
        float s = bh / 50f;
        var tag = new Rectangle(8f * s, strip.Y + 6f * s, 30f * s, 16f * s);
        Raylib.DrawRectangleRounded(tag, 0.4f, 4, new RlColor(255, 200, 40, 255));
        // Layout gets an owner and a number along with the text. Labels of the same owner use
        // different numbers, which a new label should keep to.
        _text.Draw(_text.Layout(this, 1, "Ad"), tag, 12f * s, TextAlign.Center, TextVAlign.Middle, new RlColor(40, 30, 0, 255), false);

        float iconX = 70f * s, iconY = strip.Y + bh * 0.5f;
        if (ReferenceEquals(c, Creatives[0])) DrawTrafficLight(new Vector2(iconX, iconY), bh * 0.8f);
        else DrawSpider(new Vector2(iconX, iconY + bh * 0.08f), bh * 0.26f, new RlColor(30, 24, 30, 255));

        var title = _text.Layout(c, 1, c.Title);
        var titleBox = new Rectangle(110f * s, strip.Y, width * 0.3f, bh);
        _text.Draw(title, titleBox, 24f * s, TextAlign.Left, TextVAlign.Middle, RlColor.White, true);
        // Measured at the size the title is drawn with, so the tagline starts 18 units after its
        // real end. Change both sizes together, or the two texts may overlap.
        float titleW = TextPainter.Width(title, 24f * s);
        var tagline = _text.Layout(c, 2, c.Tagline);
        _text.Draw(tagline, new Rectangle(titleBox.X + titleW + 18f * s, strip.Y, width * 0.5f, bh), 17f * s, TextAlign.Left, TextVAlign.Middle,
            new RlColor(255, 255, 255, 230), false);

        // Anchored to the right edge: it starts 130 units in and is 110 wide, which leaves a
        // margin of 20.
        var play = new Rectangle(width - 130f * s, strip.Y + 9f * s, 110f * s, bh - 18f * s);
        Raylib.DrawRectangleRounded(play, 0.5f, 6, c.Accent);
        _text.Draw(_text.Layout(this, 2, "PLAY"), play, 18f * s, TextAlign.Center, TextVAlign.Middle, new RlColor(40, 30, 10, 255), false);
    }

    // ---- Full screen -----------------------------------------------------------------------------

    private void DrawFullScreen(int width, int height, FullScreenAdView view)
    {
        var c = Creatives[view.Creative % Creatives.Length];
        float k = HouseAdControls.Scale(width, height);
        Raylib.DrawRectangle(0, 0, width, height, new RlColor(8, 8, 14, 235));

        var card = HouseAdControls.Card(width, height);
        float cw = card.Width, ch = card.Height;
        Raylib.DrawRectangleGradientV((int)card.X, (int)card.Y, (int)card.Width, (int)card.Height, c.Light, c.Deep);
        Raylib.DrawRectangleLinesEx(card, MathF.Max(1f, 3f * k), new RlColor(255, 255, 255, 60));

        // Badge: what this is.
        var badge = new Rectangle(card.X + 20f * k, card.Y + 20f * k, 150f * k, 34f * k);
        Raylib.DrawRectangleRounded(badge, 0.5f, 6, new RlColor(255, 200, 40, 255));
        string kind = view.Kind switch
        {
            FullScreenAdKind.Rewarded => "Rewarded video",
            FullScreenAdKind.AppOpen => "Welcome back",
            FullScreenAdKind.BannerPage => "Sponsored",
            _ => "Advertisement",
        };
        _text.Draw(_text.Layout(this, 10 + (int)view.Kind, kind), badge, 18f * k, TextAlign.Center, TextVAlign.Middle, new RlColor(40, 30, 0, 255), false);
        if (view.IsTest)
            _text.Draw(_text.Layout(this, 20, "Test ad"), new Rectangle(badge.X + badge.Width + 14f * k, badge.Y, 160f * k, badge.Height), 18f * k,
                TextAlign.Left, TextVAlign.Middle, new RlColor(255, 255, 255, 200), false);

        // The picture: the mode's emblem, large, on the left half.
        var art = new Vector2(card.X + cw * 0.28f, card.Y + ch * 0.52f);
        Raylib.DrawCircleV(art, ch * 0.3f, new RlColor(255, 255, 255, 40));
        if (ReferenceEquals(c, Creatives[0])) DrawTrafficLight(art, ch * 0.5f);
        else DrawSpider(art, ch * 0.17f, new RlColor(28, 22, 28, 255));

        float textX = card.X + cw * 0.52f, textW = cw * 0.44f;
        var title = _text.Layout(c, 10, c.Title);
        float titleSize = 64f * k, titleW = TextPainter.Width(title, titleSize);
        if (titleW > textW && titleW > 0f) titleSize *= textW / titleW; // a long title shrinks to fit
        _text.Draw(title, new Rectangle(textX, card.Y + ch * 0.22f, textW, 80f * k), titleSize, TextAlign.Left, TextVAlign.Middle, RlColor.White, true);
        _text.Draw(_text.Layout(c, 11, c.Tagline), new Rectangle(textX, card.Y + ch * 0.22f + 84f * k, textW, 40f * k), 28f * k, TextAlign.Left, TextVAlign.Middle,
            c.Accent, true);
        _text.Draw(_text.Layout(c, 12, c.Pitch), new Rectangle(textX, card.Y + ch * 0.22f + 134f * k, textW, 60f * k), 21f * k, TextAlign.Left, TextVAlign.Top,
            new RlColor(255, 255, 255, 225), false);

        // The call to action: PLAY NOW takes the player to the game it shows (key G); an app-open
        // ad's goes back to the game once the ad may be closed, and is dimmed until then.
        var cta = HouseAdControls.ActionRect(card, k);
        bool appOpen = view.Kind == FullScreenAdKind.AppOpen;
        bool ready = !appOpen || view.CanClose;
        var accent = ready ? c.Accent : new RlColor(c.Accent.R, c.Accent.G, c.Accent.B, (byte)110);
        Raylib.DrawRectangleRounded(cta, 0.5f, 8, accent);
        var ink = new RlColor(40, 30, 10, ready ? 255 : 130);
        _text.Draw(_text.Layout(this, 30 + (appOpen ? 1 : 0), appOpen ? "CONTINUE TO GAME" : "PLAY NOW"), cta, 28f * k, TextAlign.Center, TextVAlign.Middle, ink, false);
        if (!appOpen)
            _text.Draw(_text.Layout(this, 32, "G"), new Rectangle(cta.X + cta.Width - 40f * k, cta.Y, 28f * k, cta.Height), 18f * k, TextAlign.Right, TextVAlign.Middle,
                new RlColor(40, 30, 10, 170), false);

        if (view.Kind == FullScreenAdKind.Rewarded) DrawRewardCountdown(card, k, view);
        DrawCloseControl(card, k, view);
    }

    private void DrawRewardCountdown(Rectangle card, float k, FullScreenAdView view)
    {
        var centre = new Vector2(card.X + card.Width - 90f * k, card.Y + card.Height - 62f * k);
        float r = 44f * k;
        if (!view.RewardEarned)
        {
            float done = view.RewardAfter <= 0 ? 1f : (float)Math.Clamp(view.Elapsed / view.RewardAfter, 0.0, 1.0);
            Raylib.DrawCircleV(centre, r, new RlColor(0, 0, 0, 120));
            Raylib.DrawRing(centre, r * 0.78f, r, -90f, -90f + 360f * done, 48, new RlColor(255, 214, 90, 255));
            _text.Draw(_text.Layout(this, 40, _rewardIn[Math.Min(view.SecondsToReward, MaxCountdown)]), new Rectangle(centre.X - r, centre.Y - r, 2 * r, 2 * r),
                34f * k, TextAlign.Center, TextVAlign.Middle, RlColor.White, false);
            _text.Draw(_text.Layout(this, 41, RewardCountdown), new Rectangle(centre.X - 220f * k, centre.Y - r, 160f * k, 2 * r), 22f * k, TextAlign.Right, TextVAlign.Middle,
                RlColor.White, true);
        }
        else
        {
            var box = new Rectangle(card.X + card.Width - 470f * k, centre.Y - 28f * k, 440f * k, 56f * k);
            Raylib.DrawRectangleRounded(box, 0.5f, 8, new RlColor(40, 160, 80, 255));
            _text.Draw(_text.Layout(this, 42, RewardEarned), box, 24f * k, TextAlign.Center, TextVAlign.Middle, RlColor.White, false);
        }
    }

    private void DrawCloseControl(Rectangle card, float k, FullScreenAdView view)
    {
        var at = HouseAdControls.CloseRect(card, k);
        float size = at.Width;
        if (!view.CanClose)
        {
            var pill = new Rectangle(at.X + at.Width - 150f * k, at.Y + 6f * k, 150f * k, size - 12f * k);
            Raylib.DrawRectangleRounded(pill, 0.5f, 6, new RlColor(0, 0, 0, 120));
            _text.Draw(_text.Layout(this, 50, _closeIn[Math.Min(view.SecondsToClose, MaxCountdown)]), pill, 18f * k, TextAlign.Center, TextVAlign.Middle,
                new RlColor(255, 255, 255, 220), false);
            return;
        }
        var centre = new Vector2(at.X + size * 0.5f, at.Y + size * 0.5f);
        bool hover = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), at);
        Raylib.DrawCircleV(centre, size * 0.5f, hover ? new RlColor(255, 255, 255, 255) : new RlColor(245, 245, 245, 230));
        float arm = size * 0.2f, thick = MathF.Max(2f, 4f * k);
        var ink = new RlColor(30, 30, 36, 255);
        Raylib.DrawLineEx(centre + new Vector2(-arm, -arm), centre + new Vector2(arm, arm), thick, ink);
        Raylib.DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), thick, ink);
        _text.Draw(_text.Layout(this, 51, "Esc"), new Rectangle(at.X - 70f * k, at.Y, 60f * k, size), 18f * k, TextAlign.Right, TextVAlign.Middle,
            new RlColor(255, 255, 255, 200), false);
    }

    // ---- Emblems ---------------------------------------------------------------------------------

    /// <summary>A traffic lamp <paramref name="height"/> tall centred on <paramref name="centre"/>: red on, green off.</summary>
    private static void DrawTrafficLight(Vector2 centre, float height)
    {
        float w = height * 0.42f;
        var body = new Rectangle(centre.X - w * 0.5f, centre.Y - height * 0.5f, w, height);
        Raylib.DrawRectangleRounded(body, 0.35f, 8, new RlColor(34, 34, 40, 255));
        // The lamps sit 22% of the height above and below the centre. For a height of 100 the body
        // is 42 wide and each lamp has a radius of 12.6, which leaves a gap between them.
        float r = w * 0.3f;
        Raylib.DrawCircleV(new Vector2(centre.X, centre.Y - height * 0.22f), r, new RlColor(255, 40, 40, 255));
        Raylib.DrawCircleV(new Vector2(centre.X, centre.Y + height * 0.22f), r, new RlColor(40, 90, 50, 255));
    }

    /// <summary>A spider: a body of <paramref name="radius"/>, a head and eight bent legs.</summary>
    private static void DrawSpider(Vector2 centre, float radius, RlColor ink)
    {
        float thick = MathF.Max(2f, radius * 0.14f);
        // The side factor of -1 or 1 mirrors the X offsets, so both halves share the same four leg
        // angles.
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 4; i++)
            {
                // The angles are -50°, -17°, 16° and 49°. Y grows downwards on screen, so the
                // negative ones raise the knee and the legs fan out from top to bottom.
                float a = (-50f + i * 33f) * MathF.PI / 180f;
                var knee = centre + new Vector2(side * MathF.Cos(a) * radius * 1.5f, MathF.Sin(a) * radius * 1.2f - radius * 0.5f);
                // Every foot lies further out and lower than its knee, whatever the angle, which
                // gives each leg its bend.
                var foot = knee + new Vector2(side * radius * 0.6f, radius * 0.9f);
                Raylib.DrawLineEx(centre, knee, thick, ink);
                Raylib.DrawLineEx(knee, foot, thick, ink);
            }
        // Drawn after the legs, whose lines start at the centre, so the body hides their inner
        // ends. The head then overlaps its top edge, and the eyes come last to stay visible on the
        // head.
        Raylib.DrawCircleV(centre, radius, ink);
        Raylib.DrawCircleV(centre - new Vector2(0f, radius * 1.05f), radius * 0.55f, ink);
        var eye = new RlColor(255, 60, 60, 255);
        Raylib.DrawCircleV(centre + new Vector2(-radius * 0.2f, -radius * 1.15f), radius * 0.12f, eye);
        Raylib.DrawCircleV(centre + new Vector2(radius * 0.2f, -radius * 1.15f), radius * 0.12f, eye);
    }
}
