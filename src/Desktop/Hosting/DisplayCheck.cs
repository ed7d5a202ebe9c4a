using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Brunela.Desktop;

/// <summary>
/// Finds out, before the window is opened, whether there is a display to open it on: opening a
/// window without one does not fail cleanly, it takes the process down. The native library of this
/// build talks X11 only, so on Linux an X server must be reachable through DISPLAY (XWayland counts).
/// Whether the display's OpenGL is new enough shows only when the window is made (see <see cref="NoOpenGl"/>).
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>The connection the display check made, held open (see <see cref="XOpenDisplayWorks"/>).</summary>
    private static IntPtr _held;

    /// <summary>True when a window can be opened; otherwise a message saying why not and what to do.</summary>
    public static bool TryFind(out string problem) =>
        TryFind(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), probeServer: true, out problem);

    /// <param name="probeServer">Also connect to the server (off in tests that only check the parsing).</param>
    public static bool TryFind(string? display, string? waylandDisplay, bool probeServer, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true; // Windows and macOS always have a desktop.

        if (string.IsNullOrWhiteSpace(display))
        {
            problem = string.IsNullOrWhiteSpace(waylandDisplay)
                ? "No display: DISPLAY is not set. Run Brunela on a desktop, or under a virtual X server: xvfb-run -a -s \"-screen 0 1280x720x24\" ..."
                : "No X display: WAYLAND_DISPLAY is set but DISPLAY is not, and this build needs X11 (XWayland). Start XWayland or set DISPLAY.";
            return false;
        }

        if (!TryParse(display, out string host, out int number))
        {
            problem = $"DISPLAY=\"{display}\" is not a valid X display name (expected something like \":0\" or \"host:0\").";
            return false;
        }
        if (!probeServer) return true;

        if (XOpenDisplayWorks(display, out string why)) return true;
        // Only now look at the socket (the quick path above needs no networking code at start-up):
        // a local server that does not answer at all gets a message of its own.
        bool local = host.Length == 0 || host == "unix";
        problem = local && !LocalSocketAnswers(number)
            ? $"No X server answers on DISPLAY=\"{display}\" (/tmp/.X11-unix/X{number}). Start one, or run under xvfb-run -a."
            : $"Cannot connect to the X display \"{display}\": {why}.";
        return false;
    }

    /// <summary>
    /// What the machine lacks when GLFW could not make the window's OpenGL context (the code and
    /// description of its error), and what to do.
    /// </summary>
    public static string NoOpenGl(int glfwCode, string description, bool msaa)
    {
        if (glfwCode == RaylibLog.GlfwPlatformUnavailable)
            return $"Cannot open the window: the X display went away or stopped answering after it was found (GLFW: {description}). Start the game again once the display is back.";
        string lacks = glfwCode switch
        {
            RaylibLog.GlfwVersionUnavailable => "the game needs OpenGL 3.3 or newer, and this machine's graphics offer an older version",
            RaylibLog.GlfwFormatUnavailable => "this machine's graphics offer no OpenGL 3.3 pixel format for the window" + (msaa ? " with 4× multisampling (try --quality low)" : ""),
            _ => "the game needs OpenGL 3.3, and this display offers no OpenGL at all",
        };
        return $"Cannot open the window: {lacks} (GLFW: {description}). Update the graphics driver, or play on a machine with OpenGL 3.3.";
    }

    /// <summary>Splits "host:display.screen" (host optional, screen optional).</summary>
    public static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = -1;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        if (host.StartsWith('/')) host = ""; // launchd-style socket paths: treat as local
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number) && number < 10000;
    }

    private static bool LocalSocketAnswers(int number)
    {
        string path = $"/tmp/.X11-unix/X{number}";
        // A socket file left behind by a dead server still exists: connect to be sure.
        return TryConnect(path) || TryConnect("\0" + path);
    }

    private static bool TryConnect(string socketPath)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    private static bool XOpenDisplayWorks(string display, out string why)
    {
        why = "";
        try
        {
            IntPtr d = XOpenDisplay(display);
            if (d == IntPtr.Zero)
            {
                why = "the server refused the connection (check XAUTHORITY)";
                return false;
            }
            // Kept open for the life of the process: a virtual X server started for one program
            // resets when its last client goes, and a connection closed here, or by the window
            // closing to reopen with other settings, could leave the window's own connection
            // arriving in the middle of that reset.
            Interlocked.CompareExchange(ref _held, d, IntPtr.Zero);
            if (_held != d) _ = XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "libX11 is not installed";
            return false;
        }
    }

    /// <summary>
    /// The size of the X screen (all its monitors together) in pixels, asked before the window opens;
    /// null where there is no X server to ask.
    /// </summary>
    public static (int Width, int Height)? ScreenSize()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return null;
        try
        {
            IntPtr held = Volatile.Read(ref _held);
            IntPtr d = held != IntPtr.Zero ? held : XOpenDisplay(display);
            if (d == IntPtr.Zero) return null;
            try
            {
                int screen = XDefaultScreen(d);
                int width = XDisplayWidth(d, screen), height = XDisplayHeight(d, screen);
                return width > 0 && height > 0 ? (width, height) : null;
            }
            finally
            {
                if (d != held) _ = XCloseDisplay(d);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);
}
