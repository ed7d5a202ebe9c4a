namespace Brunela.Desktop;

/// <summary>One way the app runs, picked from the command line: each mode is a class of its own.</summary>
internal abstract class RunMode
{
    /// <summary>Runs the mode; returns the process's exit code.</summary>
    public abstract int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr);

    /// <summary>The mode the options ask for: the help, the version and the icon before anything that needs the scenes.</summary>
    public static RunMode For(DesktopOptions o) => o switch
    {
        { Help: true } => new HelpMode(),
        { Version: true } => new VersionMode(),
        { WriteIcon: not null } => new IconMode(),
        { ReplayPath: not null } => new ReplayMode(App.Scenes()),
        { SoakSeconds: not null } => new SoakMode(App.Scenes()),
        { Bench: true } or { BenchScene: not null } => new BenchmarkMode(App.Scenes()),
        _ => new WindowMode(App.Scenes()),
    };
}
