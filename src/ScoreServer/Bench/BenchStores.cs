/*
 * Helps the benchmarks choose a PostgreSQL database to run on, or skip it, and sums up their
 * timings as percentiles.
 */
using System.Globalization;

namespace Brunela.ScoreServer.Bench;

internal static class BenchStores
{
    /// <summary>Runs <paramref name="work"/> on the PostgreSQL given ("temp": a throwaway cluster of its own), or says why not.</summary>
    public static async Task WithPostgresAsync(string? postgres, TextWriter stdout, Func<string, Task> work)
    {
        if (postgres == null)
        {
            stdout.WriteLine("postgres: not measured (give --postgres CONN, or --postgres temp for a throwaway cluster)");
            return;
        }
        if (postgres != "temp")
        {
            await work(postgres);
            return;
        }
        // Disposed once the work ends, even by an exception.
        await using var cluster = new TempPostgres();
        await cluster.StartAsync();
        await work(await cluster.NewDatabaseAsync());
    }

    public static string Percentiles(List<double> ms)
    {
        // Reorders the caller's list, which must not be empty.
        ms.Sort();
        // Nearest rank, without interpolation: of 500 samples, p99 is index 494 and p50 index 249.
        double At(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"p50 {At(0.5):0.00} ms, p99 {At(0.99):0.00} ms (n={ms.Count})");
    }
}
