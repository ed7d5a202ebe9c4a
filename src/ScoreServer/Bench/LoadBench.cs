/*
 * Measures submission throughput and read latency of a real score server under simultaneous
 * players. RunAsync records one run per player up front, so game simulation stays out of the
 * timing, then hands the same array to Against for each store. Against starts its own server on a
 * new temporary folder, parks all players on one start signal and releases them together. The
 * players share one HTTP client and add to common counters and bags, so these are updated with
 * Interlocked or are concurrent collections.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Brunela.Engine;
using Brunela.ScoreServer.Players;
using Brunela.ScoreServer.Runs;
using Brunela.ServerKit;

namespace Brunela.ScoreServer.Bench;

/// <summary>
/// Simulated players against a real server over HTTPS on this machine: all at once, each signs in,
/// submits its own recorded run (a short spider-squash game, really replayed by the server) and
/// reads the top 100 and its own place. A "busy" or rate-limited answer is retried after a pause,
/// as the game would; anything else that is not a success is an error.
/// </summary>
public static class LoadBench
{
    public static async Task RunAsync(TextWriter stdout, int players, string? postgres)
    {
        stdout.WriteLine($"load: recording {players} short spider-squash games...");
        var clock = Stopwatch.StartNew();
        var runs = new SampleRun[players];
        // Each seed is different because the same seed gives the same session, and the server
        // refuses a session it already holds. Iterations write only their own slot of the array,
        // so no lock is needed. At least one worker runs even on a single-processor machine.
        Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            i => runs[i] = SampleRuns.Spiders(seed: 1000UL + (ulong)i, seconds: 6f));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load: recorded in {clock.Elapsed.TotalSeconds:0.0} s, {runs.Average(r => r.Frames):0} frames each on average"));

        await Against(stdout, "sqlite", runs, null);
        await BenchStores.WithPostgresAsync(postgres, stdout, cs => Against(stdout, "postgres", runs, cs));
    }

    private static async Task Against(TextWriter stdout, string kind, SampleRun[] runs, string? postgres)
    {
        string folder = Directory.CreateTempSubdirectory("brunela-load-").FullName;
        var certificate = DevCertificate.Create();
        // Every simulated player comes from 127.0.0.1: the per-address limit is off, the per-player one stays.
        var options = new ServerOptions { Port = 0, DataDir = folder, Postgres = postgres, AddressBurst = 0, Log = TextWriter.Null };
        // The block ends before the clean-up below it, so the server is disposed before its
        // certificate and data folder go.
        await using (var host = await ScoreHost.StartAsync(options, certificate))
        {
            // Allows one connection per player, so requests don't queue in the client. The
            // certificate check accepts only the exact bytes of the certificate made above, which
            // no authority has to vouch for.
            using var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = runs.Length,
                SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => cert != null && cert.GetRawCertData().AsSpan().SequenceEqual(certificate.RawData) },
            };
            using var client = new HttpClient(handler) { BaseAddress = new Uri(host.Address), Timeout = TimeSpan.FromMinutes(5) };
            var reads = new ConcurrentBag<double>();
            int errors = 0, retries = 0, accepted = 0;
            var firstErrors = new ConcurrentQueue<string>();
            // Continuations run asynchronously so that SetResult returns at once instead of
            // running waiting players one after another on the releasing thread.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var clock = new Stopwatch();

            async Task Player(SampleRun run, int i)
            {
                await start.Task;
                try
                {
                    var signIn = await client.PostAsJsonAsync(ScoreProtocol.SignInPath, new { secret = PlayerSecrets.Make(), name = "Bench " + i });
                    signIn.EnsureSuccessStatusCode();
                    var who = await signIn.Content.ReadFromJsonAsync<JsonElement>();
                    long id = who.GetProperty("player").GetInt64();
                    string token = who.GetProperty("token").GetString()!;
                    // Compressed once, outside the retry loop, so retries resend the same bytes
                    // without paying for compression again.
                    byte[] body = RecordingGzip.Compress(run.Session);
                    for (int attempt = 0; ; attempt++)
                    {
                        // Built anew on each attempt because HttpClient refuses to send the same
                        // request message twice.
                        var request = new HttpRequestMessage(HttpMethod.Post,
                            $"{ScoreProtocol.RunsPath(id)}?board={run.Board}&score={run.Score}&version={ScoreHost.GameVersion}")
                        { Content = new ByteArrayContent(body) };
                        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/gzip");
                        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                        var answer = await client.SendAsync(request);
                        if (answer.IsSuccessStatusCode) { Interlocked.Increment(ref accepted); break; }
                        // Attempts 0 to 199 may be retried; a busy answer on attempt 200 falls
                        // through to the throw and counts as an error. The random part, giving
                        // pauses of 200 to 599 ms, keeps refused players from returning in step.
                        if (answer.StatusCode is HttpStatusCode.ServiceUnavailable or HttpStatusCode.TooManyRequests && attempt < 200)
                        {
                            Interlocked.Increment(ref retries);
                            await Task.Delay(200 + Random.Shared.Next(400));
                            continue;
                        }
                        throw new InvalidOperationException($"submission: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
                    }
                    foreach (string path in new[] { ScoreProtocol.TopPath(run.Board) + "?count=100", ScoreProtocol.AroundPath(run.Board, id) + "?count=5" })
                    {
                        var read = Stopwatch.StartNew();
                        var answer = await client.GetAsync(path);
                        await answer.Content.ReadAsByteArrayAsync();
                        // Timed after the whole body has arrived and before the status check, so a
                        // refused read is counted in the percentiles too.
                        reads.Add(read.Elapsed.TotalMilliseconds);
                        answer.EnsureSuccessStatusCode();
                    }
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref errors);
                    if (firstErrors.Count < 3) firstErrors.Enqueue(e.Message);
                }
            }

            var tasks = runs.Select((r, i) => Task.Run(() => Player(r, i))).ToArray();
            // Started just before the release, so the elapsed time covers sign-ins, retry pauses
            // and reads as well as submissions; the rate printed below divides by all of it.
            clock.Start();
            start.SetResult();
            await Task.WhenAll(tasks);
            clock.Stop();
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"load {kind}: {runs.Length} players at once, {accepted} runs verified and kept in {clock.Elapsed.TotalSeconds:0.0} s = {accepted / clock.Elapsed.TotalSeconds:0.0} submissions/s " +
                $"({host.Verifier.Workers} replay workers), {errors} errors, {retries} busy answers retried; reads {BenchStores.Percentiles(reads.ToList())}"));
            foreach (var e in firstErrors) stdout.WriteLine("  error: " + e.ReplaceLineEndings(" "));
        }
        certificate.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
