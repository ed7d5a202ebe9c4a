/*
 * Carries a replay's outcome, in which a null FirstDifferentFrame alone makes Matched true,
 * whatever the hashes or Errors say.
 */
namespace Brunela.Engine;

/// <summary>How a replay ended.</summary>
public sealed record ReplayResult(int FramesReplayed, int FramesRecorded, ulong EndHash, ulong RecordedEndHash,
    int? FirstDifferentFrame, ulong ExpectedHash, ulong ActualHash, int Errors)
{
    public bool Matched => FirstDifferentFrame == null;
}
