using Brunela.Engine;

namespace Brunela.Game.Spiders;

/// <summary>
/// The weight of a squash: a fresh floor stain swells past its size and settles back within
/// <see cref="Life"/> seconds. Only its scale moves, and it ends at the scale it was given. With
/// the player's <see cref="AppSettings.ReducedMotion"/> the stain just lies there.
/// </summary>
public sealed class StainPunch : Behaviour
{
    public float Life = 0.22f;
    public float Swell = 0.35f;

    private System.Numerics.Vector3 _scale;
    private float _age = -1f;

    protected override void BeforeFirstFrame()
    {
        if (World.Shared<AppSettings>().ReducedMotion) return;
        _scale = Placement.LocalScale;
        _age = 0f;
    }

    protected override void EveryFrame()
    {
        if (_age < 0f) return;
        _age += Time.FrameTime;
        float t = _age / Life;
        if (t >= 1f)
        {
            Placement.LocalScale = _scale;
            _age = -1f;
            return;
        }
        // Out fast over the first quarter, back over the rest.
        float k = t < 0.25f ? t / 0.25f : 1f - (t - 0.25f) / 0.75f;
        Placement.LocalScale = _scale * (1f + Swell * k);
    }
}
