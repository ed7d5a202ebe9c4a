using System.Numerics;

namespace Brunela.Engine.UI;

/// <summary>
/// Lays out canvases and routes the pointer and keys to UI controls. A press that lands on a
/// control belongs to the UI (<see cref="InputState.PointerOverUi"/>); the rest goes to the game.
/// Draw and hit order: canvases by sort order, then their objects depth first (later on top).
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _elements = new();
    private readonly List<UiButton> _buttons = new();
    private readonly List<UiToggle> _toggles = new();
    private SceneObject? _pressedObject;
    private UiElement? _pressedElement;
    private UiElement? _hovered;
    /// <summary>
    /// Whether the latest press landed on a control. It outlasts the release by one call, so the
    /// release still counts as the UI's.
    /// </summary>
    private bool _pressOnUi;

    internal UiSystem(World world) => _world = world;

    public IReadOnlyList<Canvas> Canvases => _canvases;
    public UiInputField? FocusedField { get; private set; }

    /// <summary>
    /// While set (a pause menu, a question), only the controls under this object take the pointer
    /// and their keys; the rest of the UI still draws. Cleared by a scene load.
    /// </summary>
    public SceneObject? Modal
    {
        get => _modal;
        set
        {
            if (value == _modal) return;
            _modal = value;
            ModalChangedFrame = _world.Time.FrameCount;
        }
    }

    private SceneObject? _modal;

    /// <summary>The frame in which <see cref="Modal"/> last changed: a key that opened or closed a panel presses nothing else in it.</summary>
    public int ModalChangedFrame { get; private set; } = -1;

    /// <summary>Whether a control takes input now: always without a modal, else only under it.</summary>
    public bool TakesInput(SceneObject o) => Under(o, ActiveModal);

    /// <summary>
    /// A modal that is inactive counts as none, so hiding its panel gives input back to the rest of
    /// the UI even while Modal stays set.
    /// </summary>
    private SceneObject? ActiveModal => Modal is { ActiveInHierarchy: true } m ? m : null;

    /// <summary>
    /// Climbs from the object to the root; the modal object itself counts as under it.
    /// </summary>
    private static bool Under(SceneObject o, SceneObject? modal)
    {
        if (modal == null) return true;
        for (var p = o; p != null; p = p.Parent)
            if (p == modal) return true;
        return false;
    }

    /// <summary>What text fields accept as typed: the desktop sets its font's glyphs.</summary>
    public IGlyphSet Glyphs { get; set; } = PrintableGlyphs.Instance;

    /// <summary>How wide texts are drawn: the desktop sets its font's measure; headless, an estimate.</summary>
    public ITextMeasure Measure { get; set; } = EstimatedTextMeasure.Instance;

    /// <summary>
    /// Buttons and toggles also get lists of their own, which RouteKeys scans for shortcuts in the
    /// order they were added.
    /// </summary>
    internal void Add(UiElement e)
    {
        _elements.Add(e);
        if (e is UiButton b) _buttons.Add(b);
        if (e is UiToggle t) _toggles.Add(t);
    }

    /// <summary>
    /// Forgetting a pressed element here means the coming release sends it neither a pointer-up nor
    /// a click.
    /// </summary>
    internal void Remove(UiElement e)
    {
        _elements.Remove(e);
        if (e is UiButton b) _buttons.Remove(b);
        if (e is UiToggle t) _toggles.Remove(t);
        if (FocusedField == e) FocusedField = null;
        if (_pressedElement == e) { _pressedElement = null; _pressedObject = null; }
        if (_hovered == e) _hovered = null;
    }

    internal void AddCanvas(Canvas c)
    {
        _canvases.Add(c);
        // List.Sort is not stable, so equal sort orders are settled by owner Id: two canvases at 0
        // with Ids 7 and 3 are always ordered 3, 7.
        _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Owner.Id.CompareTo(b.Owner.Id));
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Pixels per reference unit for a canvas at the current window size.</summary>
    public float ScaleOf(Canvas c) =>
        MathF.Min(_world.ScreenWidth / MathF.Max(1f, c.ReferenceWidth), _world.ScreenHeight / MathF.Max(1f, c.ReferenceHeight));

    /// <summary>The canvas an object belongs to, or null.</summary>
    public static Canvas? CanvasOf(SceneObject o)
    {
        // Starts at the object itself, so a canvas's own object finds that canvas, and with nested
        // canvases the nearest one wins.
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.Get<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The object's rectangle in screen pixels and its accumulated scale.</summary>
    public bool TryGetRect(SceneObject o, out ScreenRect rect, out float scale)
    {
        var canvas = CanvasOf(o);
        if (canvas == null) { rect = default; scale = 1f; return false; }
        Compute(o, canvas, ScaleOf(canvas), out rect, out scale);
        return true;
    }

    /// <summary>Where an image's sprite is drawn, in screen pixels (see <see cref="UiImage.SpriteRect"/>).</summary>
    public bool TryGetSpriteRect(UiImage image, out ScreenRect rect)
    {
        Canvas? canvas = CanvasOf(image.Owner);
        if (canvas == null)
        {
            rect = default;
            return false;
        }
        Compute(image.Owner, canvas, ScaleOf(canvas), out ScreenRect box, out float scale);
        // The accumulated scale leaves out the canvas factor, so the two are multiplied to get
        // screen pixels per sprite pixel.
        rect = image.SpriteRect(box, ScaleOf(canvas) * scale);
        return true;
    }

    /// <summary>
    /// Recurses up to the canvas, whose rectangle is the whole window, then places each object in
    /// its parent's rectangle on the way back. With k = 1.5 in a 1920x1080 window, a centred 100x30
    /// element moved by (10, 0) has its pivot at (975, 540), measures 150x45 and starts at (900,
    /// 517.5).
    /// </summary>
    private void Compute(SceneObject o, Canvas canvas, float k, out ScreenRect rect, out float scale)
    {
        if (o == canvas.Owner || o.Parent == null)
        {
            rect = new ScreenRect(0, 0, _world.ScreenWidth, _world.ScreenHeight);
            scale = 1f;
            return;
        }
        Compute(o.Parent, canvas, k, out var parent, out float parentScale);
        var p = o.Placement;
        var ls = p.LocalScale;
        float sx = parentScale * ls.X, sy = parentScale * ls.Y;
        // Uses the parent's scale, not the object's own, so scaling an object leaves its pivot
        // where it is.
        var offset = new Vector2(p.LocalPosition.X, p.LocalPosition.Y) * k * parentScale;
        var el = o.Get<UiElement>();
        if (el == null || el.Stretch)
        {
            var c = parent.Center + offset;
            // The parent's size already contains k and the parent's scale, so only the local scale
            // is applied; sx would count the parent's twice.
            float w = parent.Width * ls.X, h = parent.Height * ls.Y;
            rect = new ScreenRect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
        }
        else
        {
            var anchor = new Vector2(parent.X + parent.Width * el.Anchor.X, parent.Y + parent.Height * el.Anchor.Y) + offset;
            float w = el.Size.X * k * sx, h = el.Size.Y * k * sy;
            rect = new ScreenRect(anchor.X - el.Pivot.X * w, anchor.Y - el.Pivot.Y * h, w, h);
        }
        // One number stands for both axes, and children are laid out with it: a local scale of (2,
        // 0.5) under a parent at 1 hands down 0.5.
        scale = MathF.Min(sx, sy);
    }

    public void Focus(UiInputField? field)
    {
        if (FocusedField == field) return;
        if (FocusedField != null) FocusedField.Focused = false;
        FocusedField = field;
        if (field != null) field.Focused = true;
    }

    /// <summary>The topmost pointer target under a screen point, or null.</summary>
    public UiElement? HitTest(Vector2 point)
    {
        UiElement? hit = null;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            // HitWalk checks only ActiveSelf from here down, so inactive ancestors of the canvas
            // have to be ruled out first.
            if (!c.Owner.ActiveInHierarchy) continue;
            HitWalk(c.Owner, c, ScaleOf(c), point, ref hit);
        }
        return hit;
    }

    /// <summary>
    /// Visits an object before its children and lets later hits overwrite earlier ones, so the last
    /// in draw order wins. Children are tested even where they reach outside their parent's
    /// rectangle, but an inactive object hides its whole subtree.
    /// </summary>
    private void HitWalk(SceneObject o, Canvas canvas, float k, Vector2 point, ref UiElement? hit)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiElement e && e.RaycastTarget && e.Visible && TakesInput(o))
            {
                Compute(o, canvas, k, out var r, out _);
                if (r.Contains(point)) hit = e;
                break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) HitWalk(children[i], canvas, k, point, ref hit);
    }

    /// <summary>
    /// Press and release are separate checks, so a tap that begins and ends within one frame still
    /// gives down, up and click in a single call.
    /// </summary>
    internal void RoutePointer()
    {
        var input = _world.Input;
        var pos = input.PointerPosition;

        var hover = HitTest(pos);
        if (hover != _hovered)
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = hover;
            if (hover != null) hover.Hovered = true;
        }

        if (input.PointerPressed)
        {
            _pressOnUi = hover != null;
            if (hover != null)
            {
                _pressedElement = hover;
                _pressedObject = hover.Owner;
                hover.Pressed = true;
                // The cast gives null for anything but a text field, so pressing a button or
                // toggle also takes the focus away.
                Focus(hover as UiInputField);
                SendDown(hover.Owner, pos);
            }
            else Focus(null);
        }
        // Set after the press is handled, so the game sees the flag in the same frame, and kept
        // through the release frame.
        input.PointerOverUi = _pressOnUi && (input.PointerHeld || input.PointerPressed || input.PointerReleased);

        if (input.PointerReleased)
        {
            var pressed = _pressedElement;
            var obj = _pressedObject;
            // Cleared before any handler runs, so handlers find no press still pending.
            _pressedElement = null;
            _pressedObject = null;
            if (pressed != null)
            {
                pressed.Pressed = false;
                // The object that took the press gets the up even when the pointer has left it.
                // The click also needs the release to be over the same element, and activity is
                // checked after the handler, which may have switched the object off.
                if (obj != null && !obj.IsDestroyed) SendUp(obj, pos);
                if (pressed == hover && pressed.Owner.ActiveInHierarchy) Activate(pressed);
            }
        }
        else if (!input.PointerHeld)
        {
            _pressOnUi = false;
        }

        // Keys come last, so a field focused by this frame's press already receives this frame's
        // characters.
        RouteKeys(input);
    }

    private void Activate(UiElement e)
    {
        switch (e)
        {
            case UiButton b when b.Interactable:
                Click(b);
                break;
            case UiToggle t when t.Interactable:
                Flip(t);
                break;
        }
    }

    private void RouteKeys(InputState input)
    {
        var field = FocusedField;
        if (field != null)
        {
            if (!field.Owner.ActiveInHierarchy) { Focus(null); return; }
            var typed = input.Typed;
            // Characters go in before Backspace and Enter are looked at, so a submit in the same
            // frame includes them.
            for (int i = 0; i < typed.Count; i++) TypeInto(field, typed[i]);
            if (input.KeyPressed(Key.Backspace)) Backspace(field);
            if (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Escape))
            {
                // Focus is dropped before submitting, so a handler can focus this or another field
                // and have it last. Escape alone leaves without submitting.
                Focus(null);
                if (input.KeyPressed(Key.Enter)) Submit(field);
            }
            return; // keys go to the field while it has the focus
        }
        // The modal as the frame found it: a key that opens or closes a modal panel presses nothing
        // else this frame, neither on the panel it opened nor on the one under it.
        var modal = ActiveModal;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.Shortcut == Key.None || !input.KeyPressed(b.Shortcut)) continue;
            if (!b.Owner.ActiveInHierarchy || !b.Visible || !b.Interactable || !Under(b.Owner, modal)) continue;
            Click(b);
            // Buttons sharing a key are all clicked, until one of them changes the active modal;
            // that also skips the toggles.
            if (ActiveModal != modal) return;
        }
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t.Shortcut == Key.None || !input.KeyPressed(t.Shortcut)) continue;
            if (!t.Owner.ActiveInHierarchy || !t.Visible || !t.Interactable || !Under(t.Owner, modal)) continue;
            Flip(t);
        }
    }

    private void Flip(UiToggle t) =>
        _world.Guard(t, static t => t.IsOn = !t.IsOn, static t => $"Toggle \"{t.Owner.Name}\"");

    /// <summary>
    /// Raises the event directly, without UiButton.Click's Interactable check; both callers have
    /// tested it already.
    /// </summary>
    private void Click(UiButton b) =>
        _world.Guard(b, static b => b.OnClick.Invoke(), static b => $"Button \"{b.Owner.Name}\"");

    private void Submit(UiInputField field) =>
        _world.Guard(field, static f => f.OnSubmit.Invoke(f.Text), static f => $"Field \"{f.Owner.Name}\"");

    private static void TypeInto(UiInputField field, int codePoint)
    {
        // char.ConvertFromUtf32 throws for surrogates and values out of range, so these are
        // ignored first.
        if (codePoint < 0 || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return;
        // The whole text is refitted because a typed accent may join the letter before it: "e"
        // then U+0301 becomes one "é". At the limit a further letter is cut off again and the text
        // stays as it was.
        string next = field.Fit(field.Text + char.ConvertFromUtf32(codePoint));
        if (!string.Equals(next, field.Text, StringComparison.Ordinal)) field.Text = next;
    }

    /// <summary>
    /// Removes a whole text element, so a letter goes together with its combining marks.
    /// </summary>
    private static void Backspace(UiInputField field)
    {
        var s = field.Text;
        if (s.Length == 0) return;
        var info = new System.Globalization.StringInfo(s);
        field.Text = info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    /// <summary>
    /// Climbs to the nearest object with a down handler, runs all such handlers on it and stops, so
    /// ancestors beyond it are not told.
    /// </summary>
    private static void SendDown(SceneObject target, Vector2 pos)
    {
        for (var o = target; o != null; o = o.Parent)
        {
            bool any = false;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerDownHandler h)
                {
                    any = true;
                    o.World.Guard((h, o, pos), static s => s.h.OnPointerDown(new PointerEvent(s.pos)), static s => $"Pointer handler on \"{s.o.Name}\"");
                }
            if (any) return;
        }
    }

    /// <summary>
    /// Searches afresh for up handlers, so the receiver can differ from the down's: if a button
    /// handles only down and its parent only up, each gets one.
    /// </summary>
    private static void SendUp(SceneObject target, Vector2 pos)
    {
        for (var o = target; o != null; o = o.Parent)
        {
            bool any = false;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerUpHandler h)
                {
                    any = true;
                    o.World.Guard((h, o, pos), static s => s.h.OnPointerUp(new PointerEvent(s.pos)), static s => $"Pointer handler on \"{s.o.Name}\"");
                }
            if (any) return;
        }
    }
}
