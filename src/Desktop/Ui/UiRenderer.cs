using System.Numerics;
using Brunela.Engine;
using Brunela.Game.UI;
using Raylib_cs;
using EngineColor = Brunela.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Brunela.Desktop;

/// <summary>
/// Draws every active canvas over the 3D view, in the UI system's order (canvases by sort order,
/// then each canvas's objects depth first, later children on top). Rectangles come from the UI
/// system in pixels with the origin at the bottom-left and are turned into raylib's top-left ones.
/// </summary>
internal sealed class UiRenderer
{
    private static readonly RlColor PlaceholderGrey = new(128, 128, 138, 255);

    private readonly TextureCache _textures;
    private readonly TextPainter _text;
    private readonly HelpOverlay _help;
    private readonly List<UiElement> _shortcuts = new();
    private readonly List<HelpNote> _notes = new();

    public UiRenderer(TextureCache textures, TextPainter text)
    {
        _textures = textures;
        _text = text;
        _help = new HelpOverlay(text);
    }

    public bool HelpVisible { get; set; }

    /// <summary>A pad is connected: the help lists its buttons.</summary>
    public bool PadConnected { get; set; }

    /// <summary>The keys' and stick's cursor while it is the pointer (window pixels, origin top-left), drawn over the UI.</summary>
    public (Vector2 At, bool Held)? Cursor { get; set; }

    /// <summary>The sound is off: a crossed-out speaker shows in the top-right corner.</summary>
    public bool Muted { get; set; }

    /// <summary>The data folder that cannot be written and why, told over the game for its first <see cref="NoticeSeconds"/>; null when all is well.</summary>
    public string? Notice { get; set; }

    public const float NoticeSeconds = 15f;

    public void Draw(World world)
    {
        _shortcuts.Clear();
        _notes.Clear();
        var canvases = world.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.Owner.ActiveInHierarchy) continue;
            // The help stands in for the cards and panels over the game (canvases above the HUD)
            // and for the panel in charge: their keys are listed, they are not drawn.
            Walk(world, c.Owner, world.Ui.ScaleOf(c), false, HelpVisible ? world.Ui.Modal : null, drawing: !HelpVisible || c.SortOrder <= 0);
        }
        if (Notice != null && world.Time.UnscaledClockTime < NoticeSeconds) DrawNotice(world, NoticeText(world, Notice));
        if (HelpVisible)
        {
            var ui = world.Ui;
            // Only the keys that answer now; a loop, as a predicate capturing the UI would be made
            // every frame. The how-to notes say how the game under the panel is played: they stay.
            if (ui.Modal != null)
                for (int k = _shortcuts.Count - 1; k >= 0; k--)
                    if (!ui.TakesInput(_shortcuts[k].Owner)) _shortcuts.RemoveAt(k);
            _help.Draw(world, _shortcuts, _notes, PadConnected);
        }
        else if (Cursor is { } cursor) DrawCursor(world, cursor.At, cursor.Held);
        if (Muted) DrawMutedMark(world); // over the help too: M is listed there
    }

    /// <summary>
    /// The cursor: a white ring with a dark rim and a dot at its point, so it reads on the grass and
    /// on the panels alike; pressed, it shrinks and fills.
    /// </summary>
    private static void DrawCursor(World world, Vector2 at, bool held)
    {
        float k = MathF.Max(0.6f, MathF.Min(world.ScreenWidth / 1280f, world.ScreenHeight / 720f));
        float r = (held ? 11f : 15f) * k;
        if (held) Raylib.DrawCircleV(at, r, new RlColor(255, 240, 120, 150));
        Raylib.DrawRing(at, r, r + 3.5f * k, 0f, 360f, 32, new RlColor(20, 20, 28, 220));
        Raylib.DrawRing(at, r - 2.5f * k, r, 0f, 360f, 32, RlColor.White);
        Raylib.DrawCircleV(at, 2.5f * k, new RlColor(20, 20, 28, 255));
    }

    private string _noticeText = "";
    private int _noticeVersion = -1;

    /// <summary>The notice in the player's language, made again only when the settings change.</summary>
    private string NoticeText(World world, string notice)
    {
        int version = world.Shared<AppSettings>().Version;
        if (version != _noticeVersion)
        {
            _noticeVersion = version;
            _noticeText = world.Text(DesktopServices.NoticeKey, notice);
        }
        return _noticeText;
    }

    /// <summary>A dark red box along the top edge of the screen, over what is there, with the notice in up to two lines.</summary>
    private void DrawNotice(World world, string notice)
    {
        float k = MathF.Min(world.ScreenWidth / 1280f, world.ScreenHeight / 720f);
        float w = MathF.Min(world.ScreenWidth - 40f * k, 980f * k), h = 64f * k;
        var box = new Rectangle((world.ScreenWidth - w) * 0.5f, 8f * k, w, h);
        RoundedRect(box, 14f * k, new RlColor(120, 18, 30, 235));
        var layout = _text.Layout(this, 0, notice);
        var inner = new Rectangle(box.X + 20f * k, box.Y + 8f * k, box.Width - 40f * k, box.Height - 16f * k);
        float size = 22f * k;
        size *= TextPainter.FitFactor(layout, size, inner.Width, inner.Height);
        _text.Draw(layout, inner, size, TextAlign.Center, TextVAlign.Middle, RlColor.White, false);
    }

    /// <summary>A speaker with a red cross on a dark rounded tile, under the HUD's top-right box.</summary>
    private static void DrawMutedMark(World world)
    {
        float k = MathF.Min(world.ScreenWidth / 1280f, world.ScreenHeight / 720f);
        float size = 52f * k;
        // On a 1280 by 720 screen the tile is 52 pixels wide with its top-left corner at (1208,
        // 104).
        var tile = new Rectangle(world.ScreenWidth - 20f * k - size, 104f * k, size, size);
        Raylib.DrawRectangleRounded(tile, 0.3f, 6, new RlColor(0, 0, 0, 150));
        float cx = tile.X + size * 0.36f, cy = tile.Y + size * 0.5f;
        Raylib.DrawRectangleRec(new Rectangle(cx - size * 0.2f, cy - size * 0.11f, size * 0.14f, size * 0.22f), RlColor.White);
        // The two triangles share a diagonal and form the speaker's cone, overlapping the body
        // slightly so no seam shows. Raylib wants the corners counter-clockwise; in the other
        // order the triangle is not drawn.
        Raylib.DrawTriangle(new System.Numerics.Vector2(cx - size * 0.07f, cy - size * 0.11f), new System.Numerics.Vector2(cx - size * 0.07f, cy + size * 0.11f),
            new System.Numerics.Vector2(cx + size * 0.1f, cy + size * 0.26f), RlColor.White);
        Raylib.DrawTriangle(new System.Numerics.Vector2(cx - size * 0.07f, cy - size * 0.11f), new System.Numerics.Vector2(cx + size * 0.1f, cy + size * 0.26f),
            new System.Numerics.Vector2(cx + size * 0.1f, cy - size * 0.26f), RlColor.White);
        var red = new RlColor(235, 60, 60, 255);
        float x0 = tile.X + size * 0.58f, x1 = tile.X + size * 0.86f, y0 = cy - size * 0.14f, y1 = cy + size * 0.14f;
        Raylib.DrawLineEx(new System.Numerics.Vector2(x0, y0), new System.Numerics.Vector2(x1, y1), MathF.Max(2f, 4f * k), red);
        Raylib.DrawLineEx(new System.Numerics.Vector2(x0, y1), new System.Numerics.Vector2(x1, y0), MathF.Max(2f, 4f * k), red);
    }

    /// <param name="hidden">A panel the help is drawn in place of (the pause panel, a question): its
    /// controls' keys are listed, but it is not drawn, so one panel shows at a time.</param>
    private void Walk(World world, SceneObject o, float k, bool greyed, SceneObject? hidden, bool drawing = true)
    {
        if (!o.ActiveSelf) return;
        if (o == hidden) drawing = false;
        UiElement? element = null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is HelpNote note) _notes.Add(note);
            else if (element == null && comps[i] is UiElement e) element = e;
        }

        if (element != null && element.Visible)
        {
            if (!drawing)
            {
                if (element is UiButton { Shortcut: not Key.None } sb) _shortcuts.Add(sb);
                else if (element is UiToggle { Shortcut: not Key.None } st) _shortcuts.Add(st);
            }
            else if (world.Ui.TryGetRect(o, out var r, out float scale))
            {
                var box = new Rectangle(r.X, world.ScreenHeight - r.Y - r.Height, r.Width, r.Height);
                DrawElement(world, element, r, box, k * scale, greyed);
            }
        }

        bool childGreyed = greyed || (element is UiButton b && !b.Interactable);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(world, children[i], k, childGreyed, hidden, drawing);
    }

    private void DrawElement(World world, UiElement element, ScreenRect rect, Rectangle box, float k, bool greyed)
    {
        // Other element types draw nothing themselves. Input fields are not passed the greyed
        // state, so they keep their colours under a disabled button.
        switch (element)
        {
            case UiText t:
                DrawText(t, box, k, greyed);
                break;
            case UiImage img:
                DrawImage(world, img, rect, box, k, greyed);
                break;
            case UiButton b:
                DrawButton(b, box, k, greyed);
                break;
            case UiToggle tg:
                DrawToggle(tg, box, k, greyed);
                break;
            case UiInputField f:
                DrawField(world, f, box, k);
                break;
        }
    }

    private void DrawText(UiText t, Rectangle box, float k, bool greyed)
    {
        if (t.TextSpan.IsEmpty) return;
        var layout = _text.Layout(t);
        var color = greyed ? Colors.Greyed(t.Color) : t.Color;
        float size = t.FontSize * k;
        if (t.ShrinkToFit) size *= TextPainter.FitFactor(layout, size, box.Width, box.Height);
        _text.Draw(layout, box, size, t.Align, t.VAlign, Colors.ToRl(color), t.Shadow);
    }

    private void DrawImage(World world, UiImage img, ScreenRect rect, Rectangle box, float k, bool greyed)
    {
        var color = greyed ? Colors.Greyed(img.Color) : img.Color;
        if (img.Sprite != null)
        {
            // Placed by the sprite's pivot unless it fills the rectangle; y flipped to raylib's top-left origin.
            ScreenRect s = img.SpriteRect(rect, k);
            DrawSprite(img.Sprite, new Rectangle(s.X, world.ScreenHeight - s.Y - s.Height, s.Width, s.Height), Colors.ToRl(color));
        }
        else RoundedRect(box, img.CornerRadius * k, Colors.ToRl(color));
    }

    private void DrawButton(UiButton b, Rectangle box, float k, bool greyed)
    {
        // The order decides: disabled beats pressed, and pressed beats hovered. A held button is
        // normally under the pointer as well, so testing hover first would hide the pressed
        // colour.
        EngineColor color = !b.Interactable || greyed ? Colors.Greyed(b.Color)
            : b.Pressed ? b.PressedColor
            : b.Hovered ? b.HoverColor
            : b.Color;
        if (b.Sprite != null) DrawSprite(b.Sprite, box, Colors.ToRl(color));
        else RoundedRect(box, b.CornerRadius * k, Colors.ToRl(color));
        // Disabled buttons are listed too; the help shows their rows dimmed.
        if (b.Shortcut != Key.None) _shortcuts.Add(b);
    }

    private void DrawToggle(UiToggle tg, Rectangle box, float k, bool greyed)
    {
        bool off = greyed || !tg.Interactable;
        if (tg.Shortcut != Key.None) _shortcuts.Add(tg);
        // The check box is 80% of the shorter side: a 200 by 40 element gets a 32 pixel square,
        // set in 4 pixels from the left and top.
        float side = MathF.Min(box.Height, box.Width) * 0.8f;
        var check = new Rectangle(box.X + (box.Height - side) * 0.5f, box.Y + (box.Height - side) * 0.5f, side, side);
        var fill = off ? Colors.Greyed(tg.Color) : tg.Color;
        // A radius of 0.18 of the side equals a roundness of 0.36, the value the hover outline
        // below uses, so both follow the same corners. Change them together.
        RoundedRect(check, side * 0.18f, Colors.ToRl(fill));
        if (tg.Hovered && !off) Raylib.DrawRectangleRoundedLinesEx(check, 0.36f, 6, MathF.Max(1f, 2f * k), new RlColor(255, 255, 255, 200));
        if (tg.IsOn)
        {
            var ink = off ? new RlColor(90, 90, 90, 200) : new RlColor(30, 150, 60, 255);
            float w = MathF.Max(2f, side * 0.14f);
            var a = new Vector2(check.X + side * 0.22f, check.Y + side * 0.52f);
            var m = new Vector2(check.X + side * 0.42f, check.Y + side * 0.72f);
            var z = new Vector2(check.X + side * 0.80f, check.Y + side * 0.28f);
            Raylib.DrawLineEx(a, m, w, ink);
            Raylib.DrawLineEx(m, z, w, ink);
            // A dot as wide as the stroke fills the notch where the two lines of the tick meet.
            Raylib.DrawCircleV(m, w * 0.5f, ink);
        }
        if (string.IsNullOrEmpty(tg.Label)) return;
        var layout = _text.Layout(tg, 0, tg.Label);
        float gap = side * 0.35f;
        // The width stops at zero when the check box leaves no room for a label.
        var labelBox = new Rectangle(check.X + side + gap, box.Y, MathF.Max(0f, box.X + box.Width - (check.X + side + gap)), box.Height);
        var ink2 = off ? new RlColor(200, 200, 200, 160) : RlColor.White;
        _text.Draw(layout, labelBox, MathF.Min(box.Height * 0.62f, 28f * k), TextAlign.Left, TextVAlign.Middle, ink2, true);
    }

    private void DrawField(World world, UiInputField f, Rectangle box, float k)
    {
        RoundedRect(box, 8f * k, Colors.ToRl(f.Color));
        if (f.Focused) Raylib.DrawRectangleRoundedLinesEx(box, Roundness(box, 8f * k), 8, MathF.Max(1f, 2.5f * k), new RlColor(60, 140, 255, 255));

        float size = MathF.Max(1f, f.FontSize * k);
        float pad = 10f * k;
        var inner = new Rectangle(box.X + pad, box.Y, MathF.Max(0f, box.Width - 2f * pad), box.Height);
        bool empty = string.IsNullOrEmpty(f.Text);
        // Placeholder and text have separate slots, so emptying the field and typing again does
        // not make them replace each other's layout.
        var layout = empty ? _text.Layout(f, 1, f.Placeholder) : _text.Layout(f, 0, f.Text);
        // Zero for an empty field, although the placeholder has a width, so the caret stands at
        // the start.
        float textWidth = empty ? 0f : TextPainter.Width(layout, size);
        // Keep the end of a long text (where the caret is) in view.
        float shift = MathF.Max(0f, textWidth + size * 0.3f - inner.Width);
        // Clips the part of a long text that is shifted out of the box. The clip stays on until
        // EndScissorMode, so do not return in between.
        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));
        // With an inner width of 200, a text of 250 and size 20, the shift is 250 + 6 - 200 = 56;
        // the text starts 56 pixels further left and the caret lands at 195, still inside.
        var at = new Rectangle(inner.X - shift, inner.Y, inner.Width + shift, inner.Height);
        if (!layout.IsEmpty)
            _text.Draw(layout, at, size, TextAlign.Left, TextVAlign.Middle, empty ? PlaceholderGrey : Colors.ToRl(f.TextColor), false);
        // The caret changes state every half second of the clock: 0.2 gives 0 and shows it, 0.7
        // gives 1 and hides it.
        if (f.Focused && ((int)(world.Time.UnscaledClockTime * 2f) & 1) == 0)
        {
            float x = inner.X - shift + textWidth + MathF.Max(1f, size * 0.05f);
            float h = size * 1.1f;
            Raylib.DrawRectangleRec(new Rectangle(x, box.Y + (box.Height - h) * 0.5f, MathF.Max(1.5f, size * 0.07f), h), Colors.ToRl(f.TextColor));
        }
        Raylib.EndScissorMode();
    }

    private void DrawSprite(Sprite sprite, Rectangle box, RlColor tint)
    {
        var tex = _textures.Get(sprite.Texture);
        var r = sprite.Rect;
        // Half a texel in from the edges, so filtering does not pull in the opposite edge of a repeating texture.
        var src = new Rectangle(r.X + 0.5f, r.Y + 0.5f, MathF.Max(0f, r.Width - 1f), MathF.Max(0f, r.Height - 1f));
        Raylib.DrawTexturePro(tex, src, box, Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// Raylib takes a fraction of half the shorter side, not a radius: 18 on a 560 by 430 panel
    /// gives 36 / 430, about 0.08. Larger radii stop at 1, and a rectangle without area gives 0
    /// instead of dividing by zero.
    /// </summary>
    internal static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0f ? 0f : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    internal static void RoundedRect(Rectangle r, float radius, RlColor c)
    {
        if (c.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        // Below half a pixel the rounding would not show, so a plain rectangle does.
        if (radius < 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), 8, c);
    }
}
