using System.Numerics;
using Brunela.Engine;

namespace Brunela.Game.MainMenu;

/// <summary>
/// The menu's cross-promotion plate: nothing of it shows (and its key presses nothing) until the
/// promotion server has sent an icon or a title, so no empty box sits over the field while no
/// server answers. Once shown, the words start where the icon ends, or at the plate's left edge
/// when only a title came.
/// </summary>
public sealed class PromoPlate : Behaviour
{
    /// <summary>Left edge of the words beside the icon, and without one; the right margin.</summary>
    public const float BesideIcon = 158f, NoIcon = 22f, RightMargin = 18f;

    public UiButton Plate = null!;
    public UiImage Icon = null!;
    public UiText Title = null!;

    /// <summary>Everything drawn on the plate besides the icon (caption, title, call to action).</summary>
    public UiElement[] Parts = [];

    /// <summary>The parts laid out from the left edge of the words.</summary>
    public UiElement[] Column = [];

    private int _state = -1; // -1 unknown, 0 hidden, 1 words only, 2 with the icon

    /// <summary>Something has arrived to show.</summary>
    public bool Filled => _state > 0;

    protected override void OnCreate() => Apply();

    protected override void EveryFrame() => Apply();

    private void Apply()
    {
        bool icon = Icon.Visible && Icon.Sprite != null;
        bool title = !Title.TextSpan.IsWhiteSpace();
        int state = icon ? 2 : title ? 1 : 0;
        if (state == _state) return;
        _state = state;
        Plate.Visible = state > 0;
        foreach (var p in Parts) p.Visible = state > 0;
        float left = state == 2 ? BesideIcon : NoIcon;
        float width = Plate.Size.X - left - RightMargin;
        foreach (var c in Column)
        {
            var at = c.Owner.Placement.LocalPosition;
            c.Owner.Placement.LocalPosition = new Vector3(left, at.Y, at.Z);
            c.Size = c.Size with { X = width };
        }
    }
}
