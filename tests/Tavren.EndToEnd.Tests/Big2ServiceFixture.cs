using Microsoft.Extensions.DependencyInjection;
using Tavren.LocalService;

namespace Tavren.EndToEnd.Tests;

/// <summary>
/// The reference service on a free loopback port with short countdown, turn and bot times, so
/// a whole Big2 game against three bots takes seconds.
/// </summary>
public sealed class Big2ServiceFixture : IAsyncLifetime
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "tavren-big2-e2e-" + Guid.NewGuid().ToString("N"));

    public LocalServiceHost Service { get; private set; } = null!;

    public string PrefsFolder(string name) => Path.Combine(m_dir, "prefs-" + name);

    public async Task InitializeAsync()
    {
        Service = await LocalServiceHost.StartAsync(Options(0, m_dir));
    }

    public static ServiceOptions Options(int port, string dir) => new()
    {
        HttpPort = port,
        DataDir = Path.Combine(dir, "service"),
        RoomCountdownSeconds = 1,
        TurnTimerSeconds = 4,
        BotThinkSeconds = 0.02,
        PasswordIterations = 1000,
    };

    public int BalanceOf(string username) =>
        Service.Services.GetRequiredService<Store>().FindUserByName(username)?.Balance
        ?? throw new InvalidOperationException("no user " + username);

    public async Task DisposeAsync()
    {
        await Service.DisposeAsync();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}
