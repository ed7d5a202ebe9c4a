namespace Brunela.ScoreServer.Bench;

public static class LoadBench
{
    public static Task RunAsync(TextWriter stdout, int players, string? postgres) => Task.CompletedTask;
}
