namespace Brunela.Engine.Platform.Ads;

/// <summary>
/// A banner's size. <see cref="Smart"/> spans the screen's width with a height that suits the
/// screen's height (32, 50 or 90 pixels).
/// </summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>Full width; the height follows the screen.</summary>
    public static AdSize Smart => new(-1, -1);

    public bool IsSmart => Width < 0;

    /// <summary>The banner's height in pixels on a screen <paramref name="screenHeight"/> pixels tall.</summary>
    public int HeightOn(int screenHeight) => !IsSmart ? Height : screenHeight <= 400 ? 32 : screenHeight <= 720 ? 50 : 90;
}
