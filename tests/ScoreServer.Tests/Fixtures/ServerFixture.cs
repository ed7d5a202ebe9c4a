using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Brunela.Engine;
using Brunela.ScoreServer.Players;
using Brunela.ScoreServer.Runs;
using Brunela.ScoreServer.Storage;
using Brunela.ServerKit;

namespace Brunela.ScoreServer.Tests.Fixtures;

/// <summary>
/// A real score server for a test: Kestrel on a loopback port over HTTPS with a certificate made
/// here, its data in a temporary folder (SQLite, unless a store is given), and a client that
/// trusts that one certificate only.
/// </summary>
public sealed class ServerFixture : IAsyncDisposable
{
    private readonly X509Certificate2 _certificate;

    private ServerFixture(ScoreHost host, X509Certificate2 certificate, string folder, StringWriter log)
    {
        Host = host;
        _certificate = certificate;
        Folder = folder;
        Log = log;
        Client = NewClient();
    }

    /// <summary>A client of this server that trusts its certificate only; <paramref name="expectContinueTimeout"/>: how long a body with "Expect: 100-continue" waits for the go-ahead.</summary>
    public HttpClient NewClient(TimeSpan? expectContinueTimeout = null)
    {
        var handler = new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => cert != null && cert.GetRawCertData().AsSpan().SequenceEqual(_certificate.RawData) },
        };
        if (expectContinueTimeout is { } wait) handler.Expect100ContinueTimeout = wait;
        return new HttpClient(handler) { BaseAddress = new Uri(Host.Address), Timeout = TimeSpan.FromSeconds(60) };
    }

    public ScoreHost Host { get; }
    public HttpClient Client { get; }

    /// <summary>The server's certificate, for a client that trusts it as a local root.</summary>
    public X509Certificate2 Certificate => _certificate;
    public string Folder { get; }
    public StringWriter Log { get; }

    public static async Task<ServerFixture> StartAsync(Action<ServerOptions>? configure = null, Func<string, Task<IScoreStore>>? store = null,
        X509Certificate2? certificate = null)
    {
        string folder = Directory.CreateTempSubdirectory("brunela-scores-").FullName;
        var log = new StringWriter();
        var options = new ServerOptions { Port = 0, DataDir = folder, Workers = 2, Log = TextWriter.Synchronized(log) };
        configure?.Invoke(options);
        certificate ??= DevCertificate.Create();
        var host = await ScoreHost.StartAsync(options, certificate, store == null ? null : await store(folder));
        return new ServerFixture(host, certificate, folder, log);
    }

    public sealed record Player(long Id, string Name, string Token, string Secret);

    public async Task<Player> SignInAsync(string name = "Ana", string? secret = null)
    {
        secret ??= PlayerSecrets.Make();
        var answer = await Client.PostAsJsonAsync(ScoreProtocol.SignInPath, new { secret, name });
        answer.EnsureSuccessStatusCode();
        var json = await answer.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(json.GetProperty("player").GetInt64(), json.GetProperty("name").GetString()!, json.GetProperty("token").GetString()!, secret);
    }

    /// <summary>Submits a session (gzip) as <paramref name="player"/>, with the claims given.</summary>
    public Task<HttpResponseMessage> SubmitAsync(Player player, byte[] session, string board, long score, string? version = null, string? token = null, long? asPlayer = null) =>
        SubmitRawAsync(asPlayer ?? player.Id, token ?? player.Token, RecordingGzip.Compress(session), board, score, version ?? ScoreHost.GameVersion);

    public async Task<HttpResponseMessage> SubmitRawAsync(long player, string token, byte[] body, string board, long score, string version)
    {
        var request = new HttpRequestMessage(HttpMethod.Post,
            $"{ScoreProtocol.RunsPath(player)}?board={Uri.EscapeDataString(board)}&score={score}&version={Uri.EscapeDataString(version)}")
        {
            Content = new ByteArrayContent(body),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/gzip");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // As the game sends a run: the server can refuse it on its headers before the body goes out.
        request.Headers.ExpectContinue = true;
        return await Client.SendAsync(request);
    }

    public static async Task<(string Error, string Reason)> ErrorOf(HttpResponseMessage answer)
    {
        var json = await answer.Content.ReadFromJsonAsync<JsonElement>();
        return (json.GetProperty("error").GetString()!, json.GetProperty("reason").GetString()!);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        _certificate.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
