namespace Brunela.Game.Config;

/// <summary>
/// The promotion server the cross-promotion button downloads its icon, title and link from: an
/// HTTPS address (scheme, host, optional port and path prefix) to which the file paths are added.
/// </summary>
public static class PromoServer
{
    /// <summary>The built-in address.</summary>
    public const string DefaultAddress = "https://promo.corvanplay.com";

    public const string IconPath = "/promo18/icono128.png";
    public const string TitlePath = "/promo18/titulo.txt";
    public const string LinkPath = "/promo18/link.txt";

    /// <summary>
    /// Checks an address and gives it without a trailing slash. It must be an absolute https URL
    /// with a host, and without user info, query or fragment.
    /// </summary>
    public static bool TryNormalize(string? address, out string normalized, out string reason)
    {
        normalized = "";
        reason = "";
        if (string.IsNullOrWhiteSpace(address) || address != address.Trim()) reason = "it must be an https address without spaces";
        else if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0)
            reason = "it must be an absolute https address, such as https://localhost:5443";
        else if (uri.UserInfo.Length > 0) reason = "it must not hold a user name or password";
        else if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || address.Contains('?') || address.Contains('#'))
            reason = "it must not have a query or a fragment";
        else normalized = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return reason.Length == 0;
    }
}

/// <summary>The promotion server address of one running world (the desktop sets it from its command line).</summary>
public sealed class PromoServerSetting
{
    public string Address { get; set; } = PromoServer.DefaultAddress;
}
