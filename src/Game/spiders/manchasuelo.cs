using Brunela.Engine;

namespace Brunela.Game.Spiders;

/// <summary>
/// A floor stain that fades away: fully visible for 1.1 s, then its colour slides toward
/// transparent white by 0.3 of the way each second, and it is removed once its alpha is below
/// 0.12 (about 7 s later). The stain's look comes from its texture; every shape of the stain fades
/// together, each with a material of its own.
/// </summary>
public sealed class manchasuelo : Behaviour
{
    private const float RemoveBelowAlpha = 0.12f;

    public Color color { get; private set; }
    public float nace { get; private set; }

    private Shape[] _shapes = [];

    /// <summary>The stain's colour now (opaque white until it starts fading).</summary>
    public Color Current => _shapes.Length > 0 && _shapes[0].Material is { } m ? m.Color : color;

    protected override void OnCreate()
    {
        if (_shapes.Length == 0) FindShapes();
    }

    /// <summary>Finds the stain's shapes: on a template, so that its copies get theirs as they are made.</summary>
    internal void FindShapes()
    {
        var found = new List<Shape>();
        Owner.GetAllInChildren(found);
        _shapes = found.ToArray();
    }

    protected override void BeforeFirstFrame()
    {
        Paint(Color.White);
        color = new Color(1f, 1f, 1f, 0f);
        nace = Time.ClockTime + 0.1f;
    }

    protected override void EveryFrame()
    {
        if (!(Time.ClockTime - nace > 1f)) return;
        var now = Color.Lerp(Current, color, 0.3f * Time.FrameTime);
        Paint(now);
        if (now.A < RemoveBelowAlpha) World.Remove(Owner);
    }

    private void Paint(Color c)
    {
        for (int i = 0; i < _shapes.Length; i++)
        {
            var m = _shapes[i].OwnMaterial;
            if (m != null) m.Color = c;
        }
    }
}
