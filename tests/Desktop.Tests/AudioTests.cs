/*
 * Checks that RaylibAudio takes any call quietly whether or not a device is there: in forced
 * silent mode, with whatever the machine offers, and after disposal. Scene supplies a source
 * object and a clip, and the tests judge by the log lines and the state the audio object reports.
 */
using Brunela.Desktop;
using Brunela.Engine;
using Xunit;

namespace Brunela.Desktop.Tests;

// The library's log and audio device are process-wide: these classes take turns.
[Collection("raylib process state")]
public class AudioTests
{
    /// <summary>
    /// The clip is 800 zero samples at 8000 per second, a tenth of a second of silence, so a real
    /// device plays nothing audible.
    /// </summary>
    private static (World World, SceneObject Source, SoundClip Clip) Scene()
    {
        var world = TestWorld.InMemory();
        var source = world.CreateObject("Speaker");
        var clip = new SoundClip("beep", new float[800], 8000);
        return (world, source, clip);
    }

    [Fact]
    public void Silent_mode_opens_no_device_says_so_once_and_plays_nothing()
    {
        var log = new HeadlessLog();
        var (_, source, clip) = Scene();
        using var audio = new RaylibAudio(log, silent: true);

        Assert.False(audio.IsReady);
        for (int i = 0; i < 5; i++) audio.PlayOneShot(clip, 1.2f, 0.8f, source);
        // An empty clip and numbers that are not finite must not throw or log an error in silent
        // mode either.
        audio.PlayOneShot(new SoundClip("empty", [], 8000), float.NaN, float.PositiveInfinity, source);
        audio.ToggleMute();
        audio.ToggleMute();

        Assert.Equal(0, audio.LoadedClips);
        var lines = log.Lines;
        Assert.Single(lines, l => l.Message.StartsWith("Audio: silent", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void With_the_real_device_or_without_one_playing_is_safe()
    {
        var log = new HeadlessLog();
        var (_, source, clip) = Scene();
        var audio = new RaylibAudio(log);
        try
        {
            // Two plays more than there are voices for one clip, so voices run out or are used
            // again.
            for (int i = 0; i < RaylibAudio.VoicesPerClip + 2; i++) audio.PlayOneShot(clip, 0.5f + i * 0.3f, 0.1f, source);
            if (audio.IsReady)
            {
                Assert.Equal(1, audio.LoadedClips); // one sound for the clip, however often it plays
            }
            else
            {
                // No device on this machine (CI): one line, and nothing was loaded.
                Assert.Single(log.Lines);
                Assert.Matches("no (sound card|device), running silent", log.Lines[0].Message);
                Assert.Equal(0, audio.LoadedClips);
            }
        }
        finally
        {
            // Disposed by hand, not by a using declaration, because the last call below has to
            // come after it.
            audio.Dispose();
        }
        audio.PlayOneShot(clip, 1f, 1f, source); // after closing: still nothing happens
    }

    [Fact]
    public void Pausing_and_resuming_all_sounds_without_a_device_is_safe()
    {
        var (_, source, clip) = Scene();
        using var audio = new RaylibAudio(new HeadlessLog(), silent: true);
        audio.PauseAll();
        audio.PlayOneShot(clip, 1f, 1f, source);
        audio.ResumeAll();
        audio.SetVolume(true, 0.4f);
        Assert.Equal(0.4f, audio.Volume);
        // NaN falls back to full volume, while the mute flag in the same call still takes effect.
        audio.SetVolume(false, float.NaN);
        Assert.True(audio.Muted);
        Assert.Equal(1f, audio.Volume);
    }
}
