using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Tavren.LocalService.Big2;
using Tavren.LocalService.Tests.Gateway;
using Tavren.LocalService.Tests.Tables;

namespace Tavren.LocalService.Tests.Big2;

/// <summary>A whole service for Big2 tests, with short table timings (seconds).</summary>
internal static class Big2TestHost
{
    public static Task<GatewayHost> StartAsync(double countdown = 0.2, double turn = 5, double think = 0.01, Action<ServiceOptions>? configure = null) =>
        GatewayHost.StartAsync(configure, modules: [new Big2TimingModule(new Big2Options
        {
            RoomCountdown = TimeSpan.FromSeconds(countdown),
            TurnTimer = TimeSpan.FromSeconds(turn),
            BotThink = TimeSpan.FromSeconds(think),
        })]);
}

/// <summary>Registers short Big2 timings for a test host.</summary>
internal sealed class Big2TimingModule(Big2Options options) : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions o) => services.AddSingleton(options);

    public void Map(WebApplication app)
    {
    }
}

/// <summary>
/// A Big2 player on "/channel" (or, with game "mus", a player of any game on "/mus-channel"). With
/// <see cref="AutoPlay"/> it answers its turns with the bot strategy.
/// </summary>
internal sealed class Big2Player : TablePlayer
{
    private int[] m_lastShown = [];
    private bool m_leading;

    private Big2Player(GatewayHost host, string username, Seating seating, string ns)
        : base(host, username, seating, ns)
    {
    }

    public bool AutoPlay { get; set; }

    /// <summary>Registers, signs in, asks the lobby for a room of <paramref name="roomType"/> and enters it.</summary>
    /// <remarks>With <paramref name="game"/> "mus" the player sits at a Muushig room and connects to "/mus-channel".</remarks>
    public static async Task<Big2Player> SitDownAsync(GatewayHost host, string username, string roomType = "bronze", string game = Games.Big2) =>
        new(host, username, await SignInAndSitAsync(host, username, roomType, game), game == Games.Big2 ? Big2Server.Namespace : "/mus-channel");

    public Task PlayAsync(params int[] cards) => Socket.EmitAsync("handPlayed", cards, RoomId);

    public Task PassAsync() => Socket.EmitAsync("pass", RoomId);

    protected override Func<Task>? React(string name, JsonElement[] args)
    {
        if (!AutoPlay || name != "updateGo" || args[0].GetInt32() != Seat || OwnCards.Count == 0) return null;
        var play = ChooseLocked();
        return play is null ? PassAsync : () => PlayAsync(play);
    }

    /// <summary>What the bot strategy would play now from what this player has seen (null: pass).</summary>
    public int[]? Choose()
    {
        lock (Gate) return ChooseLocked();
    }

    private int[]? ChooseLocked()
    {
        Big2Hand? toBeat = m_leading ? null : Big2Rules.Classify(m_lastShown);
        return Big2Bot.Choose(OwnCards, toBeat, false);
    }

    protected override void Track(string name, JsonElement[] a)
    {
        switch (name)
        {
            case "updateSeats":
                m_lastShown = [.. a[0].GetProperty("prevHand").EnumerateArray().Select(c => c.GetInt32())];
                m_leading = a[0].GetProperty("control").GetInt32() == 1;
                break;
            case "clearPrev":
                m_lastShown = [];
                break;
            case "showHandJustPlayed":
                m_lastShown = [.. a[0].EnumerateArray().Select(c => c.GetInt32())];
                break;
            case "updateGo":
                m_leading = a[1].GetInt32() == 1;
                break;
        }
    }
}
