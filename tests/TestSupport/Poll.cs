using System.Runtime.CompilerServices;

namespace Brunela.TestSupport;

/// <summary>Bounded waits on real time, for work on other threads; a headless world's frames wait through the host's StepUntil.</summary>
public static class Poll
{
    /// <summary>Checks <paramref name="condition"/> every few milliseconds; fails, naming what it waited for, after <paramref name="seconds"/>.</summary>
    public static async Task Until(Func<bool> condition, double seconds = 30,
        [CallerArgumentExpression(nameof(condition))] string waitedFor = "")
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException($"waited {seconds} s for {waitedFor}; it never happened");
            await Task.Delay(5);
        }
    }

    /// <summary>Awaits <paramref name="task"/>, failing with what it waited for when it has not ended after <paramref name="seconds"/>.</summary>
    public static async Task Within(this Task task, string waitedFor, double seconds = 30)
    {
        try
        {
            await task.WaitAsync(TimeSpan.FromSeconds(seconds));
        }
        catch (TimeoutException) when (!task.IsCompleted)
        {
            throw new TimeoutException($"waited {seconds} s for {waitedFor}; it never happened");
        }
    }

    /// <inheritdoc cref="Within(Task, string, double)"/>
    public static async Task<T> Within<T>(this Task<T> task, string waitedFor, double seconds = 30)
    {
        await ((Task)task).Within(waitedFor, seconds);
        return await task;
    }
}
