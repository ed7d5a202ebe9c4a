using System.Numerics;
using Brunela.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brunela.Desktop;

/// <summary>
/// Draws the simulated layer's ads as house ads of the game, over everything else: the banner as
/// a strip along the bottom of the window (the game's UI is laid out above it), and a full-screen
/// ad as a card over a dark veil, with its close control in the top-right corner once it may be
/// closed, the countdown of a rewarded video and the reward it granted. Creatives promote the
/// game's own modes and are drawn from primitives. While a full-screen ad is up it takes the
/// input: a click on the close control or Esc, X or Enter closes it.
/// </summary>
internal sealed class HouseAdOverlay
{
    private const int MaxCountdown = 60;

    private readonly SimulatedAdsLayer _layer;
    private readonly TextPainter _text;
    private readonly string[] _closeIn = new string[MaxCountdown + 1];
    private readonly string[] _rewardIn = new string[MaxCountdown + 1];
    private readonly string _rewardEarned;
    private Rectangle _closeRect;

    private static readonly Creative[] Creatives =
    [
        new("RED LIGHT", "Run on green. Freeze on red.", "The doll turns faster every level.\nHow far can you get?",
            new RlColor(200, 36, 72, 255), new RlColor(252, 120, 90, 255), new RlColor(255, 214, 90, 255)),
        new("SPIDER SQUASH", "Squash them before they get away.", "Combos, bombs and a boss\nat the end of every level.",
            new RlColor(36, 82, 60, 255), new RlColor(84, 176, 112, 255), new RlColor(250, 236, 120, 255)),
    ];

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
        _rewardEarned = $"Reward granted: {layer.Options.Reward.Amount:0.##} {layer.Options.Reward.Type}";
    }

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

    /// <summary>Input while a full-screen ad is up (or a click on the banner). True when the ad used it.</summary>
    public bool HandleInput(int height, bool closeKey)
    {
        var view = _layer.FullScreen;
        bool click = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var mouse = Raylib.GetMousePosition();
        if (view == null)
        {
            int bh = _layer.BannerHeight(height);
            if (click && bh > 0 && mouse.Y >= height - bh) return _layer.ClickBanner();
            return false;
        }
        if (closeKey || (click && Raylib.CheckCollisionPointRec(mouse, _closeRect))) _layer.Close();
        return true;
    }

    /// <summary>Draws the banner strip, then any full-screen ad above it.</summary>
    public void Draw(int width, int height)
    {
        int bh = _layer.BannerHeight(height);
        if (bh > 0) DrawBanner(width, height, bh, Creatives[_layer.BannerCreative % Creatives.Length]);
        var view = _layer.FullScreen;
        if (view != null) DrawFullScreen(width, height, view);
    }

    // ---- Banner ----------------------------------------------------------------------------------

    private void DrawBanner(int width, int height, int bh, Creative c)
    {
        var strip = new Rectangle(0, height - bh, width, bh);
        Raylib.DrawRectangleGradientH((int)strip.X, (int)strip.Y, (int)strip.Width, (int)strip.Height, c.Deep, c.Light);
        Raylib.DrawRectangle(0, height - bh, width, Math.Max(1, bh / 25), new RlColor(255, 255, 255, 90));

        float s = bh / 50f;
        var tag = new Rectangle(8f * s, strip.Y + 6f * s, 30f * s, 16f * s);
        Raylib.DrawRectangleRounded(tag, 0.4f, 4, new RlColor(255, 200, 40, 255));
        _text.Draw(_text.Layout(this, 1, "Ad"), tag, 12f * s, TextAlign.Center, TextVAlign.Middle, new RlColor(40, 30, 0, 255), false);

        float iconX = 70f * s, iconY = strip.Y + bh * 0.5f;
        if (ReferenceEquals(c, Creatives[0])) DrawTrafficLight(new Vector2(iconX, iconY), bh * 0.8f);
        else DrawSpider(new Vector2(iconX, iconY + bh * 0.08f), bh * 0.26f, new RlColor(30, 24, 30, 255));

        var title = _text.Layout(c, 1, c.Title);
        var titleBox = new Rectangle(110f * s, strip.Y, width * 0.3f, bh);
        _text.Draw(title, titleBox, 24f * s, TextAlign.Left, TextVAlign.Middle, RlColor.White, true);
        float titleW = TextPainter.Width(title, 24f * s);
        var tagline = _text.Layout(c, 2, c.Tagline);
        _text.Draw(tagline, new Rectangle(titleBox.X + titleW + 18f * s, strip.Y, width * 0.5f, bh), 17f * s, TextAlign.Left, TextVAlign.Middle,
            new RlColor(255, 255, 255, 230), false);

        var play = new Rectangle(width - 130f * s, strip.Y + 9f * s, 110f * s, bh - 18f * s);
        Raylib.DrawRectangleRounded(play, 0.5f, 6, c.Accent);
        _text.Draw(_text.Layout(this, 2, "PLAY"), play, 18f * s, TextAlign.Center, TextVAlign.Middle, new RlColor(40, 30, 10, 255), false);
    }

    // ---- Full screen -----------------------------------------------------------------------------

    private void DrawFullScreen(int width, int height, FullScreenAdView view)
    {
        var c = Creatives[view.Creative % Creatives.Length];
        float k = MathF.Min(width / 1280f, height / 720f);
        Raylib.DrawRectangle(0, 0, width, height, new RlColor(8, 8, 14, 235));

        float cw = MathF.Min(width - 40f * k, 1040f * k), ch = MathF.Min(height - 40f * k, 640f * k);
        var card = new Rectangle((width - cw) * 0.5f, (height - ch) * 0.5f, cw, ch);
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

        var cta = new Rectangle(textX, card.Y + ch * 0.72f, 300f * k, 70f * k);
        Raylib.DrawRectangleRounded(cta, 0.5f, 8, c.Accent);
        string action = view.Kind == FullScreenAdKind.AppOpen ? "CONTINUE TO GAME" : "PLAY NOW";
        _text.Draw(_text.Layout(this, 30 + (view.Kind == FullScreenAdKind.AppOpen ? 1 : 0), action), cta, 28f * k, TextAlign.Center, TextVAlign.Middle,
            new RlColor(40, 30, 10, 255), false);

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
            _text.Draw(_text.Layout(this, 41, "Reward in"), new Rectangle(centre.X - 220f * k, centre.Y - r, 160f * k, 2 * r), 22f * k, TextAlign.Right, TextVAlign.Middle,
                RlColor.White, true);
        }
        else
        {
            var box = new Rectangle(card.X + card.Width - 470f * k, centre.Y - 28f * k, 440f * k, 56f * k);
            Raylib.DrawRectangleRounded(box, 0.5f, 8, new RlColor(40, 160, 80, 255));
            _text.Draw(_text.Layout(this, 42, _rewardEarned), box, 24f * k, TextAlign.Center, TextVAlign.Middle, RlColor.White, false);
        }
    }

    private void DrawCloseControl(Rectangle card, float k, FullScreenAdView view)
    {
        float size = 46f * k;
        var at = new Rectangle(card.X + card.Width - size - 16f * k, card.Y + 16f * k, size, size);
        if (!view.CanClose)
        {
            _closeRect = default;
            var pill = new Rectangle(at.X + at.Width - 150f * k, at.Y + 6f * k, 150f * k, size - 12f * k);
            Raylib.DrawRectangleRounded(pill, 0.5f, 6, new RlColor(0, 0, 0, 120));
            _text.Draw(_text.Layout(this, 50, _closeIn[Math.Min(view.SecondsToClose, MaxCountdown)]), pill, 18f * k, TextAlign.Center, TextVAlign.Middle,
                new RlColor(255, 255, 255, 220), false);
            return;
        }
        _closeRect = at;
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
        float r = w * 0.3f;
        Raylib.DrawCircleV(new Vector2(centre.X, centre.Y - height * 0.22f), r, new RlColor(255, 40, 40, 255));
        Raylib.DrawCircleV(new Vector2(centre.X, centre.Y + height * 0.22f), r, new RlColor(40, 90, 50, 255));
    }

    /// <summary>A spider: a body of <paramref name="radius"/>, a head and eight bent legs.</summary>
    private static void DrawSpider(Vector2 centre, float radius, RlColor ink)
    {
        float thick = MathF.Max(2f, radius * 0.14f);
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 4; i++)
            {
                float a = (-50f + i * 33f) * MathF.PI / 180f;
                var knee = centre + new Vector2(side * MathF.Cos(a) * radius * 1.5f, MathF.Sin(a) * radius * 1.2f - radius * 0.5f);
                var foot = knee + new Vector2(side * radius * 0.6f, radius * 0.9f);
                Raylib.DrawLineEx(centre, knee, thick, ink);
                Raylib.DrawLineEx(knee, foot, thick, ink);
            }
        Raylib.DrawCircleV(centre, radius, ink);
        Raylib.DrawCircleV(centre - new Vector2(0f, radius * 1.05f), radius * 0.55f, ink);
        var eye = new RlColor(255, 60, 60, 255);
        Raylib.DrawCircleV(centre + new Vector2(-radius * 0.2f, -radius * 1.15f), radius * 0.12f, eye);
        Raylib.DrawCircleV(centre + new Vector2(radius * 0.2f, -radius * 1.15f), radius * 0.12f, eye);
    }
}
