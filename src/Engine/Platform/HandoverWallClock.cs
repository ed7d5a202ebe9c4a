using System.Globalization;

namespace Brunela.Engine.Platform;

/// <summary>
/// Puts a wall clock behind the platform answers: the date and time the game reads on the main
/// thread is a "clock" answer (UTC ticks), so a replay sees the recorded times, not today's. Reads
/// from other threads (a platform layer's own) go straight to the clock.
/// </summary>
public sealed class HandoverWallClock : IWallClock, IAnswerLayer
{
    public const string Kind = "clock";

    private readonly IWallClock _inner;
    private PlatformAnswers? _answers;
    private int _mainThread;

    public HandoverWallClock(IWallClock inner) => _inner = inner;

    /// <summary>The clock that tells the time.</summary>
    public IWallClock Inner => _inner;

    public void Attach(PlatformAnswers answers)
    {
        _answers = answers;
        _mainThread = Environment.CurrentManagedThreadId;
    }

    public DateTime UtcNow
    {
        get
        {
            if (_answers == null || Environment.CurrentManagedThreadId != _mainThread) return _inner.UtcNow;
            // Not recorded and not replayed: nothing to write down, so nothing is allocated.
            if (!_answers.Replaying && _answers.Recorder == null) return _inner.UtcNow;
            string now = _inner.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
            string ticks = _answers.Ask(Kind, now);
            return long.TryParse(ticks, NumberStyles.None, CultureInfo.InvariantCulture, out long t) && t <= DateTime.MaxValue.Ticks
                ? new DateTime(t, DateTimeKind.Utc)
                : _inner.UtcNow;
        }
    }
}
