namespace Brunela.Desktop.Platform;

/// <summary>A run waiting to be sent to the score server: its board, score, game version and recording (gzip).</summary>
public sealed record QueuedRun(string Board, long Score, string Version, byte[] Gzip)
{
    /// <summary>The queue's number for it, oldest first (0 until it is queued).</summary>
    public long Number { get; init; }
}
