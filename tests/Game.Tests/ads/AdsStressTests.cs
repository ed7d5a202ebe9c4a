/*
 * Raises ad events from eight pool threads while the test thread steps the world, and checks that
 * each one is handled exactly once on the stepping thread. Events wait in World.MainThread until a
 * Step drains them. The test therefore first brings the ads into being, clears the log, lets the
 * workers loose, and steps until they are done and the queue is empty. The log lines and one
 * counter are the tally.
 */
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Scenes;
using Xunit;

namespace Brunela.Game.Tests.Ads;

/// <summary>Ads events raised from many threads at once while the main thread steps frames.</summary>
public class AdsStressTests
{
    [Fact]
    public async Task Thousands_of_events_from_many_threads_are_each_heard_once_on_the_main_thread()
    {
        var layer = new ScriptedAdsLayer();
        var services = Services.InMemory();
        services.Ads = layer;
        var host = new HeadlessHost(frameTime: 1f / 16f, services: services);
        host.Load("ads", w => AdsObject.Create(w));
        host.Run(0.5f); // the start sequence and the first interstitial request
        layer.Starts[1](new InitializationStatus([]));
        host.Step(); // the banner request runs on the main thread
        var appOpen = layer.Add("app-open");
        layer.AppOpenLoad!(appOpen, null);
        host.Step();
        var manager = AppOpenAdManager.Instance(host.World);
        manager.ShowAdIfAvailable();
        var menu = AdsObject.Find(host.World)!;
        int openings = 0;
        // A plain increment is enough because the handler runs on the stepping thread, which the
        // second handler checks.
        menu.OnAdOpeningEvent.Add(() => openings++);
        int mainThread = Environment.CurrentManagedThreadId;
        menu.OnAdOpeningEvent.Add(() => Assert.Equal(mainThread, Environment.CurrentManagedThreadId));
        host.Log.Clear();

        var interstitial = layer.Last("interstitial");
        var rewarded = layer.Last("rewarded");
        var banner = layer.Last("banner");
        Action[] kinds =
        [
            interstitial.FireLoaded, interstitial.FireFailedToLoad, rewarded.FireLoaded, rewarded.FireOpening,
            banner.FireLoaded, banner.FireFailedToLoad, appOpen.FireImpression, () => appOpen.FirePaid(1234),
        ];
        const int Threads = 8, PerThread = 1000;
        // Holds the workers until all eight have arrived, so their events overlap from the start.
        using var go = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            go.SignalAndWait();
            // Each thread starts at a different kind and goes round: 1000 events over 8 kinds is
            // 125 of each per thread, 1000 of each over all threads.
            for (int i = 0; i < PerThread; i++) kinds[(i + t) % kinds.Length]();
        })).ToArray();

        int frames = 0;
        var all = Task.WhenAll(workers);
        var patience = System.Diagnostics.Stopwatch.StartNew();
        // The loop does not await, since the test could then resume on a thread other than
        // mainThread.
        while (!all.IsCompleted || host.World.MainThread.Count > 0)
        {
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(60), "the workers did not finish, or their events did not reach the main thread, within 60 s");
            host.Step();
            frames++;
        }
        host.Step();
        await all;

        int each = Threads * PerThread / kinds.Length;
        var lines = host.Log.Lines.Select(l => l.Message).ToList();
        Assert.Equal(each, lines.Count(l => l == "HandleInterstitialLoaded event received."));
        Assert.Equal(each, lines.Count(l => l == "HandleInterstitialFailedToLoad event received with message: "));
        Assert.Equal(each, lines.Count(l => l == "HandleRewardBasedVideoLoaded event received."));
        Assert.Equal(each, lines.Count(l => l == "HandleAdLoaded event received."));
        Assert.Equal(each, lines.Count(l => l == "HandleFailedToReceiveAd event received with message: "));
        Assert.Equal(each, lines.Count(l => l == "Recorded ad impression"));
        Assert.Equal(each, lines.Count(l => l == "Received paid event. (currency: EUR, value: 1234"));
        Assert.Equal(each, openings);
        // rewarded.FireOpening writes no line and is counted by openings, which leaves 8000 - 1000
        // = 7000 lines.
        Assert.Equal(Threads * PerThread - each, lines.Count);
        Assert.True(frames > 0);

        // The flags follow the last word, whichever thread it comes from.
        await Task.Run(interstitial.FireFailedToLoad);
        host.Step();
        Assert.False(menu.Flags.Cargado);
        await Task.Run(interstitial.FireLoaded);
        host.Step();
        Assert.Equal((true, true, true), menu.Flags);
        Assert.Equal(0, host.World.MainThread.Count);
    }
}
