/*
 * Covers the in-memory room registry, the room rows kept in the store, and the binding of service
 * options. The registry tests work on a bare RoomRegistry, with made-up numbers as users, because
 * seating needs no account there. The rows test starts a service and reads its data through a
 * second store opened on the same folder, then restarts the service on that folder. The options
 * test binds an in-memory configuration and compares it with the defaults.
 */
namespace Tavren.LocalService.Tests.Gateway;

/// <summary>The live-room registry: choosing, seating and counting, also under contention.</summary>
public sealed class RoomRegistryTests
{
    private readonly RoomRegistry m_rooms = new();

    [Fact]
    public void A_room_is_picked_from_waiting_rooms_of_the_same_kind_fullest_first()
    {
        var opened = new List<RoomInfo>();
        m_rooms.RoomOpened += opened.Add;
        var a = m_rooms.PickOrOpen("big2", "bronze", 1000);
        var b = m_rooms.PickOrOpen("big2", "silver", 2000);
        Assert.NotEqual(a.Id, b.Id);
        Assert.Same(a, m_rooms.PickOrOpen("big2", "bronze", 1000));
        Assert.NotSame(a, m_rooms.PickOrOpen("mus", "bronze", 1000));
        Assert.NotSame(a, m_rooms.PickOrOpen("big2", "bronze", 1000, wave: 2));
        // The four rooms opened are big2 bronze, big2 silver, mus bronze and big2 bronze of wave
        // 2. The repeated bronze pick reused the first and raised no event.
        Assert.Equal(4, opened.Count);

        // A playing room is no longer offered, so the next pick opens c. The pick after it finds c
        // still waiting and reuses it.
        m_rooms.SetPlaying(a.Id, true);
        var c = m_rooms.PickOrOpen("big2", "bronze", 1000);
        Assert.NotSame(a, c);
        var d = m_rooms.PickOrOpen("big2", "bronze", 1000);
        Assert.Same(c, d);
        // Now a and c both wait, a with nobody and c with one player. The fuller one wins,
        // although a was opened earlier.
        m_rooms.SetPlaying(a.Id, false);
        m_rooms.Seat(c.Id, 1);
        Assert.Same(c, m_rooms.PickOrOpen("big2", "bronze", 1000));
    }

    [Fact]
    public void Seating_respects_capacity_and_one_room_per_user()
    {
        var room = m_rooms.PickOrOpen("big2", "free", 0);
        for (long u = 1; u <= 4; u++) Assert.True(m_rooms.Seat(room.Id, u));
        // The fifth user finds all four seats taken. User 2, already seated, gets true again
        // without a second entry, as the list of four below shows.
        Assert.False(m_rooms.Seat(room.Id, 5));
        Assert.True(m_rooms.Seat(room.Id, 2));
        Assert.Equal([1L, 2, 3, 4], room.Seated);
        Assert.NotSame(room, m_rooms.PickOrOpen("big2", "free", 0));

        var other = m_rooms.PickOrOpen("big2", "free", 0);
        // User 1 still sits in the first room, so a seat elsewhere is refused until Unseat gives
        // the old one up.
        Assert.False(m_rooms.Seat(other.Id, 1));
        Assert.Equal(room.Id, m_rooms.CurrentRoomOf(1));
        m_rooms.Unseat(room.Id, 1);
        Assert.Null(m_rooms.CurrentRoomOf(1));
        Assert.True(m_rooms.Seat(other.Id, 1));
        // An unknown room id gives false and does not throw.
        Assert.False(m_rooms.Seat("missing", 9));
    }

    [Fact]
    public void Counts_split_seated_players_by_the_tables_state_and_close_unseats()
    {
        var waiting = m_rooms.PickOrOpen("big2", "free", 0);
        m_rooms.Seat(waiting.Id, 1);
        m_rooms.Seat(waiting.Id, 2);
        var playing = m_rooms.PickOrOpen("big2", "free", 0);
        // Two of the four seats are free, so the second pick returns the same room. Only after it
        // is set playing does a pick open another.
        Assert.Same(waiting, playing);
        m_rooms.SetPlaying(waiting.Id, true);
        var next = m_rooms.PickOrOpen("big2", "free", 0);
        m_rooms.Seat(next.Id, 3);
        // The pair is players at playing tables, then players at waiting ones: users 1 and 2 in
        // the first, user 3 in the second.
        Assert.Equal((2, 1), m_rooms.Counts("big2", "free"));
        Assert.Equal((0, 0), m_rooms.Counts("mus", "free"));

        RoomInfo? closed = null;
        m_rooms.RoomClosed += r => closed = r;
        m_rooms.Close(waiting.Id);
        Assert.Same(waiting, closed);
        Assert.Null(m_rooms.CurrentRoomOf(1));
        Assert.Null(m_rooms.Find(waiting.Id));
        // Closing the table removes its two players from the count, while user 3 stays at the
        // other one.
        Assert.Equal((0, 1), m_rooms.Counts("big2", "free"));
    }

    [Fact]
    public async Task Parallel_seating_never_overfills_a_table()
    {
        var room = m_rooms.PickOrOpen("mus", "free", 0);
        // The 64 users compete for the five seats of a mus room. The number of successes, the
        // room's own list and the lookup by user must agree on five, so a seat lost or given twice
        // under contention shows up in one of them.
        var seated = await Task.WhenAll(Enumerable.Range(1, 64).Select(u => Task.Run(() => m_rooms.Seat(room.Id, u))));
        Assert.Equal(5, seated.Count(s => s));
        Assert.Equal(5, room.Seated.Count);
        Assert.Equal(5, room.Seated.Count(u => m_rooms.CurrentRoomOf(u) == room.Id));
    }
}

/// <summary>The room directory in the store: what the service's rooms are, as another reader of the store sees them.</summary>
public sealed class RoomRowsTests
{
    [Fact]
    public async Task The_rooms_of_a_service_are_rows_of_its_store_and_a_new_run_removes_those_the_last_left()
    {
        await using var first = await GatewayHost.StartAsync();
        await using var p = await Big2.Big2Player.SitDownAsync(first, "roomrows");
        // The reader has its own store object, so it sees what the service has written and not the
        // registry's memory.
        var reader = new RoomRows(GatewayHost.OpenStore(first.DataDir));
        long id = p.UserId;

        Assert.Equal(p.RoomId, reader.RoomOf(id));
        Assert.Equal([id], reader.SeatedIn(p.RoomId));
        Assert.Equal((0, 1), reader.Counts(Games.Big2, "bronze"));
        first.Rooms.SetPlaying(p.RoomId, true);
        // The same single player moves from the waiting count to the playing count, so a state
        // change must reach the rows too.
        Assert.Equal((1, 0), reader.Counts(Games.Big2, "bronze"));
        first.Rooms.Unseat(p.RoomId, id);
        Assert.Null(reader.RoomOf(id));
        Assert.Equal((0, 0), reader.Counts(Games.Big2, "bronze"));

        var room = first.Rooms.PickOrOpen(Games.Big2, "silver", 2000);
        Assert.True(first.Rooms.Seat(room.Id, id));
        await first.StopAsync();
        // Stopping leaves the row behind. Only the start of the second service on the same folder
        // clears it, which keeps a player from being tied to a room that no longer runs.
        Assert.Equal(room.Id, reader.RoomOf(id));
        await using var second = await GatewayHost.StartAsync(dataDir: first.DataDir);
        Assert.Null(reader.RoomOf(id));
        Assert.Equal((0, 0), reader.Counts(Games.Big2, "silver"));
    }
}

/// <summary>Settings bound from the "Service" configuration section.</summary>
public sealed class ServiceOptionsBindingTests
{
    [Fact]
    public void Configured_lists_replace_the_defaults_instead_of_adding_to_them()
    {
        // List items are given by index in the key, so "RoomTypes:1:Bid" sets the bid of the
        // second room type.
        var config = Microsoft.Extensions.Configuration.MemoryConfigurationBuilderExtensions.AddInMemoryCollection(new Microsoft.Extensions.Configuration.ConfigurationBuilder(), new Dictionary<string, string?>
        {
            ["Service:StartingBalance"] = "5000",
            ["Service:TicketPrice"] = "250",
            ["Service:StartingPermissions:0"] = "free",
            ["Service:RoomTypes:0:Type"] = "free",
            ["Service:RoomTypes:0:Bid"] = "0",
            ["Service:RoomTypes:0:Games:0"] = "big2",
            ["Service:RoomTypes:1:Type"] = "bronze",
            ["Service:RoomTypes:1:Bid"] = "700",
            ["Service:RoomTypes:1:Games:0"] = "mus",
        }).Build();
        var options = new ServiceOptions();
        Microsoft.Extensions.Configuration.ConfigurationBinder.Bind(config.GetSection(ServiceOptions.SectionName), options);
        Assert.Equal(5000, options.StartingBalance);
        Assert.Equal(250, options.TicketPrice);
        // If binding added to the defaults, the four default permissions would still be here
        // beside "free", and the room types below would number more than two.
        Assert.Equal(["free"], options.EffectiveStartingPermissions);
        Assert.Equal(2, options.EffectiveRoomTypes.Count);
        Assert.Equal(700, options.FindRoomType("bronze")?.Bid);
        Assert.Equal(["mus"], options.FindRoomType("bronze")?.Games);
        Assert.Null(options.FindRoomType("gold"));

        var defaults = new ServiceOptions();
        Assert.Equal(["free", "bronze", "silver", "endless"], defaults.EffectiveStartingPermissions);
        Assert.Equal(10, defaults.EffectiveRoomTypes.Count);
        Assert.Equal(100_000, defaults.StartingBalance);
        Assert.Equal("127.0.0.1", defaults.BindAddress);
    }
}
