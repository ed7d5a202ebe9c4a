/*
 * Keeps an iterator's state between the steps run by Routines.
 */
namespace Brunela.Engine.Core;

/// <summary>A running waiting routine.</summary>
public sealed class Routine
{
    internal Behaviour Owner = null!;
    internal IEnumerator<Wait> Body = null!;
    internal Wait Waiting;
    internal double ResumeAt;
    internal int LastFrame;
    /// <summary>
    /// Cleared before each step, so a throw ends the routine.
    /// </summary>
    internal bool More;

    public bool IsDone { get; internal set; }
}
