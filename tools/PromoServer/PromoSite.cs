using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brunela.PromoServer;

/// <summary>
/// The promotion site: the regular files of one folder (see <see cref="RegularFiles"/>) over HTTPS
/// on this machine's loopback address, plain GETs only, each request written as one line to the log.
/// </summary>
public sealed class PromoSite : IAsyncDisposable
{
    private readonly WebApplication _app;

    private PromoSite(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    /// <summary>The port listened on (the one asked for, or the one given when 0 was asked).</summary>
    public int Port { get; }

    /// <summary>The address to give the game: https://localhost:port.</summary>
    public string Address => $"https://localhost:{Port}";

    public static async Task<PromoSite> StartAsync(string folder, int port, X509Certificate2 certificate, TextWriter log)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = folder, WebRootPath = folder });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, port, listen => listen.UseHttps(certificate));
        });
        WebApplication app = builder.Build();
        app.Use(async (context, next) =>
        {
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }
            await next(context);
            lock (log) log.WriteLine($"{context.Request.Method} {context.Request.Path} {context.Response.StatusCode}");
        });
        // Static files only: regular files inside the folder, reached through no link (the certificate lives outside it).
        var files = new RegularFiles(folder);
        app.Lifetime.ApplicationStopped.Register(files.Dispose);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = false,
            OnPrepareResponse = files => files.Context.Response.Headers.CacheControl = "no-cache",
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new PromoSite(app, new Uri(address).Port);
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
