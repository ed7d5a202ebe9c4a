namespace Brunela.Desktop;

/// <summary><c>--write-icon PATH</c>: the game's icon as a PNG (of <c>--icon-size</c>); needs no display.</summary>
internal sealed class IconMode : RunMode
{
    public override int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        string path = o.WriteIcon!;
        if (!GameIcon.TryWrite(path, o.IconSize ?? GameIcon.FileSize, out string problem))
        {
            stderr.WriteLine($"Brunela: could not write the icon to \"{path}\": {problem}");
            return App.ExitFailure;
        }
        stdout.WriteLine($"Icon written to {Path.GetFullPath(path)}");
        return App.ExitOk;
    }
}
