namespace Brunela.Engine.UI;

/// <summary>How an image places its sprite in its rectangle.</summary>
public enum SpriteFit
{
    /// <summary>Stretched over the whole rectangle.</summary>
    Fill,

    /// <summary>As large as fits with the sprite's own proportions; the sprite's pivot sits at the same relative point of the rectangle.</summary>
    Contain,

    /// <summary>At the sprite's own pixel size, scaled with the canvas; the sprite's pivot sits on the image's pivot point.</summary>
    Native,
}
