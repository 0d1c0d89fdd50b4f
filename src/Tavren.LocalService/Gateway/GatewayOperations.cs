using System.Globalization;
using System.Net;

namespace Tavren.LocalService.Gateway;

/// <summary>What each gateway operation does; the module only carries forms in and JSON out.</summary>
public sealed class GatewayOperations
{
    public const string TicketProduct = "ticket";
    private readonly ServiceOptions m_options;
    private readonly Store m_store;
    private readonly GameTokens m_tokens;
    private readonly RoomRegistry m_rooms;
    private readonly ServiceEndpoint m_endpoint;
    private readonly ILogger<GatewayOperations> m_log;

    public GatewayOperations(ServiceOptions options, Store store, GameTokens tokens, RoomRegistry rooms, ServiceEndpoint endpoint, ILogger<GatewayOperations> log)
    {
        m_options = options;
        m_store = store;
        m_tokens = tokens;
        m_rooms = rooms;
        m_endpoint = endpoint;
        m_log = log;
    }

    public DomainReply Domain(HttpContext ctx)
    {
        var baseUrl = m_endpoint.BaseUrl;
        if (IPAddress.TryParse(m_options.BindAddress, out var bind) && (bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any)) && ctx.Request.Host.HasValue)
            baseUrl = "http://" + ctx.Request.Host.Value;
        return new DomainReply { ApiUrl = baseUrl + "/api/", SockUrl = baseUrl, ApprovedApple = m_options.ClientVersion };
    }

    public object Login(FormInput form)
    {
        var username = form.Required("username");
        var password = form.Get("password");
        if (username is null || string.IsNullOrEmpty(password) || password.Length > FormInput.MaxFieldLength)
            return Reply.Refuse("Please enter your user name and password.");
        var user = m_store.CheckPassword(username, password);
        if (user is null)
        {
            m_log.LogInformation("Sign-in refused");
            return Reply.Refuse("Wrong user name or password.");
        }
        m_log.LogInformation("User {UserId} signed in", user.Id);
        return new LoginReply { Token = m_tokens.Issue(user.Id, user.Username), AccessToken = m_store.IssueAccessToken(user.Id) };
    }

    public object Register(FormInput form)
    {
        var username = form.Filled("username", "user name", AccountLimits.Username, out var p1);
        var name = form.Filled("name", "name", AccountLimits.Name, out var p2);
        var email = form.Filled("email", "e-mail address", AccountLimits.Email, out var p3);
        var phone = form.Filled("phone", "phone number", AccountLimits.Phone, out var p4);
        var bank = form.Filled("bank", "bank account", AccountLimits.Bank, out var p5);
        var password = form.Get("password");
        if (string.IsNullOrEmpty(password)) return Reply.Refuse("Please fill all fields.");
        if (username is null || name is null || email is null || phone is null || bank is null)
            return Reply.Refuse(new[] { p1, p2, p3, p4, p5 }.OrderBy(p => p.StartsWith("Please", StringComparison.Ordinal) ? 0 : 1).First(p => p.Length > 0));
        if (password.Length > FormInput.MaxFieldLength) return Reply.Refuse("The password is too long.");
        if (!FormInput.IsEmail(email)) return Reply.Refuse("Please enter a valid e-mail address.");
        var outcome = m_store.CreateUser(new NewAccount(username, name, email, phone, bank, password), out var userId);
        switch (outcome)
        {
            case RegisterOutcome.UsernameTaken: return Reply.Refuse("This user name is already taken.");
            case RegisterOutcome.EmailTaken: return Reply.Refuse("This e-mail address is already registered.");
        }
        m_log.LogInformation("User {UserId} registered", userId);
        return new Reply { Message = "Your account is ready." };
    }

    public SessionReply Session(UserRow user) => new() { User = ToDto(user), Settings = Settings() };

    /// <summary>A refused session still carries the settings, so an outdated client can offer the update.</summary>
    public SessionReply SessionRefusal() => new() { Status = Reply.Error, Message = "Please sign in again.", Settings = Settings() };

    public RoomsReply RoomCounts(UserRow user, string game)
    {
        m_store.SetCurrentMode(user.Id, game);
        var reply = new RoomsReply { Mode = game };
        foreach (var type in m_options.EffectiveRoomTypes.Where(t => t.Games.Contains(game)))
        {
            var (playing, waiting) = m_rooms.Counts(game, type.Type);
            reply.Playings[type.Type] = playing;
            reply.Waitings[type.Type] = waiting;
        }
        return reply;
    }

    public Reply Deposit(FormInput form)
    {
        if (FormInput.PositiveAmount(form.Get("amount")) is null) return Reply.Refuse("Please enter a whole positive amount.");
        return Reply.Refuse("Deposits are not taken by this service; your balance is unchanged.");
    }

    public Reply Withdraw(UserRow user, FormInput form)
    {
        var amount = FormInput.PositiveAmount(form.Get("amount"));
        if (amount is null) return Reply.Refuse("Please enter a whole positive amount.");
        return m_store.Withdraw(user.Id, amount.Value) switch
        {
            MoneyOutcome.Done => new Reply { Message = $"Your withdrawal of {amount.Value.ToString(CultureInfo.InvariantCulture)} is pending." },
            MoneyOutcome.NotEnoughBalance => Reply.Refuse("Your balance is too low for this withdrawal."),
            _ => Reply.Refuse("Please sign in again.", Reply.Error),
        };
    }

    public HistoryReply History(UserRow user) => new()
    {
        History = m_store.History(user.Id).Select(h => new HistoryDto
        {
            GameId = h.GameId, Round = h.Round, Status = h.Status, Reward = h.Reward, Mode = h.Mode, Date = h.Date,
        }).ToList(),
    };

    public object CardHistory(UserRow user, string gameId, string roundText)
    {
        var round = FormInput.SmallNumber(roundText);
        if (round is null || gameId.Length is 0 or > 64) return Reply.Refuse("No such game.");
        if (!m_store.PlayedIn(user.Id, gameId, round.Value)) return Reply.Refuse("No such game.");
        return new CardHistoryReply
        {
            History = m_store.CardHistory(gameId, round.Value).Select(m => new CardHistoryDto
            {
                GameId = m.GameId, Mode = m.Mode, Round = m.Round, Username = m.Username,
                Putcards = m.Putcards, Leftcards = m.Leftcards, Deckcards = m.Deckcards, Userpoints = m.Userpoints,
            }).ToList(),
        };
    }

    public TransactionReply Transactions(UserRow user) => new()
    {
        Transaction = m_store.Transactions(user.Id).Select(t => new TransactionDto
        {
            Type = t.Type, Status = t.Status, Name = t.Name, Amount = t.Amount, CreateDate = t.CreateDate,
        }).ToList(),
    };

    public object Lobby(UserRow user, string roomType, string waveText)
    {
        var wave = FormInput.SmallNumber(waveText);
        if (wave is null) return Reply.Refuse("Please choose a room.");
        var game = user.CurrentMode == Games.Mus ? Games.Mus : Games.Big2;
        // Seating a player at a table that no game server runs would strand them there.
        if (!m_rooms.Serves(game)) return Reply.Refuse(game == Games.Mus ? "Muushig tables are not open yet." : "These tables are not open yet.");
        var type = m_options.FindRoomType(roomType);
        var refusal = CheckAccess(user, game, type, wave.Value);
        if (refusal is not null) return refusal;
        var roomWave = type!.Type == "tournament" ? wave.Value : 0;

        var current = m_rooms.CurrentRoomOf(user.Id) is { } id ? m_rooms.Find(id) : null;
        if (current is not null)
        {
            if (current.Game == game && current.Type == type.Type && current.Wave == roomWave) return new ChannelReply { RoomId = current.Id };
            if (current.Playing) return Reply.Refuse("You are still playing in another room.");
        }
        var room = m_rooms.PickOrOpen(game, type.Type, type.Bid, roomWave);
        return new ChannelReply { RoomId = room.Id };
    }

    public object EnterRoom(UserRow user, string roomId)
    {
        var room = roomId.Length is > 0 and <= 64 ? m_rooms.Find(roomId) : null;
        if (room is null) return Reply.Refuse("This room is no longer open.");
        if (!m_rooms.IsSeated(room.Id, user.Id))
        {
            var refusal = CheckAccess(user, room.Game, m_options.FindRoomType(room.Type), room.Wave);
            if (refusal is not null) return refusal;
            if (m_rooms.CurrentRoomOf(user.Id) is { } otherId && m_rooms.Find(otherId) is { } other)
            {
                if (other.Playing) return Reply.Refuse("You are still playing in another room.");
                m_rooms.Unseat(other.Id, user.Id);
            }
            if (room.Playing || !m_rooms.Seat(room.Id, user.Id)) return Reply.Refuse("This room is full.");
        }
        m_store.SetCurrentMode(user.Id, room.Game);
        return new RoomReply { Room = m_rooms.Describe(room) ?? DefaultRecord(room) };
    }

    public TournResultReply TournamentResult() => new()
    {
        Result = m_store.TournamentResults().Select(r => new TournResultDto { Username = r.Username, Points = r.Points, Wave = r.Wave, Waves = r.Waves }).ToList(),
    };

    public Reply BuyItem(UserRow user, FormInput form)
    {
        var product = form.Required("product", 64);
        if (product != TicketProduct) return Reply.Refuse("This item is not sold here.");
        return m_store.BuyTicket(user.Id, m_options.TicketPrice) switch
        {
            MoneyOutcome.Done => new Reply { Message = "You bought a tournament ticket: wave 1 is open." },
            MoneyOutcome.AlreadyOwned => Reply.Refuse("You already hold a tournament ticket."),
            MoneyOutcome.NotEnoughBalance => Reply.Refuse("Your balance is too low for a ticket."),
            _ => Reply.Refuse("Please sign in again.", Reply.Error),
        };
    }

    public object Hint(string page, string part)
    {
        if (page.Length is 0 or > 32 || part.Length is 0 or > 32) return Reply.Refuse("No such hint.");
        var content = m_store.Hint(page, part);
        if (content is null) return Reply.Refuse("No such hint.");
        return new HintReply { Content = content, Page = page, Part = part };
    }

    /// <summary>Null when the player may sit at a room of this type; else the refusal.</summary>
    private Reply? CheckAccess(UserRow user, string game, RoomTypeInfo? type, int wave)
    {
        if (type is null || !type.Games.Contains(game)) return Reply.Refuse("This room type is not offered.");
        if (!user.Permissions.Contains(type.Type)) return Reply.Refuse($"You have no access to {type.Type} rooms.");
        if (type.Type == "tournament" && (user.Wave < 1 || wave != user.Wave)) return Reply.Refuse("This tournament wave is not open to you.");
        if (user.Balance < type.Bid)
            return Reply.Refuse($"Your balance is too low for {type.Type} rooms (bid {type.Bid.ToString(CultureInfo.InvariantCulture)}).");
        return null;
    }

    private RoomRecord DefaultRecord(RoomInfo room)
    {
        var seated = room.Seated;
        var record = new RoomRecord { Id = room.Id, Type = room.Type, Title = room.Type, Bid = room.Bid, Wave = room.Wave, GameState = room.Playing ? 1 : 0 };
        for (var i = 0; i < room.Capacity; i++)
        {
            var name = i < seated.Count ? m_store.GetUser(seated[i])?.Username ?? "" : "";
            record.UsersSeated.Add(new SeatingRecord { Username = name });
            record.Points.Add(0);
        }
        return record;
    }

    private List<SettingDto> Settings() =>
    [
        new() { Key = "version", Value = m_options.ClientVersion },
        new() { Key = "link-google", Value = m_options.StoreLink },
        new() { Key = "approved_google", Value = m_options.ClientVersion },
        new() { Key = "approved_apple", Value = m_options.ClientVersion },
        new() { Key = "approved_windows", Value = m_options.ClientVersion },
    ];

    private UserDto ToDto(UserRow user)
    {
        var roomId = m_rooms.CurrentRoomOf(user.Id);
        var room = roomId is null ? null : m_rooms.Find(roomId);
        return new UserDto
        {
            Name = user.Name, Username = user.Username, Email = user.Email, Phone = user.Phone, Bank = user.Bank, Logo = user.Logo,
            Level = user.Level, Balance = user.Balance, LockBalance = user.LockBalance, NPlayed = user.NPlayed, NWon = user.NWon,
            NScore = user.NScore, Permissions = user.Permissions.ToList(), Wave = user.Wave, CreateDate = user.CreateDate,
            LastLogin = user.LastLogin, CurrentMode = room?.Game ?? user.CurrentMode, CurrentRoomId = room?.Id ?? "",
        };
    }
}
