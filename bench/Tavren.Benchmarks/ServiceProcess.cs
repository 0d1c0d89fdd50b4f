using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tavren.Benchmarks;

/// <summary>
/// The standalone service (Tavren.LocalService.dll beside this program) in a child process, on
/// free ports and a fresh data folder; its ready lines ("NAME listening on ADDRESS") give the
/// addresses of its endpoints.
/// </summary>
internal sealed partial class ServiceProcess : IAsyncDisposable
{
    private readonly Process m_process;
    private readonly string m_dataDir;
    private readonly Dictionary<string, string> m_addresses;

    private ServiceProcess(Process process, string dataDir, Dictionary<string, string> addresses)
    {
        m_process = process;
        m_dataDir = dataDir;
        m_addresses = addresses;
    }

    /// <summary>"http://127.0.0.1:PORT" without a trailing slash.</summary>
    public string BaseUrl => Address("http").TrimEnd('/');

    /// <summary>What the ready line of <paramref name="name"/> ("http", "tcp gateway", "poker13") gave.</summary>
    public string Address(string name) => m_addresses[name];

    /// <summary>The port of an endpoint whose address is "HOST:PORT".</summary>
    public int Port(string name) => int.Parse(Address(name).AsSpan(Address(name).LastIndexOf(':') + 1), System.Globalization.CultureInfo.InvariantCulture);

    public TimeSpan CpuTime
    {
        get
        {
            m_process.Refresh();
            return m_process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// The most memory the process has held resident so far (the kernel's high-water mark,
    /// VmHWM), in MiB; NaN where it cannot be read.
    /// </summary>
    public double PeakMiB
    {
        get
        {
            try
            {
                foreach (string line in File.ReadLines($"/proc/{m_process.Id}/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
                }
            }
            catch (IOException)
            {
            }

            return double.NaN;
        }
    }

    /// <summary>
    /// Starts the service with <paramref name="args"/> and waits for the ready lines of <paramref name="ready"/>;
    /// every client of a load run comes from loopback, so the per-address limits of connections and sign-ins are lifted.
    /// </summary>
    public static Task<ServiceProcess> StartAsync(string[] args, params string[] ready)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "tavren-load-" + Guid.NewGuid().ToString("N"));
        return StartProgramAsync("dotnet", [Path.Combine(AppContext.BaseDirectory, "Tavren.LocalService.dll"), "--http-port", "0", "--data", dataDir, "--max-connections", "65536", "--login-attempts", "1000000", "--register-limit", "1000000", .. args], dataDir, ready);
    }

    /// <summary>
    /// Starts another server that prints the same ready lines (a peer measured beside the service);
    /// <paramref name="dataDir"/>, when given, is removed with it.
    /// </summary>
    public static async Task<ServiceProcess> StartProgramAsync(string fileName, IEnumerable<string> args, string dataDir, params string[] ready)
    {
        var psi = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("the service did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var addresses = new Dictionary<string, string>(StringComparer.Ordinal);
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || ReadyLine().Match(line) is not { Success: true } m) return;
            lock (addresses)
            {
                addresses[m.Groups[1].Value] = m.Groups[2].Value;
                if (ready.All(addresses.ContainsKey)) listening.TrySetResult();
            }
        };
        process.BeginOutputReadLine();
        await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return new ServiceProcess(process, dataDir, addresses);
    }

    [GeneratedRegex("^(.+) listening on (.+)$")]
    private static partial Regex ReadyLine();

    public async ValueTask DisposeAsync()
    {
        if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
        await m_process.WaitForExitAsync();
        m_process.Dispose();
        try
        {
            if (m_dataDir.Length > 0) Directory.Delete(m_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
