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
    QuickSpiders();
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
// paid before measuring.
static void QuickSpiders()
{
    var run = new SpiderRun();
    for (int i = 0; i < 5 * 60 * 60; i++)
    {
        run.Tend();
        run.FillToCap();
        run.Step();
    }
    GC.Collect();
    GC.WaitForPendingFinalizers();
    const int frames = 10 * 60 * 60;
    var times = new double[frames];
    long quietBytes = 0, spawnBytes = 0;
    int quietFrames = 0, allocating = 0, spawns = 0, alive = 0;
    for (int i = 0; i < frames; i++)
    {
        run.Tend();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int added = run.FillToCap();
        long t0 = Stopwatch.GetTimestamp();
        run.Step();
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (added > 0 || run.Spawned)
        {
            spawns += Math.Max(1, added);
            spawnBytes += bytes;
        }
        else
        {
            quietFrames++;
            quietBytes += bytes;
            if (bytes > 0) allocating++;
        }
        alive += run.SpidersAlive;
    }
    Array.Sort(times);
    Console.WriteLine($"spider squash at the cap ({SpiderRun.Cap} spiders, {alive / (double)frames:F1} alive on average), {frames} frames: " +
                      $"engine step median {StressBench.Percentile(times, 0.5):F2} µs, p99 {StressBench.Percentile(times, 0.99):F2} µs");
    Console.WriteLine($"{quietFrames} frames without a spawn: {quietBytes / (double)quietFrames:F2} bytes/frame ({quietBytes} bytes in all, " +
                      $"in {allocating} frames); spawn frames: {spawnBytes / Math.Max(1.0, spawns):F0} bytes per spawn ({spawns} spawns)");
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
