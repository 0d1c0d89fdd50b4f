using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Tavren.LocalService.Muushig;
using Tavren.LocalService.Tests.Gateway;
using Tavren.LocalService.Tests.Tables;

namespace Tavren.LocalService.Tests.Muushig;

/// <summary>A whole service for Muushig tests, with short table timings (seconds).</summary>
internal static class MusTestHost
{
    public static Task<GatewayHost> StartAsync(double countdown = 0.2, double turn = 5, double think = 0.01, double pause = 0.05, int fill = 5,
        Action<ServiceOptions>? configure = null) =>
        GatewayHost.StartAsync(configure, modules: [new MusTimingModule(new MusOptions
        {
            RoomCountdown = TimeSpan.FromSeconds(countdown),
            TurnTimer = TimeSpan.FromSeconds(turn),
            BotThink = TimeSpan.FromSeconds(think),
            DealPause = TimeSpan.FromSeconds(pause),
            BotFillSeats = fill,
        })]);
}

/// <summary>Registers short Muushig timings for a test host.</summary>
internal sealed class MusTimingModule(MusOptions options) : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions o) => services.AddSingleton(options);

    public void Map(WebApplication app)
    {
    }
}

/// <summary>
/// A Muushig player on "/mus-channel". It follows the trump, the cards on the table and the seats
/// that play; with <see cref="AutoPlay"/> it plays every deal and answers each question put to its
/// seat with the bot strategy.
/// </summary>
internal sealed class MusPlayer : TablePlayer
{
    private readonly List<int> m_table = [];
    private int m_trumpCard;

    private MusPlayer(GatewayHost host, string username, Seating seating)
        : base(host, username, seating, MusServer.Namespace)
    {
    }

    public bool AutoPlay { get; set; }

    /// <summary>With <see cref="AutoPlay"/>: answer the questions but leave the own turns to the test.</summary>
    public bool ManualTurns { get; set; }

    public static async Task<MusPlayer> SitDownAsync(GatewayHost host, string username, string roomType = "bronze") =>
        new(host, username, await SignInAndSitAsync(host, username, roomType, Games.Mus));

    public Task AcceptAsync(bool accepted) => Socket.EmitAsync("accept", RoomId, Seat, accepted);

    public Task ReplaceAsync(params int[] cards) => Socket.EmitAsync("replaceCard", cards, RoomId);

    public Task ReplaceTrumpAsync(params int[] cards) => Socket.EmitAsync("replaceTrump", cards, RoomId);

    public Task PlayAsync(int card) => Socket.EmitAsync("handPlayed", card, RoomId);

    /// <summary>The cards the own seat may play now, as far as this player has seen.</summary>
    public int[] LegalCards()
    {
        lock (Gate) return MusRules.LegalCards(OwnCards, m_table, TrumpSuitLocked);
    }

    /// <summary>The trump card of the deal as the last "trump" showed it.</summary>
    public int TrumpCard
    {
        get
        {
            lock (Gate) return m_trumpCard;
        }
    }

    private int TrumpSuitLocked => MusCards.Suit(m_trumpCard);

    protected override void Track(string name, JsonElement[] a)
    {
        switch (name)
        {
            case "trump":
                if (a[0].GetInt32() != 0) m_trumpCard = a[0].GetInt32();
                break;
            case "clearPrev":
                m_table.Clear();
                break;
            case "updateGo":
                if (a[1].GetInt32() == 1) m_table.Clear();
                break;
            case "showHandJustPlayed":
                if (a[0].GetInt32() == Seat) OwnCards.Remove(a[1].GetInt32());
                m_table.Clear();
                m_table.AddRange(a[2].EnumerateArray().Select(c => c.GetInt32()));
                break;
        }
    }

    protected override Func<Task>? React(string name, JsonElement[] a)
    {
        if (!AutoPlay) return null;
        switch (name)
        {
            case "askround" when OwnCards.Count > 0:
                return () => AcceptAsync(true);
            case "askreplace" when a[0].GetInt32() == Seat:
                var give = MusBot.Replace(OwnCards, TrumpSuitLocked, a[1].GetInt32());
                return () => ReplaceAsync(give);
            case "asktrump" when a[0].GetInt32() == Seat:
                int[] one = MusBot.ExchangeTrump(OwnCards, m_trumpCard) is { } c ? [c] : [];
                return () => ReplaceTrumpAsync(one);
            case "updateGo" when a[0].GetInt32() == Seat && OwnCards.Count > 0 && !ManualTurns:
                int card = MusBot.Play(MusRules.LegalCards(OwnCards, m_table, TrumpSuitLocked), m_table, TrumpSuitLocked);
                return () => PlayAsync(card);
            default:
                return null;
        }
    }
}
