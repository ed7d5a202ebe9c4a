/*
 * Holds the third-party notices against the build files: the package references of the shipped
 * projects are looked up in the central version list, and each must stand in the notices on one
 * line with that version.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Brunela.Desktop.Tests;

public class ReleaseFilesTests
{
    [Fact]
    public void Every_package_the_game_ships_is_in_the_notices_at_the_version_it_is_built_with()
    {
        string root = CommandLineTests.RepoRoot();
        string notices = File.ReadAllText(Path.Combine(root, "THIRD-PARTY-NOTICES.txt"));
        var versions = Regex.Matches(File.ReadAllText(Path.Combine(root, "Directory.Packages.props")), "<PackageVersion Include=\"([^\"]+)\" Version=\"([^\"]+)\"")
            .ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        // The projects the published game is built from.
        var shipped = new[] { "Desktop", "Engine", "Game" }.Select(p => Path.Combine(root, "src", p, p + ".csproj"))
            .SelectMany(p => Regex.Matches(File.ReadAllText(p), "<PackageReference Include=\"([^\"]+)\"").Select(m => m.Groups[1].Value))
            .Distinct().ToList();

        // Without this, patterns that matched nothing would let the loop pass unchecked.
        Assert.NotEmpty(shipped);
        // A package without a central version fails too, as the dictionary lookup throws.
        foreach (string package in shipped)
            Assert.Matches($@"(?m)^\s*{Regex.Escape(package)}\b[^\n]*\s{Regex.Escape(versions[package])}\s", notices);
    }
}
