/*
 * Runs a promo site over HTTPS from a temporary folder and checks what reaches its clients: the
 * game's own promo button, plain requests, and requests for links and a pipe. xUnit makes a new
 * instance for each test case and awaits InitializeAsync before it and DisposeAsync after it, so
 * no case sees another's folder, certificate, log or site. The web root is a subfolder of the
 * temporary folder, which puts the certificate files just outside what may be served. The last
 * test calls the folder and certificate setup a second time, as a restart would.
 */
using System.Net;
using System.Numerics;
using System.Security.Cryptography.X509Certificates;
using Brunela.Engine;
using Brunela.Game.Ads;
using Brunela.Game.Config;
using Brunela.ServerKit;
using Xunit;

namespace Brunela.PromoServer.Tests;

public sealed class PromoSiteTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brunela-promo-").FullName;
    private readonly StringWriter _out = new();
    private X509Certificate2 _certificate = null!;
    private PromoSite _site = null!;

    private string Site => Path.Combine(_folder, "site");

    public async Task InitializeAsync()
    {
        // The order matters: the site is started on a folder already filled and with a certificate
        // already loaded. Tests read the address back from _site.Address instead of assuming a
        // port.
        PromoFolder.Prepare(Site);
        _certificate = DevCertificate.LoadOrCreate(_folder, _out);
        _site = await PromoSite.StartAsync(Site, 0, _certificate, _out);
    }

    public async Task DisposeAsync()
    {
        // The site stops first, because it serves from the folder and uses the certificate
        // released after it.
        await _site.DisposeAsync();
        _certificate.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task The_game_trusting_the_written_certificate_fills_its_button_from_the_site()
    {
        var log = new HeadlessLog();
        // Trust comes from the PEM file on disk, not from _certificate, so the test also proves
        // that the written file is usable as a root.
        var trusted = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(_folder, DevCertificate.PemFile));
        using var client = new HttpWebClient(log, localRoots: [trusted]);
        var services = Services.InMemory();
        services.Log = log;
        services.Web = client;
        var host = new HeadlessHost(services: services);
        // Set before the scene is loaded, so the button already finds this address when it first
        // runs.
        host.World.Shared<PromoServerSetting>().Address = _site.Address;
        otherappdinamicbutton promo = null!;
        UiText title = null!;
        host.Load("promo", w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.Add(new Canvas());
            var button = w.CreateObject("Promo", canvas);
            button.Add(new UiButton { Size = new Vector2(300f, 160f) });
            w.CreateObject("Icon", button).Add(new UiImage());
            title = w.CreateObject("Title", button).Add(new UiText());
            promo = button.Add(new otherappdinamicbutton { titulo = title });
        });

        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Icon, title and link may arrive in different frames, so the loop steps until all three
        // have. The short delay gives the network real time; after 30 s its token cancels it, and
        // the test fails instead of hanging.
        while (!promo.Icon!.Visible || title.Text != PromoFolder.Title || promo.Link == otherappdinamicbutton.DefaultLink)
        {
            // Any line above or below Info ends the test at once with the cause, not 30 s later
            // with a bare cancellation.
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
            host.Step();
            await Task.Delay(5, limit.Token);
        }
        Assert.Equal(PromoFolder.Title, title.Text);
        // The expected link is trimmed at the end, so trailing white space in the file's text must
        // not reach the button.
        Assert.Equal(PromoFolder.Link.TrimEnd(), promo.Link);
        Assert.Equal(new ScreenRect(0, 0, PromoFolder.IconSize, PromoFolder.IconSize), promo.Icon.Sprite!.Rect);
        Assert.Contains($"GET {Game.Config.PromoServer.IconPath} 200", _out.ToString());
    }

    /// <summary>
    /// The last two rows ask for the same file, so the 405 is due to the method alone, and the 200
    /// shows that the 404s do not come from a site that serves nothing.
    /// </summary>
    [Theory]
    [InlineData("GET", "/dev-cert.pfx", HttpStatusCode.NotFound)]
    [InlineData("GET", "/../dev-cert.pfx", HttpStatusCode.NotFound)]
    [InlineData("GET", "/promo18/%2e%2e/%2e%2e/dev-cert.pfx", HttpStatusCode.NotFound)]
    [InlineData("POST", "/promo18/titulo.txt", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "/promo18/titulo.txt", HttpStatusCode.OK)]
    public async Task Only_the_folders_files_are_served_and_only_to_plain_reads(string method, string path, HttpStatusCode status)
    {
        using var handler = new SocketsHttpHandler();
        // Accepts this site's certificate by its hash, since no system root vouches for it.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, c, _, _) => c != null && c.GetCertHashString() == _certificate.GetCertHashString();
        using var http = new HttpClient(handler);
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(_site.Address + path, UriKind.Absolute));
        using var response = await http.SendAsync(request);
        Assert.Equal(status, response.StatusCode);
    }

    [Fact]
    public async Task Links_and_files_that_are_not_regular_are_not_served_even_when_they_stay_inside_the_folder()
    {
        if (OperatingSystem.IsWindows()) return; // links and FIFOs need rights or tools Windows lacks
        string promo = Path.Combine(Site, "promo18");
        File.WriteAllText(Path.Combine(_folder, "secret.txt"), "outside the site");
        File.CreateSymbolicLink(Path.Combine(promo, "leak.txt"), Path.Combine(_folder, "secret.txt"));
        // A relative target is resolved from the link's own directory: up from promo18 to site,
        // then to the temporary folder where the PEM file lies.
        File.CreateSymbolicLink(Path.Combine(promo, "cert.txt"), Path.Combine("..", "..", DevCertificate.PemFile));
        File.CreateSymbolicLink(Path.Combine(promo, "inside.txt"), "titulo.txt");
        Directory.CreateSymbolicLink(Path.Combine(Site, "up"), _folder);
        Directory.CreateSymbolicLink(Path.Combine(Site, "alias"), promo);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(promo, "pipe.txt")))
            Assert.True(mkfifo.WaitForExit(TimeSpan.FromSeconds(10)) && mkfifo.ExitCode == 0, "mkfifo did not make the pipe");

        using var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, c, _, _) => c != null && c.GetCertHashString() == _certificate.GetCertHashString();
        // Opening a FIFO for reading blocks until a writer appears, so a server that tried it
        // would never answer; the timeout turns that into a failure.
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
        foreach (string path in new[] { "/promo18/leak.txt", "/promo18/cert.txt", "/promo18/inside.txt", "/up/secret.txt", "/alias/titulo.txt", "/promo18/pipe.txt" })
        {
            using var response = await http.GetAsync(new Uri(_site.Address + path, UriKind.Absolute));
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        }
        // The regular file beside the links is still served, so the 404s above are about the kind
        // of file.
        using var title = await http.GetAsync(new Uri(_site.Address + "/promo18/titulo.txt", UriKind.Absolute));
        Assert.Equal(PromoFolder.Title, await title.Content.ReadAsStringAsync());
    }

    [Fact]
    public void Files_and_the_certificate_are_kept_between_runs_and_the_key_is_owner_only()
    {
        string title = Path.Combine(Site, "promo18", "titulo.txt");
        File.WriteAllText(title, "My own title");
        // InitializeAsync made the first call, so this is the second: it must report nothing and
        // leave the edited title alone.
        Assert.Empty(PromoFolder.Prepare(Site));
        Assert.Equal("My own title", File.ReadAllText(title));

        using var again = DevCertificate.LoadOrCreate(_folder, _out);
        Assert.Equal(_certificate.Thumbprint, again.Thumbprint);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, DevCertificate.KeyFile)));

        // An unreadable key file must lead to a new certificate, not an exception, and the new one
        // needs its private key to serve TLS.
        File.WriteAllText(Path.Combine(_folder, DevCertificate.KeyFile), "damaged");
        using var remade = DevCertificate.LoadOrCreate(_folder, _out);
        Assert.NotEqual(_certificate.Thumbprint, remade.Thumbprint);
        Assert.True(remade.HasPrivateKey);
    }
}
