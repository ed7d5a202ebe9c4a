/*
 * Writes the same banner that heads the help to stdout, reads no option and returns ExitOk.
 */
namespace Brunela.Desktop;

/// <summary><c>--version</c>: the version alone.</summary>
internal sealed class VersionMode : RunMode
{
    public override int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        stdout.WriteLine(AppVersion.Banner);
        return App.ExitOk;
    }
}
