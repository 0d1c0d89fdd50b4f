/*
 * Carries out the gateway's requests, from sign-in and registration to rooms, money, history and
 * hints. Methods that take text check it before the store or the room registry sees it, and a
 * request that fails is answered with a refusal text, not an exception. Login and Register start
 * from a bare form and a remote address; the calls that take a UserRow rely on the caller to have
 * identified the player. Getting to a table takes two calls: Lobby answers with a room id and
 * EnterRoom takes the seat, both applying the same access check. The game stored as the player's
 * current mode links calls too: RoomCounts and EnterRoom write it, Lobby reads it.
 */
using System.Globalization;
using System.Net;
using TavrenWeb.Model;
using TavrenWeb.Net;

namespace Tavren.LocalService.Gateway;

/// <summary>What each gateway operation does; the module only carries forms in and JSON out.</summary>
public sealed class GatewayOperations
{
    /// <summary>
    /// The one product name BuyItem accepts; the comparison is case-sensitive.
    /// </summary>
    public const string TicketProduct = "ticket";
    public const string TooManyAttempts = "Too many sign-in attempts. Please wait a minute and try again.";
    public const string TooManyRegistrations = "Too many new accounts from this address. Please try again later.";
    private readonly ServiceOptions m_options;
    private readonly Store m_store;
    private readonly GameTokens m_tokens;
    private readonly RoomRegistry m_rooms;
    private readonly ServiceEndpoints m_endpoints;
    /// <summary>
    /// Login asks it with address and user name, Register with the address alone.
    /// </summary>
    private readonly LoginLimiter m_logins;
    private readonly ILogger<GatewayOperations> m_log;

    public GatewayOperations(ServiceOptions options, Store store, GameTokens tokens, RoomRegistry rooms, ServiceEndpoints endpoints, LoginLimiter logins,
        ILogger<GatewayOperations> log)
    {
        m_logins = logins;
        m_options = options;
        m_store = store;
        m_tokens = tokens;
        m_rooms = rooms;
        m_endpoints = endpoints;
        m_log = log;
    }

    /// <summary>
    /// The discovery reply: the configured public address (<see cref="ServiceOptions.PublicUrl"/>),
    /// else the address the service is bound to. What the request says its host is never goes into
    /// it, so nobody can point other players' clients elsewhere.
    /// </summary>
    public ResDomain Domain()
    {
        // Trailing slashes are trimmed so that a configured address ending in "/" still gives one
        // slash before "api/". With a null or empty setting the reply rests on the endpoint the
        // host publishes after Kestrel has bound.
        var baseUrl = m_options.PublicUrl is { Length: > 0 } configured ? configured.TrimEnd('/') : m_endpoints.HttpBaseUrl;
        return new ResDomain { api_url = baseUrl + "/api/", sock_url = baseUrl, approved_apple = m_options.ClientVersion };
    }

    /// <summary>
    /// Returns object because success and refusal are different records: ResClientLogin or a plain
    /// Response.
    /// </summary>
    public object Login(FormInput form, IPAddress? from)
    {
        var username = form.Required("username");
        var password = form.Get("password");
        if (username is null || string.IsNullOrEmpty(password) || password.Length > FormInput.MaxFieldLength)
            return Replies.Refuse("Please enter your user name and password.");
        // Asked after the form checks, so an incomplete form does not reach the limiter, and
        // before CheckPassword, so a refused attempt costs no password check.
        if (!m_logins.TryAttempt(from, username))
        {
            m_log.LogWarning("Sign-in refused: too many attempts");
            return Replies.Refuse(TooManyAttempts);
        }
        // Null gives one text for an unknown name and a wrong password alike, so the reply does
        // not tell which user names exist.
        var user = m_store.CheckPassword(username, password);
        if (user is null)
        {
            m_log.LogInformation("Sign-in refused");
            return Replies.Refuse("Wrong user name or password.");
        }
        m_log.LogInformation("User {UserId} signed in", user.Id);
        // The access token has to come first: the game token is issued for the session read out of
        // it.
        var access = m_store.IssueAccessToken(user.Id);
        return new ResClientLogin { token = m_tokens.Issue(user.Id, user.Username, Store.AccessSessionOf(access)), access_token = access };
    }

    public object Register(FormInput form, IPAddress? from)
    {
        // Each call returns null and leaves its complaint in its own p variable when the field is
        // unusable. All five are read before anything is answered, so the choice of complaint can
        // look at them together.
        var username = form.Filled("username", "user name", AccountLimits.Username, out var p1);
        var name = form.Filled("name", "name", AccountLimits.Name, out var p2);
        var email = form.Filled("email", "e-mail address", AccountLimits.Email, out var p3);
        var phone = form.Filled("phone", "phone number", AccountLimits.Phone, out var p4);
        var bank = form.Filled("bank", "bank account", AccountLimits.Bank, out var p5);
        var password = form.Get("password");
        // A missing password is answered ahead of the other fields' complaints.
        if (string.IsNullOrEmpty(password)) return Replies.Refuse("Please fill all fields.");
        // Complaints starting with "Please" go first, and the stable sort keeps field order among
        // equals. With p1 empty, p2 "The name is too long." and p3 "Please enter…", the player
        // reads p3. First throws when no text is found, so a null field must come with a non-empty
        // complaint.
        if (username is null || name is null || email is null || phone is null || bank is null)
            return Replies.Refuse(new[] { p1, p2, p3, p4, p5 }.OrderBy(p => p.StartsWith("Please", StringComparison.Ordinal) ? 0 : 1).First(p => p.Length > 0));
        if (password.Length > FormInput.MaxFieldLength) return Replies.Refuse("The password is too long.");
        if (FormInput.UserNameProblem(username) is { } badName) return Replies.Refuse(badName);
        if (!FormInput.IsEmail(email)) return Replies.Refuse("Please enter a valid e-mail address.");
        // Comes after all form checks, so a typing mistake is answered without asking the limiter;
        // a taken user name or e-mail is only found afterwards, by the store.
        if (!m_logins.TryRegister(from))
        {
            m_log.LogWarning("Registration refused: too many from one address");
            return Replies.Refuse(TooManyRegistrations);
        }
        var outcome = m_store.CreateUser(new NewAccount(username, name, email, phone, bank, password), out var userId);
        // Only the refusals are listed; any other outcome falls through to the success reply, so a
        // new kind of refusal needs its own case here.
        switch (outcome)
        {
            case RegisterOutcome.UsernameTaken: return Replies.Refuse("This user name is already taken.");
            case RegisterOutcome.EmailTaken: return Replies.Refuse("This e-mail address is already registered.");
        }
        m_log.LogInformation("User {UserId} registered", userId);
        return Replies.Done("Your account is ready.");
    }

    public ResSessionLogin Session(UserRow user) => new() { user = ToRecord(user), settings = Settings() };

    /// <summary>A refused session still carries the settings, so an outdated client can offer the update.</summary>
    public ResSessionLogin SessionRefusal() => new() { status = Response.Error, message = "Please sign in again.", settings = Settings() };

    /// <summary>
    /// Besides counting, this records the game as the player's current mode, which Lobby later uses
    /// to decide which game's tables to look for.
    /// </summary>
    public ResRooms RoomCounts(UserRow user, string game)
    {
        m_store.SetCurrentMode(user.Id, game);
        var reply = new ResRooms { mode = game, playings = [], waitings = [] };
        // Both maps get the same keys, the room types that offer this game; if none does, both
        // stay empty.
        foreach (var type in m_options.EffectiveRoomTypes.Where(t => t.Games.Contains(game)))
        {
            var (playing, waiting) = m_rooms.Counts(game, type.Type);
            reply.playings[type.Type] = playing;
            reply.waitings[type.Type] = waiting;
        }
        return reply;
    }

    /// <summary>
    /// PracticeChips is both the switch and a limit handed to the store: zero or less turns
    /// deposits off before the store is touched. The reply quotes what was credited, not what was
    /// asked for.
    /// </summary>
    public Response Deposit(UserRow user, FormInput form)
    {
        var amount = FormInput.PositiveAmount(form.Get("amount"));
        if (amount is null) return Replies.Refuse("Please enter a whole positive amount.");
        if (m_options.PracticeChips <= 0) return Replies.Refuse("Deposits are not taken by this service; your balance is unchanged.");
        var credited = m_store.CreditPracticeChips(user.Id, amount.Value, m_options.PracticeChips);
        return credited > 0
            ? Replies.Done(string.Create(CultureInfo.InvariantCulture, $"Practice chips added to your balance: {credited}."))
            : Replies.Refuse("No practice chips could be added to your balance.");
    }

    public Response Withdraw(UserRow user, FormInput form)
    {
        var amount = FormInput.PositiveAmount(form.Get("amount"));
        if (amount is null) return Replies.Refuse("Please enter a whole positive amount.");
        // Outcomes other than these two are answered with the Error status, which asks for a new
        // sign-in, where a low balance gets the ordinary Fail.
        return m_store.Withdraw(user.Id, amount.Value) switch
        {
            MoneyOutcome.Done => Replies.Done($"Your withdrawal of {amount.Value.ToString(CultureInfo.InvariantCulture)} is pending."),
            MoneyOutcome.NotEnoughBalance => Replies.Refuse("Your balance is too low for this withdrawal."),
            _ => Replies.Refuse("Please sign in again.", Response.Error),
        };
    }

    public ResHistory History(UserRow user) => new()
    {
        history = [.. m_store.History(user.Id).Select(h => new History
        {
            game_id = h.GameId, round = h.Round, status = h.Status, reward = h.Reward, mode = h.Mode, date = h.Date,
        })],
    };

    /// <summary>
    /// A bad round, a bad id and a game the player was not in share one text, so the reply does not
    /// reveal that someone else's game exists.
    /// </summary>
    public object CardHistory(UserRow user, string gameId, string roundText)
    {
        var round = FormInput.SmallNumber(roundText);
        if (round is null || gameId.Length is 0 or > 64) return Replies.Refuse("No such game.");
        // Must stay ahead of MoveList, which does not check who is asking.
        if (!m_store.PlayedIn(user.Id, gameId, round.Value)) return Replies.Refuse("No such game.");
        return MoveList(m_store, gameId, round.Value);
    }

    /// <summary>The move list of a game with its kept record (deal and result), as the "cardhistory" reply.</summary>
    public static ResCardHistory MoveList(Store store, string gameId, int round)
    {
        ArgumentNullException.ThrowIfNull(store);
        // The kept record is looked up under the mode of the first move, so a game without moves
        // has a null record.
        var moves = store.CardHistory(gameId, round);
        return new ResCardHistory
        {
            history = [.. moves.Select(m => new CardHistory
            {
                game_id = m.GameId, mode = m.Mode, round = m.Round, username = m.Username,
                putcards = m.Putcards, leftcards = m.Leftcards, deckcards = m.Deckcards, userpoints = m.Userpoints,
            })],
            record = moves.Count > 0 ? GameRecords.Read(store, moves[0].Mode, gameId, round) : null,
        };
    }

    public ResTransaction Transactions(UserRow user) => new()
    {
        transaction = [.. m_store.Transactions(user.Id).Select(t => new Transaction
        {
            type = t.Type, status = t.Status, name = t.Name, amount = t.Amount, create_date = t.CreateDate,
        })],
    };

    public object Lobby(UserRow user, string roomType, string waveText)
    {
        // A readable wave number is required for every room type, though only tournaments use its
        // value.
        var wave = FormInput.SmallNumber(waveText);
        if (wave is null) return Replies.Refuse("Please choose a room.");
        // Any stored mode other than Mus counts as Big2.
        var game = user.CurrentMode == Games.Mus ? Games.Mus : Games.Big2;
        // Seating a player at a table that no game server runs would strand them there.
        if (!m_rooms.Serves(game)) return Replies.Refuse(game == Games.Mus ? "Muushig tables are not open yet." : "These tables are not open yet.");
        // May be null for an unknown type; CheckAccess turns that into a refusal, which is what
        // makes the later type! valid.
        var type = m_options.FindRoomType(roomType);
        // Outside tournaments the wave is forced to 0, so a request with wave 3 for an ordinary
        // room still matches and opens rooms of wave 0.
        var roomWave = type?.Type == "tournament" ? wave.Value : 0;
        // An id whose room is no longer found counts as having no room.
        var current = m_rooms.CurrentRoomOf(user.Id) is { } id ? m_rooms.Find(id) : null;
        // True when game, type and wave all match the room the player already has; that room is
        // then handed back even while its game is running.
        var keepsSeat = current is not null && current.Game == game && current.Type == type?.Type && current.Wave == roomWave;
        // a player given the own table back stakes nothing new; the money the running game holds is its own
        var refusal = CheckAccess(user, game, type, wave.Value, keepsSeat ? 0 : m_store.Holds.HeldBy(user.Id));
        if (refusal is not null) return refusal;

        // A seat in another room that is not playing does not block the request; EnterRoom gives
        // it up when the player enters the new one.
        if (current is not null)
        {
            if (keepsSeat) return new ResChannel { roomid = current.Id };
            if (current.Playing) return Replies.Refuse("You are still playing in another room.");
        }
        var room = m_rooms.PickOrOpen(game, type!.Type, type.Bid, roomWave);
        return new ResChannel { roomid = room.Id };
    }

    public object EnterRoom(UserRow user, string roomId)
    {
        var room = roomId.Length is > 0 and <= 64 ? m_rooms.Find(roomId) : null;
        if (room is null) return Replies.Refuse("This room is no longer open.");
        // A player already seated skips access, balance and room-state checks, so returning to a
        // running game works even if the balance has since dropped below the bid.
        if (!m_rooms.IsSeated(room.Id, user.Id))
        {
            var refusal = CheckAccess(user, room.Game, m_options.FindRoomType(room.Type), room.Wave, m_store.Holds.HeldBy(user.Id));
            if (refusal is not null) return refusal;
            // Entering a room gives up the seat in another, unless that one is playing. Access is
            // checked first, so a refusal there leaves the old seat alone.
            if (m_rooms.CurrentRoomOf(user.Id) is { } otherId && m_rooms.Find(otherId) is { } other)
            {
                if (other.Playing) return Replies.Refuse("You are still playing in another room.");
                m_rooms.Unseat(other.Id, user.Id);
            }
            if (room.Playing || !m_rooms.Seat(room.Id, user.Id)) return Replies.Refuse("This room is full.");
        }
        // Keeps the stored mode in step with the room, also for a player who was already seated.
        m_store.SetCurrentMode(user.Id, room.Game);
        return new ResRoom { room = m_rooms.Describe(room) ?? DefaultRecord(room) };
    }

    public ResTournResult TournamentResult() => new()
    {
        result = [.. m_store.TournamentResults().Select(r => new TournResultData { username = r.Username, points = r.Points, wave = r.Wave, waves = [.. r.Waves] })],
    };

    public Response BuyItem(UserRow user, FormInput form)
    {
        // A missing product comes back null, differs from the ticket name and so gets the same
        // refusal as an unknown one.
        var product = form.Required("product", 64);
        if (product != TicketProduct) return Replies.Refuse("This item is not sold here.");
        return m_store.BuyTicket(user.Id, m_options.TicketPrice) switch
        {
            MoneyOutcome.Done => Replies.Done("You bought a tournament ticket: wave 1 is open."),
            MoneyOutcome.AlreadyOwned => Replies.Refuse("You already hold a tournament ticket."),
            MoneyOutcome.NotEnoughBalance => Replies.Refuse("Your balance is too low for a ticket."),
            _ => Replies.Refuse("Please sign in again.", Response.Error),
        };
    }

    public object Hint(string page, string part)
    {
        // Both names must have 1 to 32 characters before the store is asked.
        if (page.Length is 0 or > 32 || part.Length is 0 or > 32) return Replies.Refuse("No such hint.");
        var content = m_store.Hint(page, part);
        if (content is null) return Replies.Refuse("No such hint.");
        return new ResGetHint { content = content, page = page, part = part, account = m_options.DepositAccount, ticketPrice = m_options.TicketPrice, practiceChips = m_options.PracticeChips };
    }

    /// <summary>
    /// Null when the player may sit at a room of this type; else the refusal. The bid must be
    /// covered by the balance less <paramref name="held"/>, what other games hold of it: their
    /// stakes are not there for this one, whose start would send the player away.
    /// </summary>
    private Response? CheckAccess(UserRow user, string game, RoomTypeInfo? type, int wave, long held)
    {
        // Has to come first, since the checks below read the type.
        if (type is null || !type.Games.Contains(game)) return Replies.Refuse("This room type is not offered.");
        if (!user.Permissions.Contains(type.Type)) return Replies.Refuse($"You have no access to {type.Type} rooms.");
        // Ticket holders may enter their own wave only: at wave 2, asking for 1 or 3 is refused.
        // The test for less than 1 also stops a player at wave 0 who asks for wave 0.
        if (type.Type == "tournament" && (user.Wave < 1 || wave != user.Wave)) return Replies.Refuse("This tournament wave is not open to you.");
        // With a balance of 500 and 200 held, a bid of 400 is refused because 300 is left; a bid
        // of 300 passes, as equality is enough.
        if (user.Balance - held < type.Bid)
            return Replies.Refuse($"Your balance is too low for {type.Type} rooms (bid {type.Bid.ToString(CultureInfo.InvariantCulture)}).");
        return null;
    }

    /// <summary>The room entry of a room no game server describes: its seats by name, no game.</summary>
    private Room DefaultRecord(RoomInfo room)
    {
        var seated = room.Seated;
        // One entry per place, filled from the front: capacity 4 with two seated gives two names,
        // then two empty ones. A seated id without a user also shows as empty.
        var names = new Seating?[room.Capacity];
        for (var i = 0; i < room.Capacity; i++)
            names[i] = new Seating { username = i < seated.Count ? m_store.GetUser(seated[i])?.Username ?? "" : "" };
        return new Room
        {
            _id = room.Id, type = room.Type, title = room.Type, bid = room.Bid, wave = room.Wave, gameState = room.Playing ? 1 : 0,
            prevPlayer = -1, usersSeated = names, points = [.. new int[room.Capacity]],
        };
    }

    /// <summary>
    /// The version entries all follow the one ClientVersion option, as does the approved version in
    /// Domain.
    /// </summary>
    private Setting[] Settings() =>
    [
        new() { key = "version", value = m_options.ClientVersion },
        new() { key = "link-google", value = m_options.StoreLink },
        new() { key = "approved_google", value = m_options.ClientVersion },
        new() { key = "approved_apple", value = m_options.ClientVersion },
        new() { key = "approved_windows", value = m_options.ClientVersion },
    ];

    private User ToRecord(UserRow user)
    {
        // The live room wins over the stored mode: a player in a room is shown with its game and
        // id. Without a room that can be found, the stored mode and an empty room id are sent.
        var roomId = m_rooms.CurrentRoomOf(user.Id);
        var room = roomId is null ? null : m_rooms.Find(roomId);
        return new User
        {
            name = user.Name, username = user.Username, email = user.Email, phone = user.Phone, bank = user.Bank, logo = user.Logo,
            level = user.Level, balance = user.Balance, lock_balance = user.LockBalance, nPlayed = user.NPlayed, nWon = user.NWon,
            nScore = user.NScore, permissions = [.. user.Permissions], wave = user.Wave, create_date = user.CreateDate,
            last_login = user.LastLogin, current_mode = room?.Game ?? user.CurrentMode, current_room_id = room?.Id ?? "",
            active = true, is_online = true,
        };
    }
}
