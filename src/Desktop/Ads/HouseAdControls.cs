using System.Numerics;
using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// Where a full-screen house ad's card, close control and call to action sit in the window (the
/// overlay draws them there), and the input that works them. While a full-screen ad is up it takes
/// every key and click: Esc, X or Enter, or a click on the ×, close it once its close control has
/// appeared; G or a click on the call to action follows it at once. Each press works on its own
/// frame, whatever was pressed before it or during an earlier ad; keys and pointer presses made
/// while the ad is up reach the game only once released. With no full-screen ad up, a click on the banner opens its page.
/// </summary>
internal sealed class HouseAdControls(SimulatedAdsLayer layer)
{
    public static readonly Key[] CloseKeys = [Key.Escape, Key.X, Key.Enter];
    public const Key ActionKey = Key.G;

    private bool _wasHeld;

    /// <summary>The layout's scale in a window: 1 at 1280 × 720.</summary>
    public static float Scale(int width, int height) => MathF.Min(width / 1280f, height / 720f);

    /// <summary>The ad's card, centred in the window.</summary>
    public static Rectangle Card(int width, int height)
    {
        float k = Scale(width, height);
        float cw = MathF.Min(width - 40f * k, 1040f * k), ch = MathF.Min(height - 40f * k, 640f * k);
        return new Rectangle((width - cw) * 0.5f, (height - ch) * 0.5f, cw, ch);
    }

    /// <summary>The close control (×) in the card's top-right corner.</summary>
    public static Rectangle CloseRect(Rectangle card, float k)
    {
        float size = 46f * k;
        return new Rectangle(card.X + card.Width - size - 16f * k, card.Y + 16f * k, size, size);
    }

    /// <summary>The call to action (PLAY NOW, or an app-open ad's way back to the game).</summary>
    public static Rectangle ActionRect(Rectangle card, float k) =>
        new(card.X + card.Width * 0.52f, card.Y + card.Height * 0.72f, 300f * k, 70f * k);

    /// <summary>
    /// One frame's input (window pixels, top-left origin). With a full-screen ad up it works the
    /// ad's controls and withholds everything from the world; returns true then.
    /// </summary>
    public bool Take(InputMapper keys, InputState world, int width, int height, int gameHeight, Vector2 pointer, bool held)
    {
        bool click = held && !_wasHeld;
        _wasHeld = held;
        var view = layer.FullScreen;
        if (view == null)
        {
            int bh = layer.BannerHeight(height);
            if (click && bh > 0 && pointer.Y >= height - bh) layer.ClickBanner();
            return false;
        }

        var card = Card(width, height);
        float k = Scale(width, height);
        bool close = click && Inside(pointer, CloseRect(card, k));
        foreach (var key in CloseKeys) close |= keys.Pressed(key);
        bool action = keys.Pressed(ActionKey) || (click && Inside(pointer, ActionRect(card, k)));
        keys.Withhold(world, gameHeight, held);
        if (action) layer.ClickThrough();
        else if (close) layer.Close();
        return true;
    }

    public static bool Inside(Vector2 p, Rectangle r) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
}
