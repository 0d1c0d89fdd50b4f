using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.TcpGateway;

public sealed class GameSessionTicketsTests : IDisposable
{
    private readonly string m_dataDir = Path.Combine(Path.GetTempPath(), "tavren-tickets-" + Guid.NewGuid().ToString("N"));
    private readonly Store m_store;

    public GameSessionTicketsTests()
    {
        m_store = GatewayHost.OpenStore(m_dataDir);
        m_store.Migrate();
    }

    public void Dispose()
    {
        Directory.Delete(m_dataDir, recursive: true);
    }

    private GameSessionTickets Book(TimeProvider clock) => new(m_store, clock);

    [Fact]
    public void A_ticket_redeems_once_for_its_user()
    {
        var tickets = Book(new ManualClock(DateTimeOffset.UnixEpoch));
        var a = tickets.Issue(7);
        var b = tickets.Issue(7);
        Assert.NotEqual(a, b);
        Assert.True(tickets.TryRedeem(a, out var user));
        Assert.Equal(7, user);
        Assert.False(tickets.TryRedeem(a, out user));
        Assert.Equal(0, user);
        Assert.True(tickets.TryRedeem(b, out user));
        Assert.Equal(7, user);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-ticket")]
    public void Unknown_tickets_are_refused(string id)
    {
        var tickets = Book(new ManualClock(DateTimeOffset.UnixEpoch));
        tickets.Issue(1);
        Assert.False(tickets.TryRedeem(id, out _));
    }

    [Fact]
    public void A_ticket_expires_after_five_minutes_and_expired_ones_are_swept()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        var tickets = Book(clock);
        var early = tickets.Issue(1);
        var late = tickets.Issue(2);
        clock.Now += TimeSpan.FromMinutes(5) - TimeSpan.FromSeconds(1);
        Assert.True(tickets.TryRedeem(early, out _));
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.False(tickets.TryRedeem(late, out _));

        var stale = tickets.Issue(3);
        clock.Now += TimeSpan.FromMinutes(6);
        tickets.Issue(4);
        Assert.False(tickets.TryRedeem(stale, out _));
    }

    [Fact]
    public void A_ticket_put_back_is_good_again_until_it_would_have_expired()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        var tickets = Book(clock);
        var id = tickets.Issue(5);
        clock.Now += TimeSpan.FromMinutes(4);
        Assert.True(tickets.TryRedeem(id, out _, out var expires));
        Assert.Equal(DateTimeOffset.UnixEpoch + GameSessionTickets.Lifetime, expires);
        tickets.Restore(id, 5, expires);
        Assert.True(tickets.TryRedeem(id, out var user));
        Assert.Equal(5, user);
        Assert.False(tickets.TryRedeem(id, out _));

        tickets.Restore(id, 5, expires);
        clock.Now += TimeSpan.FromMinutes(1);
        Assert.False(tickets.TryRedeem(id, out _));
        tickets.Restore(id, 5, expires);
        Assert.False(tickets.TryRedeem(id, out _));
    }

    [Fact]
    public void A_player_that_keeps_asking_holds_only_the_newest_tickets_and_others_keep_theirs()
    {
        var tickets = Book(new ManualClock(DateTimeOffset.UnixEpoch));
        var other = tickets.Issue(2);
        var issued = Enumerable.Range(0, 5000).Select(_ => tickets.Issue(1)).ToArray();

        Assert.All(issued[..^GameSessionTickets.PerUser], id => Assert.False(tickets.TryRedeem(id, out _)));
        Assert.All(issued[^GameSessionTickets.PerUser..], id => Assert.True(tickets.TryRedeem(id, out _)));
        Assert.True(tickets.TryRedeem(other, out var user));
        Assert.Equal(2, user);
    }

    [Fact]
    public void Redeemed_tickets_do_not_count_against_the_players_limit()
    {
        var tickets = Book(new ManualClock(DateTimeOffset.UnixEpoch));
        for (int i = 0; i < 3 * GameSessionTickets.PerUser; i++)
        {
            Assert.True(tickets.TryRedeem(tickets.Issue(1), out _));
        }
        var held = Enumerable.Range(0, GameSessionTickets.PerUser).Select(_ => tickets.Issue(1)).ToArray();
        Assert.All(held, id => Assert.True(tickets.TryRedeem(id, out _)));
    }

    [Fact]
    public void A_ticket_is_a_row_of_the_store_kept_by_its_hash_that_another_reader_of_the_store_redeems()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        var id = Book(clock).Issue(9);

        using (var conn = m_store.Open())
        {
            var hash = conn.QuerySingle<byte[]>("SELECT hash FROM session_tickets WHERE user_id = 9");
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(id)), hash);
            Assert.Equal(0, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM session_tickets WHERE CAST(hash AS TEXT) = @id", new { id }));
        }
        var elsewhere = new GameSessionTickets(GatewayHost.OpenStore(m_dataDir), clock);
        Assert.True(elsewhere.TryRedeem(id, out var user));
        Assert.Equal(9, user);
        Assert.False(Book(clock).TryRedeem(id, out _));
    }

    [Fact]
    public async Task The_service_holds_one_ticket_book()
    {
        await using var gw = await Gateway.GatewayHost.StartAsync();
        var book = gw.Host.Services.GetRequiredService<GameSessionTickets>();
        Assert.Same(book, gw.Host.Services.GetRequiredService<GameSessionTickets>());
        Assert.True(book.TryRedeem(book.Issue(42), out var user));
        Assert.Equal(42, user);
    }

    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
