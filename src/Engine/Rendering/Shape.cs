namespace Brunela.Engine.Rendering;

/// <summary>
/// A primitive shape drawn with a material. Unit sizes: a cube of side 1, a sphere of diameter 1,
/// a cylinder and a cone of diameter 1 and height 1, a capsule of diameter 1 and height 2, a plane
/// of 1 × 1 facing +Y; all centred on the object.
/// A material is shared by every shape it is given to; <see cref="OwnMaterial"/> is for code that
/// changes one shape's look (a stain fading out) without changing the others'.
/// </summary>
public sealed class Shape : Component
{
    private Material? _material;
    private bool _ownsMaterial;
    // The material this shape made for itself last; a kept copy handed out again fills it again
    // (once) instead of making another.
    [OwnCopy] private Material? _spare;
    private bool _spareFree;

    public PrimitiveKind Kind { get; set; } = PrimitiveKind.Cube;

    /// <summary>The material drawn with, possibly shared with other shapes.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This shape's own material: the first use replaces a shared material with a copy of it, so
    /// changing it changes this shape only. A spawned copy shares its template's material until
    /// it asks for its own. A kept copy handed out again (<see cref="World.KeepCopies"/>) refills
    /// the one it made in its last use: give another shape a copy of it, not the material itself.
    /// </summary>
    public Material? OwnMaterial
    {
        get
        {
            if (_material != null && !_ownsMaterial)
            {
                if (_spareFree && _spare != null) _spare.Set(_material);
                else _spare = _material.Copy();
                _material = _spare;
                _spareFree = false;
                _ownsMaterial = true;
            }
            return _material;
        }
    }

    public bool Visible { get; set; } = true;
    public bool CastsShadow { get; set; } = true;

    protected internal override void OnCloned(Component original)
    {
        _ownsMaterial = false;
        _spare = null;
        _spareFree = false;
    }

    protected internal override void OnReused(Component original)
    {
        _ownsMaterial = false;
        _spareFree = true;
    }
}
