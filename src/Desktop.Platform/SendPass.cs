namespace Brunela.Desktop.Platform;

/// <summary>What one pass over the queue did: runs taken and refused, and whether it must try again.</summary>
public sealed record SendPass(int Sent, int Refused, bool Retry, TimeSpan? RetryAfter);
