using Brunela.Engine;

namespace Brunela.Game.Spiders;

/// <summary>
/// The sky goes dark with the scene's light and comes back with it: while <see cref="Light"/> is
/// off (the white spider's light-out, a pause) the camera's background eases toward
/// <see cref="Night"/>, and back to the sky it had once the light is on again. It eases in real
/// time, so a pause, whose time stands still, still darkens it.
/// </summary>
public sealed class SkyFollowsLight : Behaviour
{
    public Light Light = null!;
    public Camera Camera = null!;
    public Color Night = new(0.05f, 0.06f, 0.13f);

    /// <summary>Seconds the sky takes to turn.</summary>
    public float Turn = 0.3f;

    private Color _day;
    private float _dark;

    public SkyFollowsLight() => RunsWhilePaused = true;

    protected override void BeforeFirstFrame() => _day = Camera.Background;

    /// <summary>How far the sky has gone toward night, 0 to 1.</summary>
    public float Darkness => _dark;

    protected override void EveryFrame()
    {
        float target = Light.Enabled ? 0f : 1f;
        if (_dark == target) return;
        float step = Turn > 0f ? Time.UnscaledFrameTime / Turn : 1f;
        _dark = target > _dark ? MathF.Min(target, _dark + step) : MathF.Max(target, _dark - step);
        Camera.Background = Color.Lerp(_day, Night, _dark);
    }
}
