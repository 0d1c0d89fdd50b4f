using System.Globalization;
using Molvane.Net;
using Tavren.LocalService.Gateway;
using Tavren.Net.Message.Gateway;

namespace Tavren.LocalService.TcpGateway;

/// <summary>
/// One older client on the TCP gateway: sign-in with the password digest, registration, game
/// selection, the wallet requests and the history lists. Requests of one connection are handled
/// one at a time, in arrival order; requests other than sign-in and registration wait for a
/// sign-in and are ignored (or refused, where the reply has a refusal) before it.
/// </summary>
public sealed class TcpGatewayConnection : NetServerConnection
{
    public const byte LoginOk = 0;
    public const byte LoginWrong = 1;
    public const byte LoginElsewhere = 2;
    public const byte RegisterOk = 0;
    public const byte RegisterTaken = 1;
    public const byte RegisterRefused = 2;
    public const byte ChargeRequested = 1;
    public const byte ChargeFailed = 0;
    public const int DischargeDone = 0;
    public const int DischargeRefused = 1;
    public const int DischargeInsufficient = 2;

    private readonly TcpGatewayServices m_services;
    private readonly ILogger m_log;
    private long m_userId;

    internal TcpGatewayConnection(TcpGatewayServices services, ILogger log) : base(log)
    {
        m_services = services;
        m_log = log;
        RegisterMessage(MyMessageType.ClientLogin, typeof(ReqClientLogin));
        RegisterMessage(MyMessageType.MemberRegister, typeof(ReqMemberRegister));
        RegisterMessage(MyMessageType.SelectGame, typeof(ReqSelectGame));
        RegisterMessage(MyMessageType.ChargeMoney, typeof(ReqChargeMoney));
        RegisterMessage(MyMessageType.DischargeMoney, typeof(ReqDischargeMoney));
        RegisterMessage(MyMessageType.HistoryData, typeof(ReqHistoryData));
        RegisterMessage(MyMessageType.GameRecord, typeof(ReqGameRecord));
        RegisterMessage(MyMessageType.TransactionData, typeof(ReqTransactionData));
    }

    private Store Store => m_services.Store;

    private bool SignedIn => m_userId != 0;

    public void OnReceiveMessage(ReqClientLogin message)
    {
        if (SignedIn)
        {
            SendMessage(new ResClientLogin { result = LoginElsewhere });
            return;
        }
        var username = FormInput.Clean(message.loginid, AccountLimits.Username);
        var digest = FormInput.Clean(message.loginpwd, FormInput.MaxFieldLength)?.ToLowerInvariant();
        if (username is not null && !m_services.Logins.TryAttempt((RemoteEndPoint as System.Net.IPEndPoint)?.Address, username))
        {
            m_log.LogWarning("TCP sign-in refused: too many attempts");
            SendMessage(new ResClientLogin { result = LoginWrong });
            return;
        }
        var user = username is null || digest is null ? null : Store.CheckPasswordDigest(username, digest);
        if (user is null)
        {
            m_log.LogInformation("TCP sign-in refused");
            SendMessage(new ResClientLogin { result = LoginWrong });
            return;
        }
        if (!m_services.Server.TrySignIn(user.Id))
        {
            m_log.LogInformation("TCP sign-in of user {UserId} refused: signed in elsewhere", user.Id);
            SendMessage(new ResClientLogin { result = LoginElsewhere });
            return;
        }
        m_userId = user.Id;
        Store.TouchLastLogin(user.Id);
        m_log.LogInformation("User {UserId} signed in over TCP", user.Id);
        SendMessage(new ResClientLogin { result = LoginOk });
        SendProfile();
    }

    public void OnReceiveMessage(ReqMemberRegister message)
    {
        var username = FormInput.Clean(message.username, AccountLimits.Username);
        var name = FormInput.Clean(message.bankname, AccountLimits.Name);
        var email = FormInput.Clean(message.email, AccountLimits.Email);
        var phone = FormInput.Clean(message.phone, AccountLimits.Phone);
        var bank = FormInput.Clean(message.banknumber, AccountLimits.Bank);
        var digest = FormInput.Clean(message.password, FormInput.MaxFieldLength)?.ToLowerInvariant();
        if (username is null || name is null || email is null || phone is null || bank is null || digest is null || !FormInput.IsEmail(email)
            || FormInput.UserNameProblem(username) is not null)
        {
            SendMessage(new ResMemberRegister { result = RegisterRefused });
            return;
        }
        var outcome = Store.CreateUser(new NewAccount(username, name, email, phone, bank, digest, PasswordIsDigest: true), out var userId);
        if (outcome == RegisterOutcome.Created) m_log.LogInformation("User {UserId} registered over TCP", userId);
        SendMessage(new ResMemberRegister { result = outcome == RegisterOutcome.Created ? RegisterOk : RegisterTaken });
    }

    public void OnReceiveMessage(ReqSelectGame message)
    {
        // Only Poker13 is served over this stack; the other games answer nothing.
        if (!SignedIn || message.gameid != "hoola") return;
        var poker13 = m_services.Endpoints.Find(ServiceEndpoints.Poker13);
        if (poker13 is null)
        {
            m_log.LogWarning("Poker13 selected, but no Poker13 server is running");
            return;
        }
        SendMessage(new ResSelectGame
        {
            serverip = poker13.Host,
            serverport = poker13.Port,
            sessionid = m_services.Tickets.Issue(m_userId),
        });
        var channels = m_services.Channels;
        foreach (var channel in channels.All)
        {
            SendMessage(new ResChannelData
            {
                uuid = channel.Id.ToString(CultureInfo.InvariantCulture),
                type = channel.Type,
                title = channel.Title,
                bid = channel.Bid,
                gameTimer = channel.GameTimer,
                num_playing_users = channels.PlayingUsers(channel.Id),
            });
        }
    }

    public void OnReceiveMessage(ReqChargeMoney message)
    {
        var ok = SignedIn && message.money > 0 && Store.RequestDeposit(m_userId, message.money) == MoneyOutcome.Done;
        SendMessage(new ResChargeMoney { result = ok ? ChargeRequested : ChargeFailed });
    }

    public void OnReceiveMessage(ReqDischargeMoney message)
    {
        if (!SignedIn || message.money <= 0)
        {
            SendMessage(new ResDischargeMoney { result = DischargeRefused });
            return;
        }
        var outcome = Store.Withdraw(m_userId, message.money);
        SendMessage(new ResDischargeMoney
        {
            result = outcome switch
            {
                MoneyOutcome.Done => DischargeDone,
                MoneyOutcome.NotEnoughBalance => DischargeInsufficient,
                _ => DischargeRefused,
            },
        });
        if (outcome == MoneyOutcome.Done) SendMoney();
    }

    public void OnReceiveMessage(ReqHistoryData message)
    {
        if (!SignedIn) return;
        foreach (var row in Store.History(m_userId, m_services.Options.TcpHistoryRows))
        {
            // The older lobby shows the amount with its own sign: status 1 is a loss. A game that
            // moved no money (a free room) is a loss unless it was won.
            bool lost = row.Reward < 0 || (row.Reward == 0 && row.Status != 1);
            SendMessage(new ResHistoryData { status = lost ? 1 : 0, reward = Math.Abs(row.Reward), date = row.Date });
            SendMessage(new ResHistoryGame { game_id = row.GameId, round = row.Round, mode = row.Mode });
        }
    }

    /// <summary>The record of one of the player's games, in parts; one empty part (no parts) when it is not the player's.</summary>
    public void OnReceiveMessage(ReqGameRecord message)
    {
        if (!SignedIn) return;
        string gameId = message.game_id ?? "";
        if (gameId.Length is 0 or > 64 || message.round < 0 || !Store.PlayedIn(m_userId, gameId, message.round))
        {
            SendMessage(new ResGameRecord { game_id = gameId, round = message.round });
            return;
        }
        var json = TavrenWeb.Model.WebJson.Serialize(Gateway.GatewayOperations.MoveList(Store, gameId, message.round));
        // cut between whole characters, never inside a surrogate pair
        var pieces = new List<string>();
        for (int start = 0; start < json.Length || pieces.Count == 0;)
        {
            int length = Math.Min(ResGameRecord.PartChars, json.Length - start);
            if (length > 1 && start + length < json.Length && char.IsHighSurrogate(json[start + length - 1])) length--;
            pieces.Add(json.Substring(start, length));
            start += length;
        }
        for (int k = 0; k < pieces.Count; k++)
            SendMessage(new ResGameRecord { game_id = gameId, round = message.round, part = k, parts = pieces.Count, json = pieces[k] });
    }

    public void OnReceiveMessage(ReqTransactionData message)
    {
        if (!SignedIn) return;
        foreach (var row in Store.Transactions(m_userId, m_services.Options.TcpTransactionRows))
        {
            SendMessage(new ResTransactionData { type = row.Type, status = row.Status, bank = row.Name, amount = row.Amount, date = row.CreateDate });
        }
    }

    private void SendProfile()
    {
        var user = Store.GetUser(m_userId);
        if (user is null) return;
        SendMessage(new ResUpdateUserData
        {
            name = user.Username,
            avatar = user.AvatarNumber,
            playCnt = user.NPlayed,
            winCnt = user.NWon,
            phone = user.Phone,
            email = user.Email,
            bankname = user.Name,
            banknum = user.Bank,
            joindate = user.CreateDate,
            lastdate = user.LastLogin,
        });
        SendMoney(user);
    }

    private void SendMoney(UserRow? user = null)
    {
        user ??= Store.GetUser(m_userId);
        if (user is null) return;
        SendMessage(new ResUpdateUserMoney
        {
            gamemoney = user.Balance.ToString(CultureInfo.InvariantCulture),
            safemoney = "0",
            isactiveuser = 1,
        });
    }

    protected override void OnConnect()
    {
    }

    protected override void OnDisconnect()
    {
        var user = Interlocked.Exchange(ref m_userId, 0);
        if (user != 0) m_services.Server.SignOut(user);
    }

    /// <summary>A client that sends what cannot be read is cut off; the other connections go on.</summary>
    protected override bool OnBadFrame(string reason)
    {
        m_log.LogInformation("TCP gateway connection closed: unreadable frame ({Reason})", reason);
        Close();
        return true;
    }
}
