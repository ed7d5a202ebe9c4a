namespace Brunela.Engine.Platform;

/// <summary>
/// Puts a URL opener behind the platform answers: whether a link opened is an answer the game acts
/// on (a notice when it did not), so it is recorded as a "url" answer, and a replay answers from the
/// recording without opening anything.
/// </summary>
public sealed class HandoverUrlOpener : IUrlOpener, IAnswerLayer
{
    public const string Kind = "url";

    private readonly IUrlOpener _inner;
    private PlatformAnswers? _answers;

    public HandoverUrlOpener(IUrlOpener inner) => _inner = inner;

    /// <summary>The opener that opens links.</summary>
    public IUrlOpener Inner => _inner;

    public void Attach(PlatformAnswers answers) => _answers = answers;

    public bool Open(string url)
    {
        if (_answers == null) return _inner.Open(url);
        return _answers.Ask(Kind, () => _inner.Open(url) ? "1" : "0", fallback: "0") == "1";
    }
}
