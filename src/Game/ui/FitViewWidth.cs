using Brunela.Engine;

namespace Brunela.Game.UI;

/// <summary>
/// Keeps a camera's view at least as wide as it is on a <see cref="ReferenceAspect"/> window: on a
/// narrower one (4:3, 5:4, a tall window) the vertical field of view opens up, so what stands at
/// the sides of the picture stays in it. On a window as wide or wider the camera keeps the field of
/// view it was given.
/// </summary>
public sealed class FitViewWidth : Behaviour
{
    public float ReferenceAspect = 16f / 9f;

    private Camera? _camera;
    private float _baseFov;
    private int _width = -1, _height = -1;

    public FitViewWidth() => RunsWhilePaused = true;

    protected override void OnCreate()
    {
        _camera = Owner.Get<Camera>();
        _baseFov = _camera?.FieldOfView ?? 0f;
        Fit();
    }

    protected override void EveryFrame() => Fit();

    /// <summary>The vertical field of view (degrees) that shows what <paramref name="fov"/> shows across at the reference aspect.</summary>
    public float FovFor(float fov, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        if (!(aspect > 0f) || aspect >= ReferenceAspect) return fov;
        float halfWidth = MathF.Tan(fov * 0.5f * Angles.Deg2Rad) * ReferenceAspect;
        return MathF.Min(2f * MathF.Atan(halfWidth / aspect) * Angles.Rad2Deg, 120f);
    }

    private void Fit()
    {
        if (_camera == null) return;
        int w = World.ScreenWidth, h = World.ScreenHeight;
        if (w == _width && h == _height) return;
        (_width, _height) = (w, h);
        _camera.FieldOfView = FovFor(_baseFov, w, h);
    }
}
