namespace Brunela.Engine.Hosting;

/// <summary>How a replay ended.</summary>
/// <param name="ThrewAtFrame">The first frame in which game code threw (0: while the scene was built), or null.</param>
/// <param name="Failure">What it threw, on one line: where, the exception's type and message.</param>
public sealed record ReplayResult(int FramesReplayed, int FramesRecorded, ulong EndHash, ulong RecordedEndHash,
    int? FirstDifferentFrame, ulong ExpectedHash, ulong ActualHash, int Errors, int? ThrewAtFrame = null, string? Failure = null)
{
    /// <summary>Every frame played had the recorded hash.</summary>
    public bool Matched => FirstDifferentFrame == null;

    /// <summary>Matched, and no game code threw: the session is what it says it is.</summary>
    public bool Passed => Matched && ThrewAtFrame == null;
}
