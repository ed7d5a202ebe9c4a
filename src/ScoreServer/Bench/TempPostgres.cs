/*
 * Runs a private PostgreSQL server through its command-line tools for as long as the object lives.
 * StartAsync must finish first, since it sets the port that both connection strings use;
 * NewDatabaseAsync can then be called repeatedly, and DisposeAsync stops the server and removes
 * its folder. All external commands go through Run, which switches user when needed, enforces the
 * time limit and turns failures into exceptions.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Brunela.ScoreServer.Bench;

/// <summary>
/// A throwaway PostgreSQL cluster of its own (for the tests and the benchmarks): initdb into a temporary folder, started on a
/// free loopback port with its socket in that folder, stopped and deleted at the end. As root it
/// runs as the user "postgres" (made if missing), since the server refuses to run as root. Every
/// command has a time limit.
/// </summary>
public sealed class TempPostgres : IAsyncDisposable
{
    /// <summary>
    /// Longer than the 30 seconds given to pg_ctl below, so pg_ctl can report its own timeout
    /// before the process is killed.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private string _folder = "";
    private string _data = "";
    private bool _started;
    private int _databases;

    /// <summary>The newest installed server's bin folder (Debian's layout), or null.</summary>
    public static string? BinDir { get; } = FindBin();

    public int Port { get; private set; }

    /// <summary>
    /// Unpooled, so disposing an administrative connection really closes it.
    /// </summary>
    public string AdminConnection => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=false;Timeout=15";

    /// <summary>
    /// Folder names are compared as numbers, so 15 ranks above 9, which a text sort would reverse.
    /// A name that is not a whole number counts as 0 and comes last. Only folders holding both
    /// tools used here qualify.
    /// </summary>
    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Where(d => File.Exists(Path.Combine(d, "bin", "initdb")) && File.Exists(Path.Combine(d, "bin", "pg_ctl")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0)
            .Select(d => Path.Combine(d, "bin"))
            .FirstOrDefault();
    }

    public async Task StartAsync()
    {
        if (BinDir == null) throw new InvalidOperationException("PostgreSQL is not installed (apt-get install -y postgresql)");
        _folder = Directory.CreateTempSubdirectory("brunela-pg-").FullName;
        _data = Path.Combine(_folder, "data");
        bool root = Environment.IsPrivilegedProcess;
        if (root)
        {
            // A non-zero exit from "id" is the answer "no such user", not a failure, hence no
            // check.
            if (await Run("id", ["-u", "postgres"], asPostgres: false, check: false) != 0)
                await Run("useradd", ["--system", "--no-create-home", "--shell", "/usr/sbin/nologin", "postgres"], asPostgres: false);
            // The folder was created by root, so the postgres user must own it before initdb can
            // write there.
            await Run("chown", ["-R", "postgres", _folder], asPostgres: false);
        }
        await Run(Path.Combine(BinDir, "initdb"), ["-D", _data, "-U", "postgres", "--auth=trust", "--no-sync", "-E", "UTF8", "--locale=C"], root);
        Port = FreePort();
        // The durability settings are off for speed, since the data never has to survive a crash.
        // The limit of 300 connections leaves room above the pool of 200 that one database's
        // connection string allows.
        string options = $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300";
        await Run(Path.Combine(BinDir, "pg_ctl"), ["-D", _data, "-l", Path.Combine(_folder, "server.log"), "-o", options, "-w", "-t", "30", "start"], root);
        _started = true;
    }

    /// <summary>A new empty database on the cluster; its connection string.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        // The atomic counter gives concurrent callers different names: t1, t2 and so on.
        string name = $"t{Interlocked.Increment(ref _databases)}";
        await using (var c = new NpgsqlConnection(AdminConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return $"Host=127.0.0.1;Port={Port};Username=postgres;Database={name};Timeout=15;Maximum Pool Size=200";
    }

    public async ValueTask DisposeAsync()
    {
        // An empty folder name means StartAsync never got as far as creating anything. If it
        // failed later, the folder is still removed, but no stop is attempted.
        if (_folder.Length == 0) return;
        // Closes idle pooled connections throughout the process, not only those to this cluster.
        NpgsqlConnection.ClearAllPools();
        if (_started)
            await Run(Path.Combine(BinDir!, "pg_ctl"), ["-D", _data, "-m", "immediate", "-w", "-t", "30", "stop"], Environment.IsPrivilegedProcess, check: false);
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; disposing the listener on return releases it
        // for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task<int> Run(string file, string[] args, bool asPostgres, bool check = true)
    {
        var start = new ProcessStartInfo(asPostgres ? "runuser" : file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _folder.Length > 0 ? _folder : "/",
        };
        if (asPostgres)
        {
            // The "--" ends runuser's own options, so those that follow reach the command itself.
            foreach (var a in new[] { "-u", "postgres", "--", file }) start.ArgumentList.Add(a);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are drained while the process runs; otherwise a full pipe could block it
        // and the wait would end in a timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {Limit.TotalSeconds} s");
        }
        if (check && p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited {p.ExitCode}: {await errors}{await output}");
        return p.ExitCode;
    }
}
