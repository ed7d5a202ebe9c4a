using Brunela.Desktop.Stress;
using Brunela.Engine;
using Brunela.Game.Scenes;

namespace Brunela.Desktop;

/// <summary>
/// The desktop app: reads the command line and runs the mode it asks for (<see cref="RunMode.For"/>).
/// Exit codes: 0 done, 1 no display, a lock file that is not a regular file or a failure at run
/// time, 2 bad command line, 3 another copy of the game is using the data folder.
/// </summary>
public static class App
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2, ExitFolderInUse = 3;

    /// <summary>The scenes the app knows: the game's, and the stress scene.</summary>
    public static SceneRegistry Scenes()
    {
        var scenes = new SceneRegistry();
        GameScenes.Register(scenes);
        StressScene.Register(scenes);
        return scenes;
    }

    /// <summary>The process's entry: an exception no code catches ends in the last resort, not in the runtime's dump.</summary>
    public static int Run(string[] args)
    {
        using var lastResort = LastResort.Install(Console.Error);
        return Run(args, Console.Out, Console.Error);
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"Brunela: {parsed.Error}");
            stderr.WriteLine("Run with --help to see the options.");
            return ExitUsage;
        }
        return RunMode.For(parsed.Options!).Run(parsed.Options!, stdout, stderr);
    }

    /// <summary>The scene names in ordinal order.</summary>
    internal static List<string> SortedNames(SceneRegistry scenes)
    {
        var names = new List<string>(scenes.Names);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Says that <paramref name="scene"/> is not one of the scenes, and lists them; the usage exit code.</summary>
    internal static int NoScene(string scene, SceneRegistry scenes, TextWriter stderr)
    {
        stderr.WriteLine($"Brunela: there is no scene \"{scene}\". Scenes: {string.Join(", ", SortedNames(scenes))}");
        return ExitUsage;
    }

    /// <summary>Opens the session file to record into, if one was asked for; false (and a message) if it cannot be written.</summary>
    internal static bool TryRecorder(string? path, TextWriter stderr, out SessionRecorder? recorder)
    {
        recorder = null;
        if (path == null) return true;
        try
        {
            recorder = SessionRecorder.ToFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Brunela: cannot record into \"{path}\": {e.Message}");
            return false;
        }
    }
}
