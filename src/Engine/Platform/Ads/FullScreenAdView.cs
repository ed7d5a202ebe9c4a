namespace Brunela.Engine.Platform.Ads;

/// <summary>
/// The full-screen ad the simulated layer has on screen, as the desktop draws it: its kind, which
/// house creative it shows, how long it has been up, when its close control appears and, for the
/// rewarded video, how far the countdown to the reward has run.
/// </summary>
public sealed class FullScreenAdView
{
    internal FullScreenAdView(FullScreenAdKind kind, int creative, double closeAfter, double rewardAfter, bool isTest)
    {
        Kind = kind;
        Creative = creative;
        CloseAfter = closeAfter;
        RewardAfter = rewardAfter;
        IsTest = isTest;
    }

    public FullScreenAdKind Kind { get; }

    /// <summary>Which of the house creatives it shows (0, 1, ...).</summary>
    public int Creative { get; }

    /// <summary>Seconds on screen so far.</summary>
    public double Elapsed { get; internal set; }

    public double CloseAfter { get; }

    /// <summary>Seconds until the reward (rewarded video only; 0 otherwise).</summary>
    public double RewardAfter { get; }

    /// <summary>Requests come from a test device: the ad says it is a test ad.</summary>
    public bool IsTest { get; }

    /// <summary>The rewarded video has played to the end and its reward was granted.</summary>
    public bool RewardEarned { get; internal set; }

    public bool CanClose => Elapsed + 1e-9 >= CloseAfter;

    /// <summary>Whole seconds until the close control appears (0 once it has).</summary>
    public int SecondsToClose => (int)Math.Ceiling(Math.Max(0.0, CloseAfter - Elapsed));

    /// <summary>Whole seconds left of the rewarded video (0 once it has ended).</summary>
    public int SecondsToReward => (int)Math.Ceiling(Math.Max(0.0, RewardAfter - Elapsed));
}
