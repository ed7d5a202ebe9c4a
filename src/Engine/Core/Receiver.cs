namespace Brunela.Engine.Core;

/// <summary>Whether a message must find a receiver.</summary>
public enum Receiver
{
    /// <summary>A target without a matching operation is an error written to the log.</summary>
    Required,
    /// <summary>A target without a matching operation is silently skipped.</summary>
    Optional,
}
