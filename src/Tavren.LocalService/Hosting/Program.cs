/*
 * Starts the service as a console process and keeps it running until shutdown. Main first settles
 * how sockets run, because that must happen before one opens, then folds the arguments into a
 * ServiceOptions, checks the one rule that spans two options, and hands the result to
 * LocalServiceHost. A bad command line leaves through Fail before anything is started. The exit
 * code tells a calling script what happened: 0 for help or a normal stop, 1 when the data folder
 * or store prevents the start, 2 for a bad command line.
 */
using System.Globalization;
using Tavren.LocalService.Big2;

namespace Tavren.LocalService.Hosting;

public static class Program
{
    /// <summary>
    /// Plain text that nothing ties to the parser or to ServiceOptions, so a new option or a
    /// changed default has to be edited here by hand. The indentation of the closing quotes is
    /// stripped from every line when it is printed.
    /// </summary>
    private const string Usage = """
        Tavren local service: web gateway and game servers on this machine.

        Usage: Tavren.LocalService [--http-port P] [--tcp-port P] [--poker13-port Q] [--data DIR] [--store CONNECTION [--cluster]] [--bind ADDRESS] [--echo]

          --http-port P   HTTP port (0 or absent: a free port)
          --tcp-port P    TCP gateway port of the older client (0 or absent: a free port)
          --poker13-port Q  Poker13 game server port (0 or absent: a free port)
          --data DIR      data folder for the database and keys (default: ./tavren-data)
          --store "Host=H;Port=P;Username=U;Database=D"  keep the store in this PostgreSQL database
                          instead of SQLite in the data folder (a password is better in PGPASSWORD or ~/.pgpass)
          --cluster       be a node of the cluster on that database (needs --store): an Orleans silo
          --silo-port P   port the node listens on for the other nodes (0 or absent: a free port)
          --bind ADDRESS  address to listen on (default: 127.0.0.1)
          --public-url URL  the address clients are told to use (http://HOST:PORT), e.g. with --bind 0.0.0.0
          --room-countdown S  seconds of the countdown before each Big2 game (default: 15)
          --turn-timer S      seconds a Big2 or Poker13 player has for a turn (default: 20)
          --poker13-pause MS  milliseconds a Poker13 table holds the first turn after the deal and shows the result (default: 6000 and 4000), e.g. for load runs
          --max-connections N  connections held at once, in total and from one address (default: 2048, 256 per address)
          --login-attempts N  sign-in attempts allowed a minute from one address (default: 100), e.g. for load runs
          --register-limit N  registrations allowed from one address a minute and a day (default: 5 and 30), e.g. for load runs
          --practice-chips N  a practice house: a deposit credits up to N chips at once (default: 0, deposits stay pending)
          --echo          also serve the Socket.IO namespace "/echo" ("ping" answered with "pong"), for load runs
          --help          show this text
        """;

    public static async Task<int> Main(string[] args)
    {
        // before any socket opens: the runtime reads it once
        SocketThreads.RunInline(SocketThreads.StandaloneCount);
        // The path is made absolute against the current directory at startup, so the folder stays
        // the same even if the current directory changes later.
        var options = new ServiceOptions { DataDir = Path.GetFullPath("tavren-data") };
        for (var i = 0; i < args.Length; i++)
        {
            // Takes the value of the current option and moves i onto it, so the loop's own i++
            // then steps past it. With "--http-port 8080" at positions 0 and 1, i becomes 1 here
            // and the loop continues at 2. When the option is the last argument it gives null,
            // which the TryParse and blank checks below refuse.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--http-port" or "--tcp-port" or "--poker13-port":
                    // Kept before Next() moves i: afterwards args[i] is the value, and both the
                    // error message and the choice of port below need the option's name.
                    var option = args[i];
                    // NumberStyles.None admits digits only, so "-1", "+80" and " 80" already fail
                    // to parse and just the upper bound needs a test. 0 passes and means a free
                    // port.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        return Fail($"{option} needs a port number (0 to 65535).");
                    if (option == "--http-port") options.HttpPort = port;
                    else if (option == "--tcp-port") options.TcpGatewayPort = port;
                    else options.Poker13Port = port;
                    break;
                case "--data":
                    var dir = Next();
                    if (string.IsNullOrWhiteSpace(dir)) return Fail("--data needs a folder.");
                    options.DataDir = Path.GetFullPath(dir);
                    break;
                case "--store":
                    var store = Next();
                    if (string.IsNullOrWhiteSpace(store)) return Fail("--store needs a PostgreSQL connection string (Host=…;Port=…;Username=…;Database=…).");
                    options.Store = store;
                    break;
                case "--cluster":
                    options.Cluster = true;
                    break;
                case "--silo-port":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var siloPort) || siloPort > 65535)
                        return Fail("--silo-port needs a port number (0 to 65535).");
                    options.SiloPort = siloPort;
                    break;
                case "--bind":
                    var bind = Next();
                    if (string.IsNullOrWhiteSpace(bind)) return Fail("--bind needs an address.");
                    options.BindAddress = bind;
                    break;
                case "--public-url":
                    var url = Next();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var publicUrl) || publicUrl.Scheme is not ("http" or "https")
                        || publicUrl.PathAndQuery != "/" || publicUrl.UserInfo.Length > 0)
                        return Fail("--public-url needs an address like http://HOST:PORT.");
                    options.PublicUrl = publicUrl.GetLeftPart(UriPartial.Authority);
                    break;
                case "--room-countdown" or "--turn-timer":
                    // C# evaluates arguments left to right, so args[i] is read as the option's
                    // name before Next() moves i to the value. A non-null result is the error
                    // text; null means the value was applied.
                    if (Big2CommandLine.Apply(args[i], Next(), options) is { } problem) return Fail(problem);
                    break;
                case "--poker13-pause":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var pauseMs) || pauseMs > 60_000)
                        return Fail("--poker13-pause needs milliseconds (0 to 60000).");
                    options.Poker13PauseMs = pauseMs;
                    break;
                case "--max-connections":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var most) || most < 1)
                        return Fail("--max-connections needs a positive number.");
                    options.MaxConnections = most;
                    // The total and the per-address limit get the same number, so that a single
                    // address can use the whole allowance.
                    options.MaxConnectionsPerAddress = most;
                    // a load run opens its players' connections from one address, all at once
                    options.MaxWaitingConnectionsPerAddress = Math.Max(options.MaxWaitingConnectionsPerAddress, most);
                    break;
                case "--register-limit":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var registrations) || registrations < 1)
                        return Fail("--register-limit needs a positive number.");
                    options.RegistrationsPerAddressAMinute = registrations;
                    // The day's limit is set along with the minute's because a registration must
                    // pass both: with N = 500, raising the minute alone would still stop the
                    // address at its daily limit.
                    options.RegistrationsPerAddressADay = registrations;
                    break;
                case "--login-attempts":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var attempts) || attempts < 1)
                        return Fail("--login-attempts needs a positive number.");
                    options.LoginAttemptsPerAddress = attempts;
                    break;
                case "--practice-chips":
                    // 0 is accepted here, unlike the limits above, since it is the value that
                    // turns practice deposits off.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var chips))
                        return Fail("--practice-chips needs a whole number of chips (0: off).");
                    options.PracticeChips = chips;
                    break;
                case "--echo":
                    options.Echo = true;
                    break;
                default:
                    return Fail($"Unknown option {args[i]}.");
            }
        }

        // Checked after the loop, so --cluster may come before or after --store on the command
        // line.
        if (options.Cluster && string.IsNullOrWhiteSpace(options.Store))
            return Fail("--cluster needs --store: the nodes of a cluster share one PostgreSQL database.");
        // Declared before the host because using variables are disposed in reverse order: the host
        // is disposed first and can still log while it does so.
        using var logging = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information).AddFilter("Microsoft.AspNetCore", LogLevel.Warning).AddFilter("Orleans", LogLevel.Warning));
        // Declared outside the try so that the catch covers the start alone; an exception during
        // the later wait is not reported as a failed start.
        LocalServiceHost started;
        try
        {
            started = await LocalServiceHost.StartAsync(options, logging).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DataFolderException or StoreUnavailableException)
        {
            // These two failures print their message without a stack trace or the usage text,
            // since the command line itself was well formed. Other exceptions are not caught here
            // and end the process with their details.
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        await using var host = started;
        // Printed only once StartAsync has completed, so a script can wait for these lines before
        // it connects.
        foreach (var line in host.Endpoints.ReadyLines()) Console.WriteLine(line);
        await host.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Reports on standard error, which keeps standard output free for the ready lines and the
    /// requested help. It does not end the process: the caller has to return its result, or parsing
    /// would go on.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
