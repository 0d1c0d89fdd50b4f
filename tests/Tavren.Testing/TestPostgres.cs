using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tavren.Testing;

/// <summary>
/// A throwaway PostgreSQL server of the tests' own: initdb in a temporary folder, the server on a
/// free loopback port, no password (trust on loopback only), nothing kept. It skips the flushes to
/// disk (fsync) that only a crash of the machine needs; a commit is still written before it is
/// acknowledged, so a killed server (<see cref="Stop"/>) loses nothing. One per test collection
/// (the test collection "PostgreSQL"); each test class takes a database of its own
/// (<see cref="NewDatabase"/>). Run as root, the server runs as the system's "postgres" user,
/// since PostgreSQL refuses to run as root. Disposing stops it and deletes the folder.
/// </summary>
public sealed class TestPostgres : IDisposable
{
    private const string User = "tavren";
    private readonly object m_gate = new();
    private string? m_folder;
    private Process? m_server;
    private int m_databases;
    private bool m_startedOnce;

    /// <summary>Why PostgreSQL cannot run here (its binaries are not installed), or null when it can.</summary>
    public static string? Missing { get; } = FindBin() is null
        ? "PostgreSQL's server binaries (initdb, postgres) are not installed: ./test installs the postgresql package through apt"
        : null;

    /// <summary>The loopback port the server listens on (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>Starts the server once; later calls return at once.</summary>
    public void Start()
    {
        lock (m_gate)
        {
            if (m_server is not null) return;
            var bin = FindBin() ?? throw new InvalidOperationException(Missing);
            m_folder ??= InitDb(bin);
            StartServer(bin);
        }
    }

    /// <summary>A fresh empty database on the server: its Npgsql connection string.</summary>
    public string NewDatabase()
    {
        Start();
        var name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref m_databases)}";
        using (var conn = new NpgsqlConnection(ConnectionString("postgres")))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = User, Database = database, Timeout = 10, Pooling = true }.ToString();

    /// <summary>
    /// Stops the server at once, as a crash or an operator's kill would (the folder stays for
    /// <see cref="Start"/>, which brings it back on the same port). The clients' pools are left as
    /// they are: their connections are broken, as a real client's would be.
    /// </summary>
    public void Stop()
    {
        lock (m_gate)
        {
            if (m_server is null) return;
            try
            {
                m_server.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            m_server.WaitForExit(10_000);
            m_server.Dispose();
            m_server = null;
        }
    }

    public void Dispose()
    {
        Stop();
        if (m_folder is null) return;
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string? FindBin()
    {
        var dirs = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            : Enumerable.Empty<string>();
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return dirs.Concat(path).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "postgres")));
    }

    /// <summary>Runs a command of the server's as the user the server runs as.</summary>
    private static ProcessStartInfo AsServerUser(string bin, string command, params string[] args)
    {
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root" || IsRoot())
        {
            // setpriv execs the command in place, so the process we hold is the server itself
            start.FileName = "setpriv";
            foreach (var a in new[] { "--reuid=postgres", "--regid=postgres", "--init-groups", "--" }) start.ArgumentList.Add(a);
            start.ArgumentList.Add(Path.Combine(bin, command));
        }
        else start.FileName = Path.Combine(bin, command);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["LC_ALL"] = "C.UTF-8";
        return start;
    }

    private static bool IsRoot() => File.Exists("/proc/self/status")
        && File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal)) is { } uid
        && uid.Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) == "0";

    private static string InitDb(string bin)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavren-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        if (IsRoot())
        {
            // the server's user owns the folder; the tests' own user (root) may still delete it
            using var chown = Process.Start("chown", ["-R", "postgres:postgres", folder]);
            chown.WaitForExit();
        }
        var data = Path.Combine(folder, "data");
        var init = AsServerUser(bin, "initdb", "-D", data, "-U", User, "-A", "trust", "-E", "UTF8", "--locale=C.UTF-8", "--no-sync");
        Run(init, "initdb");
        return folder;
    }

    private void StartServer(string bin)
    {
        var data = Path.Combine(m_folder!, "data");
        for (var attempt = 0; ; attempt++)
        {
            // A port the system calls free; another process might take it before the server does,
            // so a server that fails to start tries again on another. A restart keeps its port.
            if (!m_startedOnce) Port = FreePort();
            var start = AsServerUser(bin, "postgres", "-D", data, "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-c", "listen_addresses=127.0.0.1", "-c", $"unix_socket_directories={m_folder}",
                "-c", "fsync=off", "-c", "full_page_writes=off", "-c", "max_connections=300");
            var server = Process.Start(start)!;
            var log = new System.Text.StringBuilder();
            server.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            server.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            if (WaitReady(server))
            {
                m_server = server;
                m_startedOnce = true;
                return;
            }
            try
            {
                server.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            server.WaitForExit(5000);
            server.Dispose();
            // a restart waits for the killed server's last processes to let go of its memory
            if (m_startedOnce) Thread.Sleep(500);
            if (attempt == (m_startedOnce ? 20 : 3)) lock (log) throw new InvalidOperationException("PostgreSQL did not start: " + log);
        }
    }

    private bool WaitReady(Process server)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (server.HasExited) return false;
            try
            {
                using var conn = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false");
                conn.Open();
                return true;
            }
            catch (NpgsqlException)
            {
                Thread.Sleep(100);
            }
        }
        return false;
    }

    private static void Run(ProcessStartInfo start, string what)
    {
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{what} failed ({p.ExitCode}): {error.Result}{output.Result}");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
