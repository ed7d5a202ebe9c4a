using System.Numerics;

namespace Brunela.Engine.Rendering;

/// <summary>A polyline through world points.</summary>
public sealed class LineRenderer : Component
{
    [OwnCopy] private Vector3[] _points = new Vector3[8];
    private int _count;

    public bool Visible { get; set; } = true;
    public float Width { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour at the first point, blending into <see cref="Color"/> at the last; null draws one colour.</summary>
    public Color? TailColor { get; set; }

    /// <summary>Width at the first point, narrowing or widening into <see cref="Width"/> at the last; negative keeps one width.</summary>
    public float TailWidth { get; set; } = -1f;

    public int PointCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            _count = value;
        }
    }

    public void SetPoint(int index, Vector3 point)
    {
        if ((uint)index < (uint)_count) _points[index] = point;
    }

    public Vector3 GetPoint(int index) => (uint)index < (uint)_count ? _points[index] : default;

    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    protected internal override void OnCloned(Component original) => _points = (Vector3[])_points.Clone();

    protected internal override void OnReused(Component original)
    {
        var src = ((LineRenderer)original)._points;
        if (_points.Length == src.Length) src.CopyTo(_points, 0);
        else _points = (Vector3[])src.Clone();
    }
}
