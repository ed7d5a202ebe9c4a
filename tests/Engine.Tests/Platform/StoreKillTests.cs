using System.Diagnostics;
using Xunit;

namespace Brunela.Engine.Tests.Platform;

/// <summary>
/// Kills a process while it saves the store in a loop, again and again: every time, the file left
/// behind must be a whole store, the old one or a newer one. BRUNELA_STORE_KILLS sets the number of
/// kills (50 by default; run 1000 by hand).
/// </summary>
public sealed class StoreKillTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>The child: saves snapshots whose two values must always agree, as fast as it can.</summary>
    public static int SaveForever(string folder)
    {
        var store = new JsonFileStore(Path.Combine(folder, DataFolder.StoreFileName), new HeadlessLog());
        int start = store.GetInt("n");
        Console.WriteLine("saving");
        Console.Out.Flush();
        for (int n = start + 1; ; n++)
        {
            store.SetInt("n", n);
            store.SetString("check", Check(n));
            store.Save();
            if (n % 4 == 0) store.Flush(TimeSpan.FromSeconds(10)); // now and then a save that runs alone
        }
    }

    // Sizes from a few bytes to about 40 KB, so a write takes a while and kills land inside one.
    private static string Check(int n) => $"{n}:" + new string((char)('a' + n % 26), n * 7919 % 40_000);

    [Fact]
    public void A_kill_at_any_moment_of_saving_leaves_the_old_store_or_the_new_one()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("BRUNELA_STORE_KILLS"), out int k) && k > 0 ? k : 50;
        string path = Path.Combine(_dir.Root, DataFolder.StoreFileName);
        var random = new Random(14);
        int corrupt = 0, interrupted = 0, last = 0;
        var problems = new List<string>();

        for (int i = 0; i < kills; i++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in new[] { typeof(StoreKillTests).Assembly.Location, "store-writer", _dir.Root }) info.ArgumentList.Add(a);
            using (var child = Process.Start(info)!)
            {
                Assert.Equal("saving", child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 120)); // a moment at random in the saving loop
                child.Kill(entireProcessTree: true);
                Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)));
            }

            if (Directory.GetFiles(_dir.Root, "*.tmp").Length > 0) interrupted++;
            var log = new HeadlessLog();
            var store = new JsonFileStore(path, log);
            int n = store.GetInt("n");
            bool whole = !log.Lines.Any(l => l.Level != LogLevel.Info) && n >= last && store.GetString("check") == (n == 0 ? "" : Check(n));
            if (!whole)
            {
                corrupt++;
                problems.Add($"kill {i + 1}: n {n} after {last}; {string.Join("; ", log.Lines.Select(l => l.Message))}");
                foreach (string aside in Directory.GetFiles(_dir.Root, "*.bad")) File.Delete(aside);
            }
            last = n;
        }

        Console.WriteLine($"store kill test: {kills} kills, {interrupted} mid-write (a temp file left), {corrupt} corrupt stores, last snapshot {last}");
        Assert.True(corrupt == 0, string.Join("\n", problems));
        Assert.True(last > kills, $"only {last} snapshots saved in {kills} runs: the child hardly saved");
    }
}

/// <summary>Entry point when the test assembly runs as a program: the kill test's child.</summary>
internal static class TestAssemblyProgram
{
    public static int Main(string[] args)
    {
        if (args is ["store-writer", var folder]) return StoreKillTests.SaveForever(folder);
        Console.Error.WriteLine("This is a test assembly: run it with dotnet test.");
        return 2;
    }
}
