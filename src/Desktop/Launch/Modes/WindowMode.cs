using Brunela.Engine;
using Brunela.Game.Content;
using Brunela.Game.MainMenu;
using Brunela.Game.Scenes;

namespace Brunela.Desktop;

/// <summary>
/// The game in its window (the default): the scene of <c>--scene</c> or the menu, with the scripts
/// of the command line, a screenshot after <c>--frames</c> and a session recording if asked for.
/// </summary>
internal sealed class WindowMode(SceneRegistry scenes) : RunMode
{
    public override int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        string scene = o.Scene ?? GameScenes.Menu;
        if (!scenes.Contains(scene)) return App.NoScene(scene, scenes, stderr);
        using var services = DesktopServices.Open(o, scene, scenes, stderr, out int failure);
        if (services == null) return failure;
        var (log, recorder) = (services.Log, services.Recorder);
        if (o.RecordPath != null) log.Info($"Recording the session into {Path.GetFullPath(o.RecordPath)}");

        bool screenshot = o.ScreenshotPath != null;
        var host = services.Host(new HostSettings
        {
            Width = o.Width,
            Height = o.Height,
            Quality = services.Quality,
            RenderScale = o.RenderScale,
            ScreenshotPath = o.ScreenshotPath,
            FrameLimit = screenshot ? o.Frames ?? DesktopOptions.DefaultScreenshotFrames : null,
            FixedFrameTime = screenshot ? 1f / 60f : null,
            Recorder = recorder,
            UseStoredWindow = !screenshot && !o.SizeGiven,
            Drivers = Drivers(o),
            Notice = services.Notice,
        });
        // The menu's textures and the sounds are generated on worker threads while the window opens.
        if (scene is GameScenes.Menu or GameScenes.RedLight) services.World.Shared<GameContent>().WarmInBackground(MenuScene.Warm);
        AddLastSteps(services, host);
        int code;
        using (recorder)
            code = host.Run(scene);
        if (recorder != null) log.Info($"Session recorded: {recorder.Frames} frames, end state hash {StateHash.Format(recorder.LastHash)}");
        log.Info($"Brunela closed after {host.Frame} frames");
        return code;
    }

    /// <summary>The live window, with the command line's scripts standing in for parts of it.</summary>
    internal static List<FrameDriver> Drivers(DesktopOptions o)
    {
        var drivers = new List<FrameDriver>();
        if (o.Presses.Count > 0) drivers.Add(new ScriptedKeys(o.Presses));
        if (o.Pointer.Count > 0) drivers.Add(new ScriptedPointer(o.Pointer));
        if (o.FocusLoss is { } loss) drivers.Add(new ScriptedFocusLoss(loss));
        if (o.ShowAd is { } ad) drivers.Add(new ScriptedAd(ad));
        drivers.Add(new LiveInput());
        return drivers;
    }

    /// <summary>What the last resort saves, in this order, if an exception no code catches ends the game.</summary>
    private static void AddLastSteps(DesktopServices services, DesktopHost host)
    {
        if (services.OnTheWayOut is not { } onTheWayOut) return;
        var (store, social, recorder) = (services.Store, services.Social, services.Recorder);
        onTheWayOut.Add("saving the store", () =>
        {
            host.SaveOnExit();
            if (!store.Flush(TimeSpan.FromSeconds(5))) throw new TimeoutException("the store's last write did not finish within 5 s");
        });
        onTheWayOut.Add("saving the scores", () =>
        {
            if (!social.Flush(TimeSpan.FromSeconds(5))) throw new TimeoutException("the scores' last write did not finish within 5 s");
        });
        if (recorder != null) onTheWayOut.Add("finishing the session recording", recorder.Dispose);
    }
}
