using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// The one way the game's screens build their UI: each piece is an element written out with its
/// own properties, placed in its parent's rectangle by named layout arguments.
/// <code>UiKit.Add(w, hud, "Tiempo", new UiText { Text = "01:30", FontSize = 54f }, anchor: UiKit.Top, at: new(0f, -20f), size: new(220f, 70f));</code>
/// The pivot follows the anchor unless given, so <c>at</c> reads as a margin from that edge or corner.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.08f, 0.08f, 0.1f, 1f);
    public static readonly Color Paper = new(0.98f, 0.97f, 0.94f, 1f);
    public static readonly Color Go = new(0.16f, 0.66f, 0.34f, 1f);
    public static readonly Color Stop = new(0.86f, 0.2f, 0.22f, 1f);
    public static readonly Color Accent = new(0.93f, 0.2f, 0.47f, 1f);
    public static readonly Color Calm = new(0.2f, 0.45f, 0.85f, 1f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A root object with a canvas; a higher <paramref name="sortOrder"/> draws over a lower one.</summary>
    public static SceneObject Canvas(World w, string name, int sortOrder = 0)
    {
        var o = w.CreateObject(name);
        o.Add(new Canvas { SortOrder = sortOrder });
        return o;
    }

    /// <summary>Adds a UI object holding <paramref name="element"/>, laid out in the parent's rectangle.</summary>
    public static T Add<T>(World w, SceneObject parent, string name, T element, Vector2? anchor = null, Vector2? pivot = null,
        Vector2 at = default, Vector2? size = null) where T : UiElement
    {
        var o = w.CreateObject(name, parent);
        o.Placement.LocalPosition = new Vector3(at, 0f);
        if (anchor is { } a) element.Anchor = a;
        if ((pivot ?? anchor) is { } p) element.Pivot = p;
        if (size is { } s) element.Size = s;
        o.Add(element);
        return element;
    }

    /// <summary>The dark veil over the screen behind a card: it takes the presses, so nothing behind it can be clicked.</summary>
    public static UiImage Dim(World w, SceneObject parent, string name = "Dim", Vector2? anchor = null, Vector2? size = null) =>
        Add(w, parent, name, new UiImage { Color = new Color(0.02f, 0.02f, 0.06f, 0.55f), Stretch = true, RaycastTarget = true }, anchor: anchor, size: size);

    /// <summary>A paper card with round corners, kept on screen, its centre <paramref name="at"/> from the parent's.</summary>
    public static SceneObject Card(World w, SceneObject parent, Vector2 size, Vector2 at = default) =>
        Add(w, parent, "Box", new UiImage { Color = Paper, CornerRadius = 26f, KeepOnScreen = true }, anchor: Centre, at: at, size: size).Owner;

    /// <summary>
    /// Adds <paramref name="button"/> with a centred white label filling it; <paramref name="onClick"/>
    /// runs on a click or on the button's key. Every button shrinks under the pointer and regrows
    /// (<see cref="PointerListener"/>) and carries the click hook (<see cref="ButtonSound"/>). It is
    /// placed where the layout arguments say but pivots on its centre, so it shrinks in place.
    /// </summary>
    public static UiButton Button(World w, SceneObject parent, string name, UiButton button, string label, float fontSize, Action onClick,
        Vector2? anchor = null, Vector2? pivot = null, Vector2 at = default, Vector2? size = null)
    {
        Add(w, parent, name, button, anchor, pivot, at, size);
        // Same rectangle at rest, scaled about its centre: move the pivot and the offset together.
        at += (Centre - button.Pivot) * button.Size;
        button.Pivot = Centre;
        button.Owner.Placement.LocalPosition = new Vector3(at, 0f);
        Add(w, button.Owner, "Label", new UiText { Text = label, FontSize = fontSize, Color = Color.White, Stretch = true });
        button.OnClick.Add(onClick);
        button.Owner.Add(new PointerListener());
        button.Owner.Add(new ButtonSound());
        return button;
    }

    /// <summary>A flat button face of one colour, lighter under the pointer and darker while pressed.</summary>
    public static UiButton Flat(Color color, Key key, string help, float radius = 12f) => new()
    {
        Color = color,
        HoverColor = Color.Lerp(color, Color.White, 0.18f),
        PressedColor = Color.Lerp(color, Color.Black, 0.25f),
        CornerRadius = radius,
        Shortcut = key,
        ShortcutHelp = help,
    };
}
