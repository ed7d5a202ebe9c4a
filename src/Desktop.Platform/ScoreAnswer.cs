namespace Brunela.Desktop.Platform;

/// <summary>
/// What the score server answered: a value, or a refusal with its code and a reason fit to log and
/// show. <see cref="Retry"/> says whether trying again later may work (the server could not be
/// reached, was busy or limited the rate, or failed); a refusal without it is final for that request.
/// </summary>
public sealed record ScoreAnswer<T>(T? Value, string? Error, string Reason, bool Retry, TimeSpan? RetryAfter = null)
{
    public bool Ok => Error == null;

    public static ScoreAnswer<T> Of(T value) => new(value, null, "", false);
}
