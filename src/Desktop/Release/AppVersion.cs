using System.Reflection;

namespace Brunela.Desktop;

/// <summary>The game's version, as set once in the build properties.</summary>
public static class AppVersion
{
    /// <summary>"X.Y.Z" (any build metadata after a '+' left out).</summary>
    public static string Number { get; } = Read();

    /// <summary>"Brunela X.Y.Z": what --version prints.</summary>
    public static string Banner => "Brunela " + Number;

    private static string Read()
    {
        var assembly = typeof(AppVersion).Assembly;
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            int plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        var v = assembly.GetName().Version;
        return v == null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
}
