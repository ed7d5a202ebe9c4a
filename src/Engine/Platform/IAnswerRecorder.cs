namespace Brunela.Engine.Platform;

/// <summary>Sees every platform answer as it reaches the game (a session recorder).</summary>
public interface IAnswerRecorder
{
    /// <param name="asked">True for an answer the game waited for in a call (a link opened or not), false for one handed over from the queue.</param>
    void Answered(string kind, string payload, bool asked);
}
