/*
 * Checks how the app's settings are loaded, changed, saved and fitted to the screen. Load takes
 * values from a key-value store, replacing bad ones with defaults or bringing oversized windows
 * within limits, and logs a warning when it does. Changes stay in memory until Save copies them to
 * the store; a file store must then be saved itself to reach the disk. Fitting a window to
 * monitors is a separate pure calculation, tested from a table.
 */
using Brunela.Engine;
using Brunela.Engine.Tests.Platform;
using Xunit;

namespace Brunela.Engine.Tests;

public class AppSettingsTests
{
    [Fact]
    public void Settings_survive_a_restart_of_the_app_through_the_store_file()
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Root, "store.json");
        var log = new HeadlessLog();

        var first = new AppSettings();
        var store = new JsonFileStore(file, log);
        // The file does not exist yet, so this load gives the defaults, and the last check of the
        // test requires that it logs no warning.
        first.Load(store, log);
        Assert.True(first.SoundOn);
        Assert.Equal(AppSettings.DefaultVolume, first.Volume);
        Assert.Null(first.Window);
        first.SetSoundOn(false);
        first.SetVolume(30);
        first.SetFullscreen(true);
        // The negative X must survive the text form in the store, as a window can lie left of the
        // main monitor.
        first.RememberWindow(new WindowPlacement(-40, 25, 1024, 600));
        store.SetString("Nombre", "Ana");
        first.Save(store);
        store.Save();
        store.Dispose(); // the app closes: the last save is on disk

        var again = new AppSettings();
        using var reopened = new JsonFileStore(file, log);
        again.Load(reopened, log);
        Assert.False(again.SoundOn);
        Assert.Equal(30, again.Volume);
        Assert.True(again.Fullscreen);
        Assert.Equal(new WindowPlacement(-40, 25, 1024, 600), again.Window);
        // Turning the sound off silences the output but keeps the chosen volume of 30 for when it
        // is turned on again.
        Assert.Equal(0f, again.EffectiveVolume);
        Assert.Equal("Ana", reopened.GetString("Nombre")); // the game's own keys are left alone
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The rows cover numbers out of range, values of the wrong kind and malformed text. A 10 by 10
    /// window is dropped altogether, unlike one that is too large, and 99999999999 does not fit in
    /// an int.
    /// </summary>
    [Theory]
    [InlineData(AppSettings.VolumeKey, 250, null)]
    [InlineData(AppSettings.VolumeKey, -1, null)]
    [InlineData(AppSettings.VolumeKey, null, "loud")]
    [InlineData(AppSettings.SoundKey, 7, null)]
    [InlineData(AppSettings.FullscreenKey, null, "yes")]
    [InlineData(AppSettings.WindowKey, null, "1024x600")]
    [InlineData(AppSettings.WindowKey, null, "0,0,10,10")]
    [InlineData(AppSettings.WindowKey, null, "0,0,99999999999,600")]
    [InlineData(AppSettings.WindowKey, 5, null)]
    public void A_corrupt_value_falls_back_to_its_default_with_a_log_line(string key, int? number, string? text)
    {
        var store = new HeadlessStore();
        store.SetInt(AppSettings.VolumeKey, 40);
        // For the volume rows this removes the good 40 set above, so that only the bad value is
        // left under the key.
        store.DeleteKey(key);
        if (number is int n) store.SetInt(key, n);
        if (text != null) store.SetString(key, text);
        var log = new HeadlessLog();

        var s = new AppSettings();
        s.Load(store, log);

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(key, StringComparison.Ordinal));
        Assert.True(s.SoundOn);
        Assert.False(s.Fullscreen);
        Assert.Null(s.Window);
        // For the other keys the volume stays at 40, which shows that one bad value does not reset
        // its neighbours.
        Assert.Equal(key == AppSettings.VolumeKey ? AppSettings.DefaultVolume : 40, s.Volume);
    }

    [Fact]
    public void Each_change_moves_the_version_once_and_the_volume_stays_in_range()
    {
        var s = new AppSettings();
        int v = s.Version;
        s.SetVolume(s.Volume + 500);
        Assert.Equal(100, s.Volume);
        // Neither this nor the next call changes a value, so the version has moved only for the
        // first one. That first change counts only while the default volume is below 100.
        s.SetVolume(100);
        s.SetSoundOn(true);
        Assert.Equal(v + 1, s.Version);
        s.SetVolume(-3);
        Assert.Equal(0, s.Volume);
        Assert.Equal(v + 2, s.Version);
    }

    /// <summary>
    /// Width, height and position are limited separately: at most 7680 by 4320, and -65536 to 65536
    /// on either axis. In the second row only the width changes.
    /// </summary>
    [Theory]
    [InlineData("100,50,16384,16384", "100,50,7680,4320")]
    [InlineData("0,0,9000,600", "0,0,7680,600")]
    [InlineData("-99999,70000,800,600", "-65536,65536,800,600")]
    public void A_stored_window_larger_or_farther_out_than_a_window_can_be_is_brought_within_limits_and_saved_so(string stored, string kept)
    {
        var store = new HeadlessStore();
        store.SetString(AppSettings.WindowKey, stored);
        var log = new HeadlessLog();

        var s = new AppSettings();
        s.Load(store, log);

        Assert.Equal(kept, AppSettings.FormatWindow(s.Window!.Value));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(AppSettings.WindowKey, StringComparison.Ordinal));
        // Load corrected the value in memory only; the store keeps the old text until this call.
        s.Save(store);
        Assert.Equal(kept, store.GetString(AppSettings.WindowKey));
        // A window remembered at run time goes through the same size limits as a stored one.
        s.RememberWindow(new WindowPlacement(0, 0, 20000, 20000));
        Assert.Equal(new WindowPlacement(0, 0, AppSettings.MaxWindowWidth, AppSettings.MaxWindowHeight), s.Window);
    }

    public static TheoryData<string, WindowPlacement, WindowPlacement[], WindowPlacement> Fits()
    {
        // The two large monitors stand side by side: left covers X from 0 to 1920, right from 1920
        // to 4480.
        WindowPlacement small = new(0, 0, 1280, 720), left = new(0, 0, 1920, 1080), right = new(1920, 0, 2560, 1440);
        // Size is cut first, then the window is moved in as little as needed. At X 1000 a width of
        // 800 ends at 1800, past 1280, so X becomes 480. On the second monitor 3000 is cut to
        // 2560, which fits only at X 1920. From X 5000 the nearest monitor ends at 4480, which
        // gives 3680.
        return new()
        {
            { "no monitor known: unchanged", new(100, 50, 7680, 4320), [], new(100, 50, 7680, 4320) },
            { "a monitor that reports no size is passed over", new(100, 50, 800, 600), [new(0, 0, 0, 0)], new(100, 50, 800, 600) },
            { "fits already: unchanged", new(100, 50, 800, 600), [small], new(100, 50, 800, 600) },
            { "larger than the monitor: its size, at its corner", new(100, 50, 7680, 4320), [small], small },
            { "past the right edge: moved back", new(1000, 50, 800, 600), [small], new(480, 50, 800, 600) },
            { "above and left of it: moved in", new(-300, -20, 800, 600), [small], new(0, 0, 800, 600) },
            { "on the second monitor: its size limits", new(2000, 100, 3000, 1000), [left, right], new(1920, 100, 2560, 1000) },
            { "on a monitor unplugged since: onto the nearest", new(5000, 200, 800, 600), [left, right], new(3680, 200, 800, 600) },
        };
    }

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_window_is_fitted_to_the_monitor_that_shows_it(string why, WindowPlacement window, WindowPlacement[] monitors, WindowPlacement fitted)
    {
        // The message carries the row's reason and the actual result, so a failure shows which
        // case broke.
        Assert.True(fitted == AppSettings.FitToMonitors(window, monitors), $"{why}: {AppSettings.FitToMonitors(window, monitors)}");
    }
}
