/*
 * Checks how an X display name is split into host and number, and which reason is reported when no
 * display can be used. The parsing cases run on any system, while the TryFind cases return early
 * off Linux and so pass there without asserting anything.
 */
using Brunela.Desktop;
using Xunit;

namespace Brunela.Desktop.Tests;

public class DisplayCheckTests
{
    /// <summary>
    /// The part after the dot is dropped, so "localhost:10.0" gives 10, and a socket path before
    /// the colon counts as no host.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("unix:1", "unix", 1)]
    [InlineData("/private/tmp/com.apple.launchd.x/org.xquartz:0", "", 0)]
    public void Display_names_are_split(string display, string host, int number)
    {
        Assert.True(DisplayCheck.TryParse(display, out string h, out int n));
        Assert.Equal((host, number), (h, n));
    }

    [Theory]
    [InlineData("0")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData(":-1")]
    public void Malformed_display_names_are_refused(string display) =>
        Assert.False(DisplayCheck.TryParse(display, out _, out _));

    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "wayland-0", "XWayland")]
    [InlineData("nonsense", null, "not a valid X display name")]
    public void Without_an_X_display_there_is_a_clear_reason(string? display, string? wayland, string reason)
    {
        if (!OperatingSystem.IsLinux()) return; // other systems always have a desktop
        Assert.False(DisplayCheck.TryFind(display, wayland, probeServer: false, out string problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_display_that_nobody_serves_is_found_out()
    {
        // The probe needs display 9876 to be free: a server answering there would make TryFind
        // succeed and fail this test.
        if (!OperatingSystem.IsLinux()) return;
        Assert.False(DisplayCheck.TryFind(":9876", null, probeServer: true, out string problem));
        Assert.Contains("No X server answers", problem);
    }
}
