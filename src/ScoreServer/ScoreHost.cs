/*
 * Builds and runs the HTTPS score server. StartAsync opens the store, loads the signing key,
 * starts the replay workers and then Kestrel; a ScoreHost exists only once listening has
 * succeeded. A request passes the error handler first, then the address and player limits, and
 * only then reaches the endpoints, which share the store, token signer and verifier made here.
 * Disposal runs the other way: requests stop before the workers, and the store closes last.
 */
using System.Net;
using System.Reflection;
using System.Security.Cryptography.X509Certificates;
using System.Threading.RateLimiting;
using Brunela.Game.Scenes;
using Brunela.ScoreServer.Players;
using Brunela.ScoreServer.Runs;
using Brunela.ScoreServer.Storage;
using Brunela.ServerKit;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brunela.ScoreServer;

/// <summary>
/// A running score server: Kestrel over HTTPS with its limits (body sizes, slow and idle clients,
/// requests per player and per address), the store, the token signer and the replay pool.
/// </summary>
public sealed class ScoreHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>
    /// Private because the port is known only after Kestrel has bound it; StartAsync passes in the
    /// real one.
    /// </summary>
    private ScoreHost(WebApplication app, int port, IScoreStore store, RunVerifier verifier)
    {
        _app = app;
        Port = port;
        Store = store;
        Verifier = verifier;
    }

    public int Port { get; }
    /// <summary>
    /// Names localhost even when the server listens on all addresses.
    /// </summary>
    public string Address => $"https://localhost:{Port}";
    public IScoreStore Store { get; }
    public RunVerifier Verifier { get; }

    /// <summary>The game version this server verifies runs of: its own build's.</summary>
    public static string GameVersion { get; } = ReadVersion();

    /// <summary>Opens the store the options name (SQLite in the data folder, or PostgreSQL).</summary>
    public static async Task<IScoreStore> OpenStoreAsync(ServerOptions options, CancellationToken cancel = default) =>
        options.Postgres != null
            ? await SqlScoreStore.OpenPostgresAsync(options.Postgres, cancel)
            : await SqlScoreStore.OpenSqliteAsync(Path.Combine(options.DataDir, "scores.db"), cancel);

    /// <summary>
    /// The host takes over the store, even one passed in, and disposes it at the end. The
    /// certificate stays the caller's and must outlive the host.
    /// </summary>
    public static async Task<ScoreHost> StartAsync(ServerOptions options, X509Certificate2 certificate, IScoreStore? store = null)
    {
        var log = options.Log ?? Console.Out;
        store ??= await OpenStoreAsync(options);
        byte[] key = SigningKey.LoadOrCreate(options.SigningKeyFile ?? Path.Combine(options.DataDir, SigningKey.FileName), log);
        var tokens = new PlayerTokens(key, options.TokenLifetime);
        // The worker tasks start inside this constructor, so from here on a failed start has to
        // stop them.
        var verifier = new RunVerifier(options.Workers > 0 ? options.Workers : Environment.ProcessorCount, options.Queue, options.MaxFrames, options.ReplayBudget);

        var builder = WebApplication.CreateSlimBuilder();
        // Drops the framework's own log output; the server's lines go to the log writer alone.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            var limits = kestrel.Limits;
            // Kestrel fails the read of a larger body with a BadHttpRequestException carrying 413,
            // which the first middleware below turns into the response status.
            limits.MaxRequestBodySize = Brunela.Engine.Platform.ScoreProtocol.MaxCompressedBytes;
            limits.MaxRequestHeadersTotalSize = 16 * 1024;
            limits.MaxRequestLineSize = 4 * 1024;
            // Slow or idle clients are dropped: a body must keep coming at 1 KB/s after 5 s, headers within 10 s.
            limits.MinRequestBodyDataRate = new MinDataRate(1024, TimeSpan.FromSeconds(5));
            limits.MinResponseDataRate = new MinDataRate(1024, TimeSpan.FromSeconds(5));
            limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            limits.MaxConcurrentConnections = 10_000;
            // Port 0 makes the system choose, so options.Port may differ from the port bound; the
            // real one is read back after the start.
            kestrel.Listen(options.AnyAddress ? IPAddress.Any : IPAddress.Loopback, options.Port,
                listen => listen.UseHttps(certificate));
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            // Both limiters must grant a request. The address goes first, so a request refused
            // there takes nothing from its player's bucket.
            limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(AddressLimiter(options), PlayerLimiter(options, tokens));
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = async (rejected, cancel) =>
            {
                // Buckets refill every 6 seconds, so after 10 at least one refill has come.
                rejected.HttpContext.Response.Headers.RetryAfter = "10";
                await rejected.HttpContext.Response.WriteAsJsonAsync(
                    new ErrorAnswer(Brunela.Engine.Platform.ScoreProtocol.Errors.RateLimited, "too many requests: try again later"), cancel);
            };
        });
        var app = builder.Build();
        // Added first so that it wraps the rate limiter and the endpoints. Once a response has
        // started its status can no longer change, hence the HasStarted checks.
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (e is Microsoft.AspNetCore.Http.BadHttpRequestException or OperationCanceledException or IOException)
            {
                // A client that sent too slowly, too much or went away: nothing to answer.
                if (!context.Response.HasStarted) context.Response.StatusCode = e is Microsoft.AspNetCore.Http.BadHttpRequestException bad ? bad.StatusCode : 400;
            }
            catch (Exception e)
            {
                // Requests run concurrently and share this writer; the lock keeps their lines
                // whole.
                lock (log) log.WriteLine($"Error in {context.Request.Method} {LogText.Escape(context.Request.Path.Value)}: {e.GetType().Name}: {LogText.Escape(e.Message)}");
                if (!context.Response.HasStarted) context.Response.StatusCode = 500;
            }
        });
        // Must come before the endpoints, so that a refused request costs no store access or
        // replay.
        app.UseRateLimiter();
        new Endpoints(store, tokens, verifier, log).Map(app);
        try
        {
            await app.StartAsync();
        }
        catch
        {
            // No ScoreHost exists yet to dispose these, so the running workers and the app are
            // shut down here before the exception goes on to the caller.
            await verifier.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ScoreHost(app, new Uri(address).Port, store, verifier);
    }

    /// <summary>
    /// Gives each remote address its own token bucket. Requests with no known address share the
    /// bucket under the empty key.
    /// </summary>
    private static PartitionedRateLimiter<HttpContext> AddressLimiter(ServerOptions o) =>
        PartitionedRateLimiter.Create<HttpContext, string>(context =>
        {
            if (o.AddressBurst <= 0) return RateLimitPartition.GetNoLimiter("");
            string address = context.Connection.RemoteIpAddress?.ToString() ?? "";
            return RateLimitPartition.GetTokenBucketLimiter(address, _ => Bucket(o.AddressBurst, o.AddressPerMinute));
        });

    /// <summary>
    /// Keyed by player id rather than by token, so signing in again gives no fresh bucket. A
    /// missing, forged or expired token falls through to no limiter here.
    /// </summary>
    private static PartitionedRateLimiter<HttpContext> PlayerLimiter(ServerOptions o, PlayerTokens tokens) =>
        PartitionedRateLimiter.Create<HttpContext, long>(context =>
        {
            // Only a valid token names a player; a request without one is limited by its address alone.
            if (o.PlayerBurst <= 0 || !tokens.TryRead(Endpoints.Bearer(context), DateTimeOffset.UtcNow, out long player))
                return RateLimitPartition.GetNoLimiter(0L);
            return RateLimitPartition.GetTokenBucketLimiter(player, _ => Bucket(o.PlayerBurst, o.PlayerPerMinute));
        });

    /// <summary>
    /// Turns a per-minute rate into 6-second refills: 60 a minute gives 60 / 10 = 6 tokens each
    /// time. Integer division makes 5 a minute 0, which the limiter would reject as an option, so
    /// it is raised to 1.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int burst, int perMinute)
    {
        // Refilled ten times a minute; at least one token each time.
        int perTenth = Math.Max(1, perMinute / 10);
        // With no queue, a request that finds the bucket empty is refused at once instead of
        // waiting for the next refill.
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = perTenth,
            ReplenishmentPeriod = TimeSpan.FromSeconds(6),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    /// <summary>
    /// Reads the version from the assembly holding the game's scenes, the code that replays run.
    /// Build metadata after the plus is cut, so "1.4.0+abc" gives "1.4.0"; a missing or blank
    /// version gives "0.0.0".
    /// </summary>
    private static string ReadVersion()
    {
        var assembly = typeof(GameScenes).Assembly;
        string? v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) return "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>
    /// Completes when the app is told to stop, for example by Ctrl+C.
    /// </summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>
    /// The order matters: requests in progress may still await a replay or use the store, so the
    /// web app stops first. The verifier then cancels claims still queued, and the store closes
    /// when nothing uses it any more.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Verifier.DisposeAsync();
        await Store.DisposeAsync();
    }
}
