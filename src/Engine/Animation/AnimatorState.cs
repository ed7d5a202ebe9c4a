namespace Brunela.Engine.Animation;

/// <summary>
/// A state of a <see cref="StateAnimator"/>: an authored effect over time. <see cref="Effect"/>
/// receives the state's normalised time (0 to 1, or growing past 1 when looping) and its blend
/// weight (0 to 1 during a cross-fade into it, 1 after).
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, Action<float, float>? effect, bool loop = false)
    {
        Name = name;
        Length = MathF.Max(1e-3f, length);
        Effect = effect;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Action<float, float>? Effect { get; }
}
