using System.Diagnostics;
using BenchmarkDotNet.Running;
using Brunela.Benchmarks;
using Brunela.Desktop.Stress;

if (args.Contains("--quick"))
{
    // --without moves,timers,routines,messages leaves parts out, to see what each one costs.
    var features = BenchWorld.Features.All;
    int at = Array.IndexOf(args, "--without");
    if (at >= 0 && at + 1 < args.Length)
        foreach (var name in args[at + 1].Split(','))
            if (Enum.TryParse<BenchWorld.Features>(name, ignoreCase: true, out var f)) features &= ~f;
            else Console.WriteLine($"unknown feature \"{name}\" (moves, timers, routines, messages)");
    Quick(10_000, features);
    return;
}
if (args.Contains("--quick-spiders"))
{
    // --cap N keeps N spiders on the floor instead of the game's own cap; --compare-pairs runs a
    // second game beside it, frame by frame, whose contacts test every pair of colliders.
    int capAt = Array.IndexOf(args, "--cap");
    int cap = capAt >= 0 && capAt + 1 < args.Length && int.TryParse(args[capAt + 1], out int c) && c > 0 ? c : SpiderRun.Cap;
    QuickSpiders(cap, args.Contains("--compare-pairs"));
    return;
}
if (args.Contains("--window-spiders"))
{
    // --window-spiders N [--frames F] [--render-scale S] [--screenshot PNG]: the spider floor kept at N spiders, in a window
    // (with --screenshot its last frame written out, the view at full size as in every screenshot run).
    string? Arg(string name) => Array.IndexOf(args, name) is int at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    int cap = int.TryParse(Arg("--window-spiders"), out int n) && n > 0 ? n : SpiderRun.Cap;
    int frames = int.TryParse(Arg("--frames"), out int f) && f > 0 ? f : 600;
    float? scale = float.TryParse(Arg("--render-scale"), System.Globalization.CultureInfo.InvariantCulture, out float s) ? s : null;
    Environment.ExitCode = WindowSpiders.Run(cap, frames, scale, Arg("--screenshot"));
    return;
}
if (args.Contains("--quick-redlight"))
{
    QuickRedLight();
    return;
}
if (args.Contains("--quick-ads"))
{
    AdsQuick.Run();
    return;
}
if (args.Contains("--quick-store"))
{
    QuickStore(2000);
    return;
}
// Benchmarks run in this process: the project BenchmarkDotNet would generate looks for a project
// file named after the assembly (Brunela.Benchmarks), which this one is not.
if (!args.Contains("--inProcess", StringComparer.OrdinalIgnoreCase)) args = [.. args, "--inProcess"];
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);

// Runs the bench world for a number of frames and prints time and allocation per frame.
static void Quick(int frames, BenchWorld.Features features)
{
    Console.WriteLine($"features: {features}");
    var world = BenchWorld.Build(features);
    // Let the JIT finish tiering up first: until then instrumented code runs slower and allocates.
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed < TimeSpan.FromSeconds(2)) world.Step(BenchWorld.FrameTime);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) world.Step(BenchWorld.FrameTime);
    watch.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    Console.WriteLine($"{frames} frames: {watch.Elapsed.TotalMicroseconds / frames:F2} µs/frame, {bytes / (double)frames:F2} bytes/frame ({bytes} bytes in all)");
    Console.WriteLine($"pending timers {world.Timers.PendingCount}, routines {world.Routines.RunningCount}, objects {world.Objects.Count}");
}

// A minute of a red-light level: time and allocation per frame. A whole level runs first (to the
// time-up and the runner's death), so every one-off cost (JIT, cached countdown texts, the first
// blood burst) is paid before measuring.
static void QuickRedLight()
{
    var run = new RedLightRun();
    for (int i = 0; i < 100 * 60; i++) run.Step();
    run.StartLevel();
    for (int i = 0; i < 600; i++) run.Step();
    GC.Collect();
    GC.WaitForPendingFinalizers();
    const int frames = 3600;
    var times = new double[frames];
    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
    int sounds = run.Sounds;
    for (int i = 0; i < frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        run.Step();
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
    }
    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
    Array.Sort(times);
    Console.WriteLine($"red-light level, {frames} frames: median {StressBench.Percentile(times, 0.5):F2} µs, p99 {StressBench.Percentile(times, 0.99):F2} µs, " +
                      $"{bytes / (double)frames:F2} bytes/frame ({bytes} bytes in all); {run.Sounds - sounds} sounds played");
}

// Ten minutes of an unplayed spider-squash game with the floor kept at its cap of spiders: time
// per frame, bytes in frames without a spawn, and bytes per spawn (the copy and its first frame).
// Five minutes run first, so the JIT, the compiled message operations and every list's growth are
// paid before measuring. With a second run (its contacts from every pair), the two step in turn.
static void QuickSpiders(int cap, bool comparePairs)
{
    var runs = comparePairs ? new[] { new SpiderRun(cap: cap), new SpiderRun(cap: cap) } : new[] { new SpiderRun(cap: cap) };
    if (comparePairs) runs[1].World.Physics.TestEveryPair = true;
    for (int i = 0; i < 5 * 60 * 60; i++)
        foreach (var run in runs)
        {
            run.Tend();
            run.FillToCap();
            run.Step();
        }
    GC.Collect();
    GC.WaitForPendingFinalizers();
    const int frames = 10 * 60 * 60;
    var stats = runs.Select(_ => new SpiderStats(frames)).ToArray();
    var topUp = runs.Select(r => (r.TopUpSpawns, r.TopUpBytes, r.TopUpAllocating)).ToArray();
    for (int i = 0; i < frames; i++)
        for (int r = 0; r < runs.Length; r++)
            stats[r].Frame(runs[r], i);
    for (int r = 0; r < runs.Length; r++)
    {
        stats[r].Print(runs[r], r == 0 ? "sweep along x" : "every pair", comparePairs);
        int spawns = runs[r].TopUpSpawns - topUp[r].TopUpSpawns;
        Console.WriteLine($"the floor's top-up: {spawns} spawns, {(runs[r].TopUpBytes - topUp[r].TopUpBytes) / Math.Max(1.0, spawns):F0} bytes per spawn call, " +
                          $"{runs[r].TopUpAllocating - topUp[r].TopUpAllocating} of them allocating (a copy made new rather than one kept)");
    }
}

// What a save costs the frame that asks for it (the snapshot handed to the writer), beside what the
// write itself takes (temp file, flush to disk, rename), which the frame used to wait for. The game's
// own keys; each save waits for the previous write first, as saves come once a level.
static void QuickStore(int saves)
{
    string folder = Path.Combine(Path.GetTempPath(), "brunela-bench-store-" + Guid.NewGuid().ToString("N"));
    var store = new Brunela.Desktop.Platform.JsonFileStore(Path.Combine(folder, "store.json"), new Brunela.Engine.Platform.Headless.HeadlessLog());
    store.SetString("Nombre", "Ana María");
    store.SetInt("Record", 1234);
    store.SetInt("Puntos", 56);
    store.SetInt("Hierba", 1);
    var call = new double[saves];
    var write = new double[saves];
    for (int i = -100; i < saves; i++) // the first hundred warm up
    {
        store.SetInt("Puntos", i);
        long t0 = Stopwatch.GetTimestamp();
        store.Save();
        long t1 = Stopwatch.GetTimestamp();
        store.Flush(TimeSpan.FromSeconds(30));
        long t2 = Stopwatch.GetTimestamp();
        if (i < 0) continue;
        call[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
        write[i] = Stopwatch.GetElapsedTime(t0, t2).TotalMicroseconds;
    }
    store.Dispose();
    Directory.Delete(folder, recursive: true);
    Array.Sort(call);
    Array.Sort(write);
    static string Row(double[] t) => $"median {StressBench.Percentile(t, 0.5),9:F1} µs, p99 {StressBench.Percentile(t, 0.99),9:F1} µs, max {t[^1],9:F1} µs";
    Console.WriteLine($"{saves} saves of the store");
    Console.WriteLine($"  on the calling thread (Save):         {Row(call)}");
    Console.WriteLine($"  until on disk (temp, flush, rename):  {Row(write)}");
    Console.WriteLine($"  median ratio: {StressBench.Percentile(write, 0.5) / StressBench.Percentile(call, 0.5):F0}×");
}

/// <summary>One spider run's frames: step times, bytes in frames without a spawn, bytes per spawn.</summary>
sealed class SpiderStats(int frames)
{
    private readonly double[] _times = new double[frames];
    private long _quietBytes, _spawnBytes;
    private int _quietFrames, _allocating, _spawns, _alive, _allocatingSpawns;

    public void Frame(SpiderRun run, int i)
    {
        run.Tend();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int added = run.FillToCap();
        long t0 = Stopwatch.GetTimestamp();
        run.Step();
        _times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (added > 0 || run.Spawned)
        {
            _spawns += Math.Max(1, added);
            _spawnBytes += bytes;
            if (bytes > 0) _allocatingSpawns++;
        }
        else
        {
            _quietFrames++;
            _quietBytes += bytes;
            if (bytes > 0) _allocating++;
        }
        _alive += run.SpidersAlive;
    }

    public void Print(SpiderRun run, string contacts, bool sayContacts)
    {
        var times = (double[])_times.Clone();
        Array.Sort(times);
        int frames = times.Length;
        Console.WriteLine($"spider squash at the cap ({run.FloorCap} spiders, {_alive / (double)frames:F1} alive on average){(sayContacts ? $", contacts by {contacts}" : "")}, {frames} frames: " +
                          $"engine step median {StressBench.Percentile(times, 0.5):F2} µs, p99 {StressBench.Percentile(times, 0.99):F2} µs");
        Console.WriteLine($"{_quietFrames} frames without a spawn: {_quietBytes / (double)_quietFrames:F2} bytes/frame ({_quietBytes} bytes in all, " +
                          $"in {_allocating} frames); spawn frames: {_spawnBytes / Math.Max(1.0, _spawns):F0} bytes per spawn ({_spawns} spawns, {_allocatingSpawns} of their frames allocating)");
    }
}
