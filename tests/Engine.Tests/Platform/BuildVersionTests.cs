/*
 * Checks how BuildVersion.Parse splits an informational version at the plus sign into a number and
 * a short commit, with 9.9.9 passed as the number to fall back on.
 */
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public sealed class BuildVersionTests
{
    /// <summary>
    /// Columns are the input, then the expected number, commit and display text. A commit is cut to
    /// seven characters in lower case, so ABCDEF0123 gives abcdef0.
    /// </summary>
    [Theory]
    [InlineData("0.1.0+2690eb2167bfe1a2350e86d0611f01414fb448a8", "0.1.0", "2690eb2", "0.1.0 (commit 2690eb2)")]
    [InlineData("0.1.0+ABCDEF0123", "0.1.0", "abcdef0", "0.1.0 (commit abcdef0)")]
    [InlineData("0.1.0", "0.1.0", null, "0.1.0")] // built outside a git clone
    [InlineData("2.0.0-beta.1+local", "2.0.0-beta.1", null, "2.0.0-beta.1")] // metadata that is no commit
    [InlineData("0.1.0+abc", "0.1.0", null, "0.1.0")] // too short to be one
    [InlineData("", "9.9.9", null, "9.9.9")]
    [InlineData(null, "9.9.9", null, "9.9.9")]
    [InlineData("+2690eb2167bf", "9.9.9", "2690eb2", "9.9.9 (commit 2690eb2)")]
    public void The_version_and_commit_are_read_from_the_informational_version(string? informational, string number, string? commit, string shown)
    {
        var v = BuildVersion.Parse(informational, "9.9.9");
        Assert.Equal((number, commit, shown), (v.Number, v.Commit, v.ToString()));
    }
}
