using System.Diagnostics;
using Brunela.Desktop.Stress;

namespace Brunela.Benchmarks;

/// <summary>
/// A red-light level without ads beside the same level with the ads layer, the advertising object
/// and a banner on screen: median and 99th-percentile step time and bytes allocated per frame of
/// each, measured in alternating blocks so both see the same machine load.
/// </summary>
public static class AdsQuick
{
    public static void Run(int blocks = 6, int framesPerBlock = 500)
    {
        var plain = new RedLightRun();
        var ads = new RedLightRun(withAds: true);
        // A whole level first (to the time-up, the end screen and its interstitial), so every
        // one-off cost is paid; then a new level with the banner up over it.
        for (int i = 0; i < 100 * 60; i++) { plain.Step(); ads.Step(); }
        if (ads.Ads!.FullScreen == null) throw new InvalidOperationException("the end screen showed no interstitial");
        while (!ads.Ads.Close()) ads.Step();
        plain.StartLevel();
        ads.StartLevel();
        for (int i = 0; i < 60; i++) { plain.Step(); ads.Step(); }
        ads.ShowBanner();
        for (int i = 0; i < 600; i++) { plain.Step(); ads.Step(); }
        if (ads.Ads.VisibleBanner == null) throw new InvalidOperationException("no banner on screen");

        var timesPlain = new List<double>(blocks * framesPerBlock);
        var timesAds = new List<double>(blocks * framesPerBlock);
        long bytesPlain = 0, bytesAds = 0;
        for (int b = 0; b < blocks; b++)
        {
            bytesPlain += Block(plain, framesPerBlock, timesPlain);
            bytesAds += Block(ads, framesPerBlock, timesAds);
        }
        if (ads.Ads.VisibleBanner == null) throw new InvalidOperationException("the banner went away");
        int frames = blocks * framesPerBlock;
        double medianPlain = Percentile(timesPlain, 0.5), medianAds = Percentile(timesAds, 0.5);
        Console.WriteLine($"red-light level, {frames} frames each, alternating blocks of {framesPerBlock}:");
        Console.WriteLine($"  no ads:          median {medianPlain:F2} µs, p99 {Percentile(timesPlain, 0.99):F2} µs, {bytesPlain / (double)frames:F2} bytes/frame");
        Console.WriteLine($"  ads, banner up:  median {medianAds:F2} µs, p99 {Percentile(timesAds, 0.99):F2} µs, {bytesAds / (double)frames:F2} bytes/frame");
        Console.WriteLine($"  ratio of medians (ads / no ads): {medianAds / medianPlain:F3}");
    }

    private static long Block(RedLightRun run, int frames, List<double> times)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            run.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return StressBench.Percentile(sorted, p);
    }
}
