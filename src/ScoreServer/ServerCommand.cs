/*
 * Turns the command line into a running score server or hands over to the benchmark. RunAsync
 * fills a ServerOptions from the arguments, prepares the data folder and certificate, starts a
 * ScoreHost and waits until it is stopped. The exit code is 0 after help or a normal stop, 1 when
 * a start failure is caught and 2 for bad arguments.
 */
using System.Globalization;
using Brunela.ScoreServer.Bench;
using Brunela.ServerKit;

namespace Brunela.ScoreServer;

/// <summary>The command line: serve (the default) or a benchmark.</summary>
public static class ServerCommand
{
    public const string Usage =
        """
        Usage: Brunela.ScoreServer [options]
               Brunela.ScoreServer bench [verify|load|boards|all] [--postgres CONN] [--players N] [--scores N]

          --port N             the HTTPS port (default 5444; 0 picks a free one)
          --any-address        listen on every address, not only on this machine's loopback
          --dir DIR            the data folder: scores.db (SQLite), signing.key, the development
                               certificate (default: the user's brunela-scores data folder)
          --postgres CONN      keep the scores in PostgreSQL (an Npgsql connection string) instead
          --signing-key FILE   the token signing key (servers sharing a database share it)
          --workers N          replay workers (default: one per core)

        """;

    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Only the first argument selects the benchmark, which gets the rest without that word.
        if (args.Length > 0 && args[0] == "bench") return await BenchCommand.RunAsync(args[1..], stdout, stderr);
        var o = new ServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                stdout.Write(Usage);
                return 0;
            }
            if (arg == "--any-address") { o.AnyAddress = true; continue; }
            // Options without a value were handled above, so what is left must be a known name
            // followed by a value. A final "--port" with nothing after it is therefore reported as
            // unexpected too.
            if (i + 1 >= args.Length || arg is not ("--port" or "--dir" or "--postgres" or "--signing-key" or "--workers"))
            {
                stderr.Write($"Brunela.ScoreServer: unexpected argument \"{LogText.Escape(arg)}\"\n\n{Usage}");
                return 2;
            }
            // Steps over the value so that the loop does not read it as an option.
            string value = args[++i];
            switch (arg)
            {
                case "--port":
                    // NumberStyles.None takes digits only, so "-1" and "+80" already fail to parse
                    // and just the upper bound needs a check.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                        return Bad(stderr, "--port must be a whole number from 0 to 65535");
                    o.Port = port;
                    break;
                case "--workers":
                    // 0 is refused here; one worker per core comes from leaving the option out.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int workers) || workers is < 1 or > 256)
                        return Bad(stderr, "--workers must be a whole number from 1 to 256");
                    o.Workers = workers;
                    break;
                case "--dir": o.DataDir = value; break;
                case "--postgres": o.Postgres = value; break;
                case "--signing-key": o.SigningKeyFile = value; break;
            }
        }
        // Made absolute so that the paths printed below work from another directory. The folder
        // must exist before the certificate and the store are put in it.
        o.DataDir = Path.GetFullPath(o.DataDir);
        Directory.CreateDirectory(o.DataDir);
        // Declared before the host's block, so it is disposed only after the host that serves with
        // it.
        using var certificate = DevCertificate.LoadOrCreate(o.DataDir, stdout);
        ScoreHost host;
        // Covers the start alone: an exception while the server runs is not reported as a failed
        // start.
        try
        {
            host = await ScoreHost.StartAsync(o, certificate);
        }
        catch (IOException e)
        {
            stderr.WriteLine($"Brunela.ScoreServer: cannot listen on port {o.Port}: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or ArgumentException)
        {
            stderr.WriteLine($"Brunela.ScoreServer: cannot open the store: {e.Message}");
            return 1;
        }
        await using (host)
        {
            // Names only the kind of store for PostgreSQL, since a connection string can hold a
            // password.
            string where = o.Postgres != null ? "PostgreSQL" : $"SQLite in {Path.Combine(o.DataDir, "scores.db")}";
            stdout.WriteLine($"Score server for Brunela {ScoreHost.GameVersion} at {host.Address}: {where}, {host.Verifier.Workers} replay workers (Ctrl+C stops)");
            stdout.WriteLine("Point the game at it, trusting this certificate for servers on this machine only:");
            // Uses the host's address rather than o.Port, so with "--port 0" the command shows the
            // port really bound.
            stdout.WriteLine($"  dotnet run --project src/Desktop -- --score-server {host.Address} --trust-cert \"{Path.Combine(o.DataDir, DevCertificate.PemFile)}\"");
            await host.WaitForShutdownAsync();
        }
        return 0;
    }

    /// <summary>
    /// Returns the exit code for bad arguments, so that a parsing step can report and leave in one
    /// statement.
    /// </summary>
    private static int Bad(TextWriter stderr, string why)
    {
        stderr.WriteLine($"Brunela.ScoreServer: {why}");
        return 2;
    }
}
