/*
 * Creates the screens' UI pieces, each as a new scene object under a given parent, placed by a
 * local offset and carrying one UI component. Text, Box and Button return that component, whose
 * Owner is the object to parent further pieces to; Canvas and Group return the object itself. All
 * three component builders pivot a piece at its own anchor, so offsets are measured from the
 * matching edge, corner or centre. The class keeps no state beyond its shared colours.
 */
using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.Scenes;

/// <summary>Builds the common UI pieces of the game's screens: texts, buttons with labels, boxes.</summary>
public static class UiKit
{
    /// <summary>
    /// One palette for all callers, so a change here recolours every screen that uses the name.
    /// </summary>
    public static readonly Color Ink = new(0.08f, 0.08f, 0.1f, 1f);
    public static readonly Color Paper = new(0.98f, 0.97f, 0.94f, 1f);
    public static readonly Color Go = new(0.16f, 0.66f, 0.34f, 1f);
    public static readonly Color Stop = new(0.86f, 0.2f, 0.22f, 1f);
    public static readonly Color Accent = new(0.93f, 0.2f, 0.47f, 1f);
    public static readonly Color Calm = new(0.2f, 0.45f, 0.85f, 1f);

    /// <summary>
    /// Created without a parent, as the root of a screen; a higher sort order is drawn over a lower
    /// one.
    /// </summary>
    public static SceneObject Canvas(World w, string name, int sortOrder = 0)
    {
        var o = w.CreateObject(name);
        o.Add(new Canvas { SortOrder = sortOrder });
        return o;
    }

    /// <summary>An empty object that fills its parent (a group to show, hide or animate).</summary>
    public static SceneObject Group(World w, string name, SceneObject parent, bool active = true)
    {
        var o = w.CreateObject(name, parent);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// Without a box the text gets 600 by 1.4 times its font size, so size 20 gives 600 by 28;
    /// without a colour it is white.
    /// </summary>
    public static UiText Text(World w, string name, SceneObject parent, string text, float size, Vector2 anchor, Vector2 offset,
        Vector2? box = null, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var o = w.CreateObject(name, parent);
        o.Placement.LocalPosition = new Vector3(offset, 0f);
        return o.Add(new UiText
        {
            Text = text,
            FontSize = size,
            Anchor = anchor,
            Pivot = PivotFor(anchor),
            Size = box ?? new Vector2(600f, size * 1.4f),
            Color = color ?? Color.White,
            Align = align,
        });
    }

    /// <summary>
    /// With anchor (1, 1) and offset (-20, -16), the box's top right corner sits 20 left of and 16
    /// below the parent's. Pass radius 0 for square corners.
    /// </summary>
    public static UiImage Box(World w, string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color,
        float radius = 18f, Sprite? sprite = null)
    {
        var o = w.CreateObject(name, parent);
        o.Placement.LocalPosition = new Vector3(offset, 0f);
        return o.Add(new UiImage { Anchor = anchor, Pivot = PivotFor(anchor), Size = size, Color = color, CornerRadius = radius, Sprite = sprite });
    }

    /// <summary>A button with a centred label; <paramref name="onClick"/> runs on click or on <paramref name="key"/>.</summary>
    public static UiButton Button(World w, string name, SceneObject parent, string label, Vector2 anchor, Vector2 offset, Vector2 size,
        Color color, Key key, string help, Action onClick, float fontSize = 30f)
    {
        var o = w.CreateObject(name, parent);
        o.Placement.LocalPosition = new Vector3(offset, 0f);
        // Hover and pressed shades derive from the base colour: a channel of 0.16 becomes about
        // 0.31 on hover and 0.12 when pressed.
        var b = o.Add(new UiButton
        {
            Anchor = anchor,
            Pivot = PivotFor(anchor),
            Size = size,
            Color = color,
            HoverColor = Color.Lerp(color, Color.White, 0.18f),
            PressedColor = Color.Lerp(color, Color.Black, 0.25f),
            Shortcut = key,
            ShortcutHelp = help,
        });
        b.OnClick.Add(onClick);
        // The label is a child that stretches over the button, so it follows the button's size. It
        // is always white, so the base colour needs to be dark enough to read against.
        var t = w.CreateObject("Label", o).Add(new UiText { Text = label, FontSize = fontSize, Stretch = true, Color = Color.White });
        _ = t;
        return b;
    }

    /// <summary>Anchoring at an edge or corner pivots there too, so offsets read as margins.</summary>
    private static Vector2 PivotFor(Vector2 anchor) => anchor;
}
