namespace Brunela.Game.RedLight;

/// <summary>How a computer runner reacts to a watched frame while its class is running.</summary>
public enum AiCatch
{
    /// <summary>One gunshot and one scheduled death per catch, guarded by <c>PreMuerte</c>; the death comes a random 0.1 to 0.8 s later.</summary>
    Once,

    /// <summary>No guard: a gunshot and a death 0.2 s ahead on every watched frame while running; later deaths find it dead and do nothing.</summary>
    EveryFrame,
}

/// <summary>Which clip a computer runner falls with.</summary>
public enum AiDeathClip
{
    /// <summary>A draw in [1, 10): above 5 "down_20_p", otherwise "down_22".</summary>
    Drawn,

    /// <summary>Always "down_20_p" (the runner has no "down_22").</summary>
    AlwaysDown20,
}

/// <summary>
/// What sets one computer-runner class apart from the others. Everything not here (the green
/// start draw, speed factor, finish line, clip names, pitch range, contacts) is the same for all.
/// </summary>
/// <param name="RedStopAbove">On a watched frame a draw in [1, 1000) above this stops a running runner.</param>
/// <param name="Catch">Once per catch, or on every watched frame.</param>
/// <param name="DeathClipSpeed">Speed of every clip at death; null leaves the speeds as the last run set them.</param>
/// <param name="DeathClip">How the death clip is chosen.</param>
/// <param name="ReadyDelayEnd">Re-arming makes the runner ready after a whole number of seconds in [2, this).</param>
/// <param name="RearmSetsNaciendo">Re-arming makes the runner not ready until the delay has passed.</param>
/// <param name="RearmMovesHome">Re-arming also puts the runner back at its start.</param>
/// <param name="ReadyPlaysSound">Becoming ready plays <c>sndListo</c>.</param>
public sealed record AiTuning(
    int RedStopAbove,
    AiCatch Catch,
    float? DeathClipSpeed,
    AiDeathClip DeathClip,
    int ReadyDelayEnd,
    bool RearmSetsNaciendo,
    bool RearmMovesHome,
    bool ReadyPlaysSound)
{
    /// <summary>
    /// Whether the class keeps the <c>PreMuerte</c> guard. The runner that catches on every frame has
    /// none: the shared implementation keeps the field but never sets, clears or reads it for that class.
    /// </summary>
    public bool HasPreMuerte => Catch == AiCatch.Once;

    public static readonly AiTuning IA = new(972, AiCatch.Once, 0.4f, AiDeathClip.Drawn, 7, true, false, false);
    public static readonly AiTuning IA01 = new(950, AiCatch.EveryFrame, null, AiDeathClip.AlwaysDown20, 7, true, true, true);
    public static readonly AiTuning IA64 = new(970, AiCatch.Once, 0.5f, AiDeathClip.Drawn, 4, false, false, false);
    public static readonly AiTuning IA65 = new(970, AiCatch.Once, 0.5f, AiDeathClip.Drawn, 4, false, false, false);
    public static readonly AiTuning IA128 = new(950, AiCatch.Once, 0.3f, AiDeathClip.Drawn, 4, false, false, false);
}
