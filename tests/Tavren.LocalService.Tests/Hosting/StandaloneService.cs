using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tavren.LocalService.Tests.Hosting;

/// <summary>
/// The standalone entry (Tavren.LocalService.dll) in a process of its own on free loopback ports
/// and a temporary data folder, as an operator runs it; started once every ready line is in.
/// </summary>
public sealed partial class StandaloneService : IAsyncDisposable
{
    private readonly Process m_process;
    private readonly string m_dataDir;

    private StandaloneService(Process process, string dataDir, IReadOnlyList<string> readyLines)
    {
        m_process = process;
        m_dataDir = dataDir;
        ReadyLines = readyLines;
    }

    /// <summary>"NAME listening on ADDRESS", in the order printed.</summary>
    public IReadOnlyList<string> ReadyLines { get; }

    /// <summary>"http://127.0.0.1:PORT" without a trailing slash.</summary>
    public string BaseUrl => Address("http").TrimEnd('/');

    public int TcpGatewayPort => int.Parse(Address("tcp gateway").Split(':')[^1], System.Globalization.CultureInfo.InvariantCulture);

    private string Address(string name) =>
        ReadyLines.Select(l => ReadyLine().Match(l)).First(m => m.Groups["name"].Value == name).Groups["address"].Value;

    public static async Task<StandaloneService> StartAsync(params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavren-standalone-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tavren.LocalService.dll"), "--http-port", "0", "--tcp-port", "0", "--poker13-port", "0", "--data", dir })
            start.ArgumentList.Add(arg);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // the test host's own setting of the socket threads is not the operator's
        start.Environment.Remove("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS");
        start.Environment.Remove("DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT");
        var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var service = new StandaloneService(process, dir, []);
        try
        {
            var timeout = Task.Delay(TimeSpan.FromSeconds(30));
            var ready = new List<string>();
            while (ready.Count < 3)
            {
                var read = process.StandardOutput.ReadLineAsync();
                Assert.True(await Task.WhenAny(read, timeout) == read, "ready lines so far: " + string.Join(" | ", ready));
                var line = await read;
                if (line is null)
                {
                    await process.WaitForExitAsync();
                    throw new EndOfStreamException($"the service ended ({process.ExitCode}): {await errors}");
                }
                // Log lines ("info: ...") come between.
                if (ReadyLine().IsMatch(line)) ready.Add(line);
            }
            // the rest of its output is not read: keep the pipe from filling
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new StandaloneService(process, dir, ready);
        }
        catch
        {
            await service.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            m_process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        await m_process.WaitForExitAsync();
        m_process.Dispose();
        if (Directory.Exists(m_dataDir)) Directory.Delete(m_dataDir, recursive: true);
    }

    [GeneratedRegex("^(?<name>[a-z0-9 ]+) listening on (?<address>.+)$")]
    private static partial Regex ReadyLine();
}
