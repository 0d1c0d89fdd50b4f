using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Tavren.Engine;
using Tavren.LocalService;
using Tavren.LocalService.Hosting;
using Tavren.LocalService.Muushig;
using Tavren.Rules.Muushig;
using Tavren.Scenes;
using TavrenWeb.Net;

namespace Tavren.EndToEnd.Tests;

/// <summary>
/// The Muushig trump exchange when the stock is empty, the real table against the reference
/// service over real Socket.IO: the dealer's card for the trump card goes out although the
/// table's deck counter says 0, and the service takes it.
/// </summary>
[Collection(Big2EndToEnd.NAME)]
public sealed class MusTrumpExchangeTests : IAsyncLifetime
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "tavren-mus-trump-" + Guid.NewGuid().ToString("N"));
    private LocalServiceHost m_service = null!;

    public async Task InitializeAsync()
    {
        var options = ClientWorld.FastOptions(Path.Combine(m_dir, "service"));
        m_service = await LocalServiceHost.StartAsync(options, null, [new QuickDeals(options)]);
    }

    public async Task DisposeAsync()
    {
        await m_service.DisposeAsync();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>Deals one after another, bots that answer at once, a seed for the same deals every run.</summary>
    private sealed class QuickDeals(ServiceOptions o) : IServiceModule
    {
        public void ConfigureServices(IServiceCollection services, ServiceOptions _)
        {
            var mus = MusOptions.From(o);
            mus.RoomCountdown = TimeSpan.FromSeconds(0.3);
            mus.TurnTimer = TimeSpan.FromSeconds(30);
            mus.BotThink = TimeSpan.FromSeconds(0.01);
            mus.DealPause = TimeSpan.FromSeconds(0.1);
            mus.BotFillSeats = 5;
            mus.Seed = 27;
            services.AddSingleton(mus);
        }

        public void Map(WebApplication app)
        {
        }
    }

    /// <summary>What the table sent as "replaceTrump", with the deck counter and the trump card at that moment.</summary>
    private sealed record TrumpAnswer(int[] Cards, int Left, int Trump);

    private sealed class RecordingSocket(IGameSocket inner, List<TrumpAnswer> answers) : IGameSocket, IDisposable
    {
        public void On(string eventName, Action<SocketArgs> handler) => inner.On(eventName, handler);

        public void OffAll() => inner.OffAll();

        public void Emit(string eventName, params object[] args)
        {
            if (eventName == "replaceTrump" && MusClient.Instance is { } t) answers.Add(new TrumpAnswer((int[])args[0], t.left, t.trump));
            inner.Emit(eventName, args);
        }

        public void Connect() => inner.Connect();

        public void Disconnect() => inner.Disconnect();

        public void Dispose() => (inner as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Plays the seat as a person would, through the table's own actions: enters every deal,
    /// changes as many cards as the stock holds (so the stock runs out), gives its weakest card
    /// for the trump card, and plays the first legal card.
    /// </summary>
    private sealed class Player : Behaviour
    {
        private int m_turn = -1;

        protected override void Update()
        {
            var t = MusClient.Instance;
            if (t == null || t.seats.Length != MusClient.SEATS) return;
            if (Shown(t, MusClient.ENTER)) t.acceptPlay(true);
            else if (Shown(t, MusClient.CHANGE) && t.state == MusState.CARD_REPLACING) Give(t, [.. t.currentHand.Take(t.left)], 1);
            else if (Shown(t, MusClient.CHANGE) && t.state == MusState.TRUMP_REPLACING)
                Give(t, [t.currentHand.MinBy(c => MusRules.Strength(c, t.trump % 4))], 1);
            else if (Shown(t, MusClient.PLAY) && t.state == MusState.TURN && t.TurnCount != m_turn)
            {
                m_turn = t.TurnCount;
                Select(t, [MusRules.LegalCards(t.currentHand, t.prevHand, t.trump % 4)[0]]);
                t.OnClickPlay();
            }
        }

        private static bool Shown(MusClient t, string control) => t.Control(control) is { ActiveInHierarchy: true };

        private static void Give(MusClient t, int[] cards, int flag)
        {
            Select(t, cards);
            t.replaceCard(flag);
        }

        private static void Select(MusClient t, int[] cards)
        {
            foreach (var slot in t.seats[0].handCards)
                if (slot.GameObject.ActiveSelf && t.selectedHand.Contains(int.Parse(slot.GameObject.Name, System.Globalization.CultureInfo.InvariantCulture))) t.selectCard(slot.GameObject);
            foreach (var slot in t.seats[0].handCards)
                if (slot.GameObject.ActiveSelf && cards.Contains(int.Parse(slot.GameObject.Name, System.Globalization.CultureInfo.InvariantCulture))) t.selectCard(slot.GameObject);
        }
    }

    [Fact]
    public async Task TheDealer_TakesTheTrumpCard_WhenTheStockIsEmpty()
    {
        var services = m_service.Services;
        var user = "trump" + Guid.NewGuid().ToString("N")[..8];
        services.GetRequiredService<Store>().CreateUser(new NewAccount(user, user, user + "@example.com", "99112233", "5000123", "pw-" + user), out var id);
        var room = services.GetRequiredService<RoomRegistry>().PickOrOpen("mus", "bronze", 1000);
        Assert.True(services.GetRequiredService<RoomRegistry>().Seat(room.Id, id));
        await using var world = new ClientWorld(m_service);
        PlayerPrefs.SetString("roomId", room.Id);
        PlayerPrefs.SetString("jwt_token", services.GetRequiredService<GameTokens>().Issue(id, user));
        TavrenWeb.Global.user = new TavrenWeb.Model.User { username = user, balance = 100_000 };
        var answers = new List<TrumpAnswer>();
        GatewayClient.SOCK_URL = m_service.BaseUrl;
        GameSocketClient.SocketFactory = (address, nsp) => new RecordingSocket(new SocketIoGameSocket(address, nsp), answers);
        var node = new GameObject("Player");
        Objects.DontDestroyOnLoad(node);
        node.AddComponent<Player>();
        try
        {
            SceneManager.LoadSceneNow(MuushigTableScene.NAME);
            // deal after deal until the seat deals with an empty stock and answers the trump card
            Assert.True(world.Until(() => answers.Any(a => a.Left == 0), 120), "the seat never dealt with an empty stock");
            var answer = answers.First(a => a.Left == 0);
            Assert.Single(answer.Cards);
            var table = MusClient.Instance!;
            Assert.True(world.Until(() => table.currentHand.Contains(answer.Trump) || table.state != MusState.TRUMP_REPLACING && table.currentHand.Count > 0 && !table.currentHand.Contains(answer.Cards[0]), 10),
                "the service did not answer the exchange");
            Assert.Contains(answer.Trump, table.currentHand);
            Assert.DoesNotContain(answer.Cards[0], table.currentHand);
            Assert.Equal(0, table.DroppedEvents);
        }
        finally
        {
            Objects.DestroyImmediate(node);
            SceneManager.LoadSceneNow(TavrenWeb.SceneLoader.LOGIN);
            GameSocketClient.SocketFactory = GameSocketClient.LiveSocket;
            GatewayClient.SOCK_URL = "";
        }
    }
}
