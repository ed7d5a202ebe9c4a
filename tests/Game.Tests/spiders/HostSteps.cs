using Brunela.Engine;

namespace Brunela.Game.Tests.Spiders;

/// <summary>The stepping the spider fixtures share.</summary>
internal static class HostSteps
{
    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="seconds"/> of steps pass first.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, float seconds)
    {
        int frames = (int)(seconds / host.FrameTime) + 1;
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            host.Step();
        }
        return condition();
    }
}
