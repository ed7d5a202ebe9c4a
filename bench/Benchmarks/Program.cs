using System.Diagnostics;
using BenchmarkDotNet.Running;
using Brunela.Benchmarks;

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
