/*
 * Answers the older client's binary messages by checking each request, running it against the
 * store and sending the result back on the same connection. The constructor pairs message types
 * with request classes, and each OnReceiveMessage overload handles one of those classes. A
 * successful sign-in sets the user id that the wallet, game and history handlers work on, and
 * disconnecting sets it back to 0. Sign-in and disconnect also update the server's map of
 * accounts, which decides which connection holds an account. Store failures are caught where the
 * store is called, logged, and answered with a refusal or with nothing.
 */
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
    /// <summary>
    /// Covers a missing or unusable name or digest as well as a failed check, so the client can't
    /// tell them apart.
    /// </summary>
    public const byte LoginWrong = 1;
    /// <summary>
    /// Sent when this same connection is already signed in. An account held by another connection
    /// is taken over and ends in LoginOk.
    /// </summary>
    public const byte LoginElsewhere = 2;
    /// <summary>
    /// The store failed during the check, so nothing is said about the password.
    /// </summary>
    public const byte LoginFailed = 3;
    /// <summary>Refused unheard: too many attempts on the account or from the address for now.</summary>
    public const byte LoginLimited = 4;
    public const byte RegisterOk = 0;
    /// <summary>
    /// The answer to every outcome of CreateUser other than Created.
    /// </summary>
    public const byte RegisterTaken = 1;
    /// <summary>
    /// Shared by bad fields, the address limit and a store failure.
    /// </summary>
    public const byte RegisterRefused = 2;
    /// <summary>
    /// The charge codes run opposite to the others: here 1 is success and 0 is failure.
    /// </summary>
    public const byte ChargeRequested = 1;
    public const byte ChargeFailed = 0;
    public const int DischargeDone = 0;
    public const int DischargeRefused = 1;
    public const int DischargeInsufficient = 2;

    private readonly TcpGatewayServices m_services;
    private readonly ILogger m_log;
    /// <summary>
    /// The signed-in account; 0 means nobody is signed in. Sign-in sets it and OnDisconnect swaps
    /// it back to 0.
    /// </summary>
    private long m_userId;

    internal TcpGatewayConnection(TcpGatewayServices services, ILogger log) : base(log)
    {
        m_services = services;
        m_log = log;
        // A request class needs both a registration here and an OnReceiveMessage overload below.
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

    private bool HasUser => m_userId != 0;

    /// <summary>
    /// Order matters here: limiter, password check, user id, takeover of the account, then the
    /// replies. A second sign-in on a signed-in connection changes nothing.
    /// </summary>
    public void OnReceiveMessage(ReqClientLogin message)
    {
        if (HasUser)
        {
            SendMessage(new ResClientLogin { result = LoginElsewhere });
            return;
        }
        var username = FormInput.Clean(message.loginid, AccountLimits.Username);
        // Registration lower-cases the digest in the same way, so the letter case a client uses
        // makes no difference between the two.
        var digest = FormInput.Clean(message.loginpwd, FormInput.MaxFieldLength)?.ToLowerInvariant();
        // The limiter is asked before the store, so a refused attempt never reaches the password
        // check. Without a usable name there is no account to limit; such a request skips this and
        // ends as LoginWrong.
        if (username is not null && !m_services.Logins.TryAttempt((RemoteEndPoint as System.Net.IPEndPoint)?.Address, username))
        {
            m_log.LogWarning("TCP sign-in refused: too many attempts");
            SendMessage(new ResClientLogin { result = LoginLimited });
            return;
        }
        UserRow? user;
        try
        {
            user = username is null || digest is null ? null : Store.CheckPasswordDigest(username, digest);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            StoreFailed("sign-in", e);
            SendMessage(new ResClientLogin { result = LoginFailed });
            return;
        }
        if (user is null)
        {
            m_log.LogInformation("TCP sign-in refused");
            SendMessage(new ResClientLogin { result = LoginWrong });
            return;
        }
        // Must be set before SendProfile, which reads the account by this id.
        m_userId = user.Id;
        SignedIn();
        // The server's map already points to this connection when the older one is closed. Say A
        // holds account 7 and B signs in: the map becomes 7 to B and A is returned. When A's
        // OnDisconnect then calls SignOut for 7, it finds B as the holder and leaves the entry
        // alone.
        if (m_services.Server.SignIn(user.Id, this) is { } before)
        {
            // the right password wins over a connection that froze or vanished with the account
            m_log.LogInformation("User {UserId} signed in over TCP again; the older connection is closed", user.Id);
            before.Close();
        }
        // Failing to record the time is only logged; the sign-in stands.
        try
        {
            Store.TouchLastLogin(user.Id);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            StoreFailed("last sign-in", e);
        }
        m_log.LogInformation("User {UserId} signed in over TCP", user.Id);
        SendMessage(new ResClientLogin { result = LoginOk });
        SendProfile();
    }

    /// <summary>
    /// Creates an account but does not sign it in: the user id stays as it was, and the client has
    /// to send a sign-in next.
    /// </summary>
    public void OnReceiveMessage(ReqMemberRegister message)
    {
        var username = FormInput.Clean(message.username, AccountLimits.Username);
        var name = FormInput.Clean(message.bankname, AccountLimits.Name);
        var email = FormInput.Clean(message.email, AccountLimits.Email);
        var phone = FormInput.Clean(message.phone, AccountLimits.Phone);
        var bank = FormInput.Clean(message.banknumber, AccountLimits.Bank);
        var digest = FormInput.Clean(message.password, FormInput.MaxFieldLength)?.ToLowerInvariant();
        // All six fields are required; one null, a malformed email or a user name with a problem
        // refuses the whole form.
        if (username is null || name is null || email is null || phone is null || bank is null || digest is null || !FormInput.IsEmail(email)
            || FormInput.UserNameProblem(username) is not null)
        {
            SendMessage(new ResMemberRegister { result = RegisterRefused });
            return;
        }
        // Asked only after the fields have passed, so a malformed form never reaches the limiter.
        if (!m_services.Logins.TryRegister((RemoteEndPoint as System.Net.IPEndPoint)?.Address))
        {
            m_log.LogWarning("TCP registration refused: too many from one address");
            SendMessage(new ResMemberRegister { result = RegisterRefused });
            return;
        }
        RegisterOutcome outcome;
        long userId;
        try
        {
            // The client sends a digest, not the password itself, and the flag tells the store so.
            outcome = Store.CreateUser(new NewAccount(username, name, email, phone, bank, digest, PasswordIsDigest: true), out userId);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            StoreFailed("registration", e);
            SendMessage(new ResMemberRegister { result = RegisterRefused });
            return;
        }
        if (outcome == RegisterOutcome.Created) m_log.LogInformation("User {UserId} registered over TCP", userId);
        SendMessage(new ResMemberRegister { result = outcome == RegisterOutcome.Created ? RegisterOk : RegisterTaken });
    }

    public void OnReceiveMessage(ReqSelectGame message)
    {
        // Only Poker13 is served over this stack; the other games answer nothing.
        if (!HasUser || message.gameid != "hoola") return;
        var poker13 = m_services.Endpoints.Find(ServiceEndpoints.Poker13);
        if (poker13 is null)
        {
            m_log.LogWarning("Poker13 selected, but no Poker13 server is running");
            return;
        }
        // The address and a ticket issued for this user go out first, then one message per
        // channel. No count or end marker follows the channels.
        SendMessage(new ResSelectGame
        {
            // a node behind a public address (--public-url) hands over to its own Poker13 server there
            serverip = PublicHost(m_services.Options) ?? poker13.Host,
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

    /// <summary>The host of the service's configured public address, or null when it has none.</summary>
    private static string? PublicHost(ServiceOptions options) =>
        Uri.TryCreate(options.PublicUrl, UriKind.Absolute, out var url) && url.Host.Length > 0 ? url.IdnHost : null;

    public void OnReceiveMessage(ReqChargeMoney message)
    {
        // Starting from a failed outcome lets a missing sign-in, an amount of zero or less and a
        // store failure all fall through to ChargeFailed.
        var outcome = MoneyOutcome.NoSuchUser;
        try
        {
            // PracticeChips above 0 switches deposits from requests to immediate credits; a credit
            // result of 0 or less counts as failed.
            if (HasUser && message.money > 0 && m_services.Options.PracticeChips > 0)
            {
                // a practice house credits at once, and the balance shown follows
                outcome = Store.CreditPracticeChips(m_userId, message.money, m_services.Options.PracticeChips) > 0 ? MoneyOutcome.Done : MoneyOutcome.NoSuchUser;
                if (outcome == MoneyOutcome.Done) m_log.LogInformation("Practice chips credited to user {UserId}", m_userId);
            }
            else if (HasUser && message.money > 0) outcome = Store.RequestDeposit(m_userId, message.money, m_services.Options.MaxPendingDeposits);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            StoreFailed("deposit", e);
        }
        if (outcome == MoneyOutcome.TooManyPending) m_log.LogInformation("Deposit of user {UserId} refused: too many pending", m_userId);
        SendMessage(new ResChargeMoney { result = outcome == MoneyOutcome.Done ? ChargeRequested : ChargeFailed });
        // Only a practice credit has changed the balance by now. A plain deposit is just a
        // request, so no new balance is sent.
        if (outcome == MoneyOutcome.Done && m_services.Options.PracticeChips > 0) SendMoney();
    }

    public void OnReceiveMessage(ReqDischargeMoney message)
    {
        if (!HasUser || message.money <= 0)
        {
            SendMessage(new ResDischargeMoney { result = DischargeRefused });
            return;
        }
        MoneyOutcome outcome;
        try
        {
            outcome = Store.Withdraw(m_userId, message.money);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            StoreFailed("withdrawal", e);
            SendMessage(new ResDischargeMoney { result = DischargeRefused });
            return;
        }
        // Only a lack of balance gets its own code; any other failed outcome is a plain refusal.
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

    /// <summary>The store could not do what was asked (the disk is full, say): the request is answered as failed and the connection stays.</summary>
    private static bool IsStoreFailure(Exception e) => e is System.Data.Common.DbException or IOException;

    private void StoreFailed(string what, Exception e) =>
        m_log.LogWarning("TCP {What} failed in the store: {Reason}", what, e.Message);

    /// <summary>Reads <paramref name="what"/> from the store; a store that fails is logged and false returned (nothing is answered).</summary>
    private bool TryRead<T>(string what, Func<T> read, out T value)
    {
        try
        {
            value = read();
            return true;
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            StoreFailed(what, e);
            // The value is only a filler here, so callers must test the returned flag before using
            // it.
            value = default!;
            return false;
        }
    }

    public void OnReceiveMessage(ReqHistoryData message)
    {
        if (!HasUser || !TryRead("history", () => Store.History(m_userId, m_services.Options.TcpHistoryRows), out var rows)) return;
        foreach (var row in rows)
        {
            // The older lobby shows the amount with its own sign: status 1 is a loss. A game that
            // moved no money (a free room) is a loss unless it was won.
            bool lost = row.Reward < 0 || (row.Reward == 0 && row.Status != 1);
            // The sent status runs opposite to the stored one, where 1 is a win. A reward of -500
            // goes out as status 1 with 500; a reward of 0 with stored status 1 goes out as status
            // 0 with 0.
            SendMessage(new ResHistoryData { status = lost ? 1 : 0, reward = Math.Abs(row.Reward), date = row.Date });
            // Shares no field with the message before it, so only the order ties the two halves of
            // a row together.
            SendMessage(new ResHistoryGame { game_id = row.GameId, round = row.Round, mode = row.Mode });
        }
    }

    /// <summary>The record of one of the player's games, in parts; one empty part (no parts) when it is not the player's.</summary>
    public void OnReceiveMessage(ReqGameRecord message)
    {
        if (!HasUser) return;
        string gameId = message.game_id ?? "";
        string json;
        try
        {
            // The cheap checks come first, so an empty id, one over 64 characters or a negative
            // round never reaches the store. PlayedIn then keeps players to games they took part
            // in.
            if (gameId.Length is 0 or > 64 || message.round < 0 || !Store.PlayedIn(m_userId, gameId, message.round))
            {
                SendMessage(new ResGameRecord { game_id = gameId, round = message.round });
                return;
            }
            json = TavrenWeb.Model.WebJson.Serialize(Gateway.GatewayOperations.MoveList(Store, gameId, message.round));
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            StoreFailed("game record", e);
            SendMessage(new ResGameRecord { game_id = gameId, round = message.round });
            return;
        }
        // cut between whole characters, never inside a surrogate pair
        var pieces = new List<string>();
        // The test for no pieces yet makes an empty text still yield one empty piece.
        for (int start = 0; start < json.Length || pieces.Count == 0;)
        {
            int length = Math.Min(ResGameRecord.PartChars, json.Length - start);
            // With parts of 4 characters, "abc", a surrogate pair and "d" make 6 characters. The
            // first cut would fall inside the pair, so it shrinks to "abc", and the pair with "d"
            // follows. A length of 1 is never shrunk, as a piece of 0 would keep the loop from
            // advancing.
            if (length > 1 && start + length < json.Length && char.IsHighSurrogate(json[start + length - 1])) length--;
            pieces.Add(json.Substring(start, length));
            start += length;
        }
        // Each message carries the total, which is known only once everything is cut. Parts are
        // numbered from 0.
        for (int k = 0; k < pieces.Count; k++)
            SendMessage(new ResGameRecord { game_id = gameId, round = message.round, part = k, parts = pieces.Count, json = pieces[k] });
    }

    public void OnReceiveMessage(ReqTransactionData message)
    {
        // As with the history, a failed read or a missing sign-in sends nothing at all.
        if (!HasUser || !TryRead("transactions", () => Store.Transactions(m_userId, m_services.Options.TcpTransactionRows), out var rows)) return;
        foreach (var row in rows)
        {
            SendMessage(new ResTransactionData { type = row.Type, status = row.Status, bank = row.Name, amount = row.Amount, date = row.CreateDate });
        }
    }

    /// <summary>
    /// Reads the account afresh, so after a sign-in it shows the time just recorded. The client's
    /// bankname is the account's Name, just as registration stores it.
    /// </summary>
    private void SendProfile()
    {
        if (!TryRead("profile", () => Store.GetUser(m_userId), out var user) || user is null) return;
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
        // Hands over the row already read, which saves a second read and keeps profile and balance
        // from the same moment.
        SendMoney(user);
    }

    /// <summary>
    /// Sends the balance of the given row, or reads the current one when none is given, as after a
    /// withdrawal or practice credit.
    /// </summary>
    private void SendMoney(UserRow? user = null)
    {
        if (user is null && !TryRead("balance", () => Store.GetUser(m_userId), out user)) return;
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
        // The swap hands the id to one caller only, so a repeated call finds 0 and does not sign
        // out again. A connection that never signed in also finds 0.
        var user = Interlocked.Exchange(ref m_userId, 0);
        if (user != 0) m_services.Server.SignOut(user, this);
    }

    /// <summary>A client that sends what cannot be read is cut off; the other connections go on.</summary>
    protected override bool OnBadFrame(string reason)
    {
        m_log.LogInformation("TCP gateway connection closed: unreadable frame ({Reason})", reason);
        Close();
        return true;
    }
}
