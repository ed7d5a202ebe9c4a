using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Brunela.Desktop.Platform;

/// <summary>
/// Opens links with the desktop's own opener program, started by full path with the URL as its
/// single argument (never through a shell). Only links that pass <see cref="TryResolve"/> get that far.
/// </summary>
public sealed partial class DesktopUrlOpener : IUrlOpener
{
    /// <summary>
    /// A desktop has no store app, so <c>market://details?id=X</c> opens the store's web page for X:
    /// this prefix followed by the package id.
    /// </summary>
    public const string StoreWebPagePrefix = "https://play.google.com/store/apps/details?id=";

    /// <summary>Where the other store's app and developer links open on a desktop.</summary>
    public const string AppStoreWebPrefix = "https://apps.apple.com/";

    /// <summary>What must follow "market:" in a store link, before the package id.</summary>
    private const string MarketDetails = "//details?id=";

    private readonly ILog _log;
    private readonly HashSet<string> _allowedSchemes;
    private readonly Func<string, IReadOnlyList<string>, bool> _start;

    /// <param name="log">Where refusals and failures are reported.</param>
    /// <param name="allowedSchemes">URL schemes that may be opened, e.g. "https" and "market".</param>
    /// <param name="openerPath">The opener program; null picks the platform's (see <see cref="DefaultOpenerPath"/>).</param>
    /// <param name="start">Starts <c>(program, arguments)</c> and says whether it started; null starts a real process.</param>
    public DesktopUrlOpener(ILog log, IReadOnlyCollection<string> allowedSchemes, string? openerPath = null,
        Func<string, IReadOnlyList<string>, bool>? start = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(allowedSchemes);
        _log = log;
        _allowedSchemes = new HashSet<string>(allowedSchemes, StringComparer.OrdinalIgnoreCase);
        OpenerPath = openerPath ?? DefaultOpenerPath();
        _start = start ?? StartProcess;
    }

    public string OpenerPath { get; }

    /// <summary>/usr/bin/xdg-open on Linux, /usr/bin/open on macOS, explorer.exe in the Windows folder.</summary>
    public static string DefaultOpenerPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "explorer.exe");
        if (OperatingSystem.IsMacOS()) return "/usr/bin/open";
        return "/usr/bin/xdg-open";
    }

    public bool Open(string url)
    {
        if (!TryResolve(url, _allowedSchemes, out string target, out string reason))
        {
            _log.Warning($"URL refused: {reason}");
            return false;
        }

        bool started;
        try
        {
            started = _start(OpenerPath, [target]);
        }
        catch (Exception e)
        {
            _log.Error($"Could not open {target}: {e.Message}");
            return false;
        }
        if (!started)
        {
            _log.Error($"Could not open {target}: {OpenerPath} did not start.");
            return false;
        }
        _log.Info($"Opened {target}");
        return true;
    }

    /// <summary>
    /// Checks a link and gives what to hand to the opener. Refuses empty links, links starting with
    /// '-', control characters, whitespace and non-ASCII characters, relative links, schemes not in
    /// <paramref name="allowedSchemes"/>, http(s) links without a host or with user info, and market
    /// links other than <c>market://details?id=&lt;package id&gt;</c>.
    /// </summary>
    public static bool TryResolve(string? url, IReadOnlyCollection<string> allowedSchemes, out string target, out string reason)
    {
        target = "";
        reason = Check(url, allowedSchemes, ref target);
        return reason.Length == 0;
    }

    private static string Check(string? url, IReadOnlyCollection<string> allowedSchemes, ref string target)
    {
        if (string.IsNullOrEmpty(url)) return "empty URL";
        if (url[0] == '-') return "starts with '-'";
        foreach (char c in url)
        {
            if (char.IsControl(c)) return "contains a control character";
            if (char.IsWhiteSpace(c)) return "contains whitespace";
            if (c > '~') return "contains a non-ASCII character";
        }

        int colon = url.IndexOf(':');
        if (colon <= 0 || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return "not an absolute URL";
        // On Unix a bare path such as "/etc/passwd" parses as a file URI: insist the scheme is written out.
        string scheme = url[..colon];
        if (!string.Equals(uri.Scheme, scheme, StringComparison.OrdinalIgnoreCase)) return "not an absolute URL";
        if (!ContainsIgnoreCase(allowedSchemes, scheme)) return $"scheme \"{scheme}\" is not allowed";

        if (scheme.Equals("market", StringComparison.OrdinalIgnoreCase))
        {
            string rest = url[(colon + 1)..];
            if (!rest.StartsWith(MarketDetails, StringComparison.Ordinal))
                return "market links must be market://details?id=<package id>";
            string id = rest[MarketDetails.Length..];
            if (!PackageId.IsValid(id)) return $"\"{id}\" is not a package id";
            target = StoreWebPagePrefix + id;
            return "";
        }

        if (scheme.Equals("itms", StringComparison.OrdinalIgnoreCase) || scheme.Equals("itms-apps", StringComparison.OrdinalIgnoreCase))
        {
            // The other store's app links: a desktop has no store app, so they open its web page.
            var m = AppStorePath().Match(url[(colon + 1)..]);
            if (!m.Success) return $"{scheme} links must be {scheme}://itunes.apple.com/app|developer/[name/]id<digits>";
            target = AppStoreWebPrefix + m.Groups[1].Value + "/" + m.Groups[2].Value + "id" + m.Groups[3].Value;
            return "";
        }

        if (scheme.Equals("https", StringComparison.OrdinalIgnoreCase) || scheme.Equals("http", StringComparison.OrdinalIgnoreCase))
        {
            if (uri.Host.Length == 0) return "no host";
            if (uri.UserInfo.Length != 0) return "user info in the URL";
        }
        target = uri.AbsoluteUri;
        return "";
    }

    private static bool ContainsIgnoreCase(IReadOnlyCollection<string> set, string value)
    {
        if (set is HashSet<string> h && h.Comparer.Equals(StringComparer.OrdinalIgnoreCase)) return h.Contains(value);
        foreach (string s in set)
            if (string.Equals(s, value, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    [GeneratedRegex(@"^//itunes\.apple\.com/(app|developer)/([a-z0-9][a-z0-9-]{0,79}/)?id([0-9]{1,12})\z", RegexOptions.CultureInvariant)]
    private static partial Regex AppStorePath();

    private bool StartProcess(string program, IReadOnlyList<string> arguments)
    {
        if (!File.Exists(program))
        {
            _log.Error($"Cannot open links: {program} was not found.");
            return false;
        }
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        foreach (string a in arguments) info.ArgumentList.Add(a);
        try
        {
            using Process? process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _log.Error($"Cannot start {program}: {e.Message}");
            return false;
        }
    }
}
