namespace Tavren.LocalService;

/// <summary>Settings of the local service. Bound from the configuration section "Service".</summary>
public sealed class ServiceOptions
{
    public const string SectionName = "Service";

    /// <summary>HTTP port; 0 picks a free port.</summary>
    public int HttpPort { get; set; }

    /// <summary>How long a stop waits for open requests and connections before it closes them (the App's embedded service: 1 s).</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Address Kestrel listens on; loopback unless configured otherwise.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>
    /// The address clients are told to use ("http://HOST:PORT", discovery's api_url and sock_url),
    /// for a service reached through another name than its bind address (--bind 0.0.0.0); empty:
    /// the bound address.
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>Folder that holds the database and the game-token key. Created when missing.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>
    /// The PostgreSQL database of the store, as an Npgsql connection string
    /// ("Host=…;Port=…;Username=…;Database=…"); empty: SQLite in <see cref="DataDir"/>. A secret
    /// when it holds a password: never logged.
    /// </summary>
    public string Store { get; set; } = "";

    /// <summary>
    /// Makes the service a node of a cluster: an Orleans silo whose membership lives in
    /// <see cref="Store"/> (which it needs), beside the other nodes on the same database.
    /// </summary>
    public bool Cluster { get; set; }

    /// <summary>The cluster's name: nodes on one database with the same name form one cluster.</summary>
    public string ClusterId { get; set; } = "tavren";

    /// <summary>Port a cluster node's silo listens on for the other nodes; 0 picks a free port.</summary>
    public int SiloPort { get; set; }

    /// <summary>Balance of a newly registered account.</summary>
    public int StartingBalance { get; set; } = 100_000;

    /// <summary>Price of the tournament ticket ("buyItem" with product "ticket").</summary>
    public int TicketPrice { get; set; } = 5_000;

    /// <summary>Where players transfer their deposits (bank, account number, holder), shown on the
    /// deposit screen; sent with every hint reply. Empty: the screen shows no account line.</summary>
    public string DepositAccount { get; set; } = "";

    /// <summary>
    /// A practice house without a bank: above 0, a "deposit" credits up to this many chips at
    /// once and says so (the App's embedded service: 100000); 0, a deposit is only recorded as pending.
    /// </summary>
    public int PracticeChips { get; set; }

    /// <summary>The client version this service approves; sent in the session settings.</summary>
    public string ClientVersion { get; set; } = "1.0.0";

    /// <summary>Store page offered to clients whose version is not approved ("link-google").</summary>
    public string StoreLink { get; set; } = "";

    public int RoomCountdownSeconds { get; set; } = 15;

    public int TurnTimerSeconds { get; set; } = 20;

    /// <summary>
    /// When set, how long the Poker13 tables hold the first turn after the deal and leave the
    /// result up before the next deal, in milliseconds (load runs; the clients' deal takes longer).
    /// </summary>
    public int? Poker13PauseMs { get; set; }

    public double BotThinkSeconds { get; set; } = 1.0;

    /// <summary>How well the bots play (the rules library's strengths: Random, Simple, Sensible, Strong).</summary>
    public PlayStrength BotStrength { get; set; } = PlayStrength.Sensible;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes. Tests may lower it.</summary>
    public int PasswordIterations { get; set; } = PasswordHasher.DefaultIterations;

    /// <summary>
    /// Sign-in attempts (right or wrong) allowed in each <see cref="LoginAttemptWindow"/>, on both
    /// gateways together: on one account from one address, from one address over every account,
    /// and on one account over every address (past which an address new to the account still gets
    /// its first <see cref="LoginLimiter.FreshAddressAttempts"/>).
    /// </summary>
    public int LoginAttemptsPerAccount { get; set; } = 10;

    public int LoginAttemptsPerAddress { get; set; } = 100;

    public int LoginAttemptsPerAccountAllAddresses { get; set; } = 100;

    /// <summary>Registrations allowed from one address a minute and a day, on both gateways together.</summary>
    public int RegistrationsPerAddressAMinute { get; set; } = 5;

    public int RegistrationsPerAddressADay { get; set; } = 30;

    /// <summary>How long a TCP connection (gateway or Poker13) may stay open without completing its sign-in.</summary>
    public TimeSpan SignInTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>TCP connections from one address that have not signed in yet, held at once by each TCP server.</summary>
    public int MaxWaitingConnectionsPerAddress { get; set; } = 16;

    /// <summary>
    /// TCP keep-alive on the TCP servers' connections: the first probe after this many idle
    /// seconds, then one every <see cref="KeepAliveIntervalSeconds"/>, and a peer that answers
    /// <see cref="KeepAliveProbes"/> probes in a row with nothing is gone.
    /// </summary>
    public int KeepAliveIdleSeconds { get; set; } = 10;

    public int KeepAliveIntervalSeconds { get; set; } = 3;

    public int KeepAliveProbes { get; set; } = 3;

    /// <summary>Deposit requests one account may have pending at once; more are refused.</summary>
    public int MaxPendingDeposits { get; set; } = 3;

    public TimeSpan LoginAttemptWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>How long an access token stays valid after sign-in.</summary>
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How long a game token stays valid after sign-in (and never past its access token).</summary>
    public TimeSpan GameTokenLifetime { get; set; } = TimeSpan.FromHours(4);

    /// <summary>Web origins allowed to open Socket.IO sessions; none by default (the App sends no Origin).</summary>
    public List<string>? AllowedOrigins { get; set; }

    /// <summary>Serves the "/echo" Socket.IO namespace (each "ping" answered with "pong" and the same payload), for measuring the server; off by default.</summary>
    public bool Echo { get; set; }

    /// <summary>
    /// Connections each server (HTTP with its WebSockets, the TCP gateway, Poker13) holds open at
    /// once, in total and per remote address; the excess is closed as it arrives.
    /// </summary>
    public int MaxConnections { get; set; } = 2048;

    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>
    /// Events one Socket.IO connection may send: a burst of <see cref="SocketIoEventBurst"/>, then
    /// <see cref="SocketIoEventsPerSecond"/> a second (a player sends a few a minute); the rest
    /// are dropped, and a connection that goes on past ten times the rate is closed.
    /// </summary>
    public int SocketIoEventBurst { get; set; } = 200;

    public int SocketIoEventsPerSecond { get; set; } = 50;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Permissions given to a new account; null means the standard set ("free", "bronze", "silver",
    /// "endless"). Null by default so that binding a configured list replaces the set instead of
    /// appending to it.
    /// </summary>
    public List<string>? StartingPermissions { get; set; }

    /// <summary>Room types, their bids and the games that offer them; null means <see cref="DefaultRoomTypes"/>.</summary>
    public List<RoomTypeInfo>? RoomTypes { get; set; }

    /// <summary>Port of the TCP gateway; 0 picks a free port.</summary>
    public int TcpGatewayPort { get; set; }

    /// <summary>Newest history rows and transaction rows the TCP gateway sends on request.</summary>
    public int TcpHistoryRows { get; set; } = 30;

    public int TcpTransactionRows { get; set; } = 11;

    /// <summary>The Poker13 channels; null means <see cref="DefaultPoker13Channels"/>.</summary>
    public List<Poker13Channel>? Poker13Channels { get; set; }

    public IReadOnlyList<Poker13Channel> EffectivePoker13Channels => Poker13Channels ?? DefaultPoker13Channels();

    public static List<Poker13Channel> DefaultPoker13Channels() =>
    [
        new(1001, "free", "Free", 0, 20),
        new(1002, "gold", "Gold", 1000, 20),
        new(1003, "platinum", "Platinum", 5000, 20),
        new(1004, "vip", "VIP", 20000, 20),
    ];

    /// <summary>Port of the Poker13 game server; 0 picks a free port.</summary>
    public int Poker13Port { get; set; }

    public IReadOnlyList<string> EffectiveStartingPermissions => StartingPermissions ?? ["free", "bronze", "silver", "endless"];

    public IReadOnlyList<RoomTypeInfo> EffectiveRoomTypes => RoomTypes ?? DefaultRoomTypes();

    public static List<RoomTypeInfo> DefaultRoomTypes()
    {
        string[] both = ["big2", "mus"];
        return
        [
            new("free", 0, both),
            new("bronze", 1000, both),
            new("silver", 2000, both),
            new("gold", 5000, both),
            new("platinum", 8000, both),
            new("indranil", 10000, both),
            new("vip", 20000, both),
            new("custom", 10000, both),
            new("tournament", 0, both),
            new("endless", 500, ["big2"]),
        ];
    }

    public RoomTypeInfo? FindRoomType(string type) =>
        EffectiveRoomTypes.FirstOrDefault(t => string.Equals(t.Type, type, StringComparison.Ordinal));

    /// <summary>Seats at a table of the game.</summary>
    public static int CapacityOf(string game) => game == Games.Mus ? 5 : 4;
}
