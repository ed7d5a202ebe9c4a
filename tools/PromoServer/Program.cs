/*
 * Runs the promotion server from the command line: it reads the options, fills in missing site
 * files, loads or creates the certificate, then serves until shutdown. The exit code is 0 after
 * help or a normal stop, 1 when listening fails with an IOException and 2 for bad arguments.
 */
using System.Globalization;
using Brunela.PromoServer;
using Brunela.ServerKit;

// A small promotion server for trying the game's cross-promotion button on this machine.
const string Usage =
    """
    Usage: Brunela.PromoServer [--port N] [--dir DIR]

      --port N    the HTTPS port on 127.0.0.1 (default 5443)
      --dir DIR   the folder served (default: the user's brunela-promo data folder); the
                  icon, title and link are written under DIR/site/promo18/ when missing, and the
                  development certificate is kept in DIR (dev-cert.pem is the one to trust)

    """;

int port = 5443;
string folder = PromoFolder.Default();
for (int i = 0; i < args.Length; i++)
{
    string arg = args[i];
    if (arg is "--help" or "-h")
    {
        Console.Write(Usage);
        return 0;
    }
    // Catches both an unknown option and a known one with no value after it, such as a final
    // "--port".
    if (i + 1 >= args.Length || arg is not ("--port" or "--dir"))
    {
        Console.Error.Write($"Brunela.PromoServer: unexpected argument \"{arg}\"\n\n{Usage}");
        return 2;
    }
    string value = args[++i];
    if (arg == "--port")
    {
        // NumberStyles.None takes digits only, so "+80" and " 80" are refused along with 0 and
        // 65536.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            Console.Error.WriteLine($"Brunela.PromoServer: --port must be a whole number from 1 to 65535, not \"{value}\"");
            return 2;
        }
    }
    else folder = value;
}

folder = Path.GetFullPath(folder);
// Only this subfolder is served; the certificate is kept in its parent, outside the site.
var siteFolder = Path.Combine(folder, "site");
foreach (string written in PromoFolder.Prepare(siteFolder)) Console.WriteLine($"Wrote {written}");
using var certificate = DevCertificate.LoadOrCreate(folder, Console.Out);

PromoSite site;
try
{
    site = await PromoSite.StartAsync(siteFolder, port, certificate, Console.Out);
}
catch (IOException e)
{
    Console.Error.WriteLine($"Brunela.PromoServer: cannot listen on port {port}: {e.Message}");
    return 1;
}
// The site is stopped and disposed at the end of this block, before the certificate it uses, which
// lives until the program ends.
await using (site)
{
    Console.WriteLine($"Serving {siteFolder} at {site.Address} (Ctrl+C stops)");
    Console.WriteLine("Point the game at it, trusting this certificate for servers on this machine only:");
    Console.WriteLine($"  dotnet run --project src/Desktop -- --promo-server {site.Address} --trust-cert \"{Path.Combine(folder, DevCertificate.PemFile)}\"");
    await site.WaitForShutdownAsync();
}
return 0;
