namespace Brunela.ScoreServer.Bench;

public static class BoardBench
{
    public static Task RunAsync(TextWriter stdout, int scores, string? postgres) => Task.CompletedTask;
}
