/*
 * Writes the banner and the help text to stdout and returns ExitOk, without reading any option or
 * opening a window.
 */
namespace Brunela.Desktop;

/// <summary><c>--help</c>: the version, then the options.</summary>
internal sealed class HelpMode : RunMode
{
    public override int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        stdout.WriteLine(AppVersion.Banner);
        stdout.WriteLine();
        stdout.Write(CommandLine.HelpText);
        return App.ExitOk;
    }
}
