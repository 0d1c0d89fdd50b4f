using System.Collections;
using System.Globalization;
using System.Text;
using Tavren.Core;
using Tavren.Engine;
using TavrenWeb.Event;
using TavrenWeb.View;

namespace TavrenWeb.Net;

/// <summary>
/// The web gateway client: discovery of the service, one form post per operation with the three
/// common fields, the envelope's toast, and the routing of every reply to its publisher on the
/// gateway event hub. One instance for the whole process; all of it runs on the main thread.
/// </summary>
public class GatewayClient : Singleton<GatewayClient>
{
    public const string Root_URL_Login = "login";
    public const string Root_URL_Register = "register";
    public const string Root_URL_Session = "session";
    public const string Root_URL_Big2Rooms = "big2rooms";
    public const string Root_URL_Deposit = "deposit";
    public const string Root_URL_Withdraw = "withdraw";
    public const string Root_URL_History = "history";
    public const string Root_URL_CardHistory = "cardhistory";
    public const string Root_URL_Transaction = "transaction";
    public const string Root_URL_Channel = "lobby";
    public const string Root_URL_Room = "room/";
    public const string Root_URL_TournResult = "tournament_result";
    public const string Root_URL_BuyItem = "buyItem";
    public const string Root_URL_GetHint = "hint/";
    public const string Root_URL_MusRooms = "musrooms";

    private static string? ms_baseUrl;

    /// <summary>Prefix of every operation URL (ends with "/"); the built-in default until discovery runs.</summary>
    public static string BASE_URL
    {
        get => ms_baseUrl ?? WebSettings.DefaultBaseUrl;
        set => ms_baseUrl = value;
    }

    /// <summary>The discovery endpoint.</summary>
    public static string DOMAIN_URL => WebSettings.DomainUrl;

    /// <summary>The Socket.IO address of the game servers learnt from discovery ("" until then); every game client reads it
    /// (<see cref="GameSocketClient.url"/>).</summary>
    public static string SOCK_URL { get; set; } = "";

    /// <summary>Raised on the main thread when discovery has set new addresses (the game clients read <see cref="SOCK_URL"/>).</summary>
    public static event Action? DiscoveryCompleted;

    /// <summary>True once discovery has answered; requests started before then wait for it.</summary>
    public static bool Discovered { get; private set; }

    /// <summary>Discovery attempts that failed since the client started.</summary>
    public static int DiscoveryFailures { get; private set; }

    /// <summary>Shown while discovery fails and is tried again.</summary>
    public const string MSG_CANNOT_REACH = "cannot reach the server, retrying…";

    /// <summary>Shown when a request got no answer in time.</summary>
    public const string MSG_TIMED_OUT = "The server did not answer in time. Please try again.";

    /// <summary>Shown when a request got no usable reply, by how it failed.</summary>
    public const string MSG_UNREACHABLE = "Cannot reach the server. Please try again.";
    public const string MSG_CLOSED = "The server closed the connection before it answered.";
    public const string MSG_TOO_LARGE = "The server's reply was too large to read.";
    public const string MSG_UNREADABLE = "The server's reply could not be read.";
    public const string MSG_REDIRECT_REFUSED = "The server sent the request to another address; it was not followed.";
    public const string MSG_HTTP_ERROR = "The server answered with an error. Please try again.";

    /// <summary>What the player is told of a failure (English; shown translated).</summary>
    public static string FailureText(TransferFailure failure) => failure switch
    {
        TransferFailure.Unreachable => MSG_UNREACHABLE,
        TransferFailure.Closed => MSG_CLOSED,
        TransferFailure.TooLarge => MSG_TOO_LARGE,
        TransferFailure.Unreadable => MSG_UNREADABLE,
        TransferFailure.RedirectRefused => MSG_REDIRECT_REFUSED,
        TransferFailure.HttpError => MSG_HTTP_ERROR,
        TransferFailure.TimedOut => MSG_TIMED_OUT,
        _ => "",
    };

    /// <summary>
    /// Requests that ended without a usable reply since the client started, with discovery
    /// replies that came but could not be used (retrying them is not expected to help), and how
    /// the last one failed (its path, or "discovery", and the detail).
    /// </summary>
    public static int RequestFailures { get; private set; }

    public static string? LastRequestFailure { get; private set; }

    /// <summary>How the last failed discovery attempt failed, with its detail; null once discovery answered.</summary>
    public static string? LastDiscoveryFailure { get; private set; }

    private static long ms_seq;
    // reply kind → the number of the latest request of that kind; an older reply is dropped
    private static readonly Dictionary<string, long> ms_latest = new(StringComparer.Ordinal);
    // the request whose reply is being handled (main thread only), for the events it publishes
    private static GatewayRequest? ms_handling;

    static GatewayClient() => StaticState.OnReset(() =>
    {
        ms_baseUrl = null;
        SOCK_URL = "";
        InFlight = 0;
        DiscoveryCompleted = null;
        Discovered = false;
        DiscoveryFailures = 0;
        ms_seq = 0;
        RequestFailures = 0;
        LastRequestFailure = null;
        LastDiscoveryFailure = null;
        ms_latest.Clear();
        ms_handling = null;
    });

    protected override void Awake()
    {
        dontDestroy = true;
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        StartCoroutine(Discovery());
    }

    // ---- discovery ----------------------------------------------------------------------------

    /// <summary>
    /// Asks the discovery endpoint where the service lives, once its address is known
    /// (<see cref="WebSettings.Ready"/>), and asks again after a pause (growing up to
    /// <see cref="WebSettings.DiscoveryRetryMaxDelay"/>) for as long as it fails, telling the
    /// player so each time; requests started meanwhile wait for it.
    /// </summary>
    private IEnumerator Discovery()
    {
        BASE_URL = "";
        SOCK_URL = "";
        Discovered = false;
        var ready = WebSettings.Ready;
        yield return new WaitForTask(ready);
        // a service that could not start has no address to ask; the App reports it and quits
        if (!ready.IsCompletedSuccessfully) yield break;
        var pause = WebSettings.DiscoveryRetryDelay;
        while (true)
        {
            var task = WebTransfer.PostFormAsync(DOMAIN_URL, new WebForm(), WebSettings.DiscoveryTimeout);
            yield return new WaitForTask(task);
            if (ApplyDiscovery(task.Result, out var failure, out var detail))
            {
                LastDiscoveryFailure = null;
                yield break;
            }
            DiscoveryFailures++;
            LastDiscoveryFailure = Describe(failure, detail);
            // a reply that came but could not be used is named; no answer at all is retried quietly
            if (failure is TransferFailure.Unreachable or TransferFailure.TimedOut) ShowNotice(MSG_CANNOT_REACH, (float)pause.TotalSeconds);
            else
            {
                RequestFailures++;
                LastRequestFailure = "discovery: " + LastDiscoveryFailure;
                ShowNotice(FailureText(failure), (float)pause.TotalSeconds);
            }
            yield return new WaitForSecondsRealtime((float)pause.TotalSeconds);
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, WebSettings.DiscoveryRetryMaxDelay.Ticks));
        }
    }

    private static bool ApplyDiscovery(WebTransferResult www, out TransferFailure failure, out string? detail)
    {
        failure = www.Failure;
        detail = www.NetworkError ?? www.ErrorText;
        if (www.NetworkError != null || !www.IsDone || www.ErrorText != null)
        {
            if (failure == TransferFailure.None) failure = TransferFailure.Unreadable;
            Debug.LogError("www error=\n" + (www.NetworkError ?? www.ErrorText));
            return false;
        }
        var res = JsonRecords.FromJson<ResDomain>(Decode(www.Body));
        if (res == null)
        {
            failure = TransferFailure.Unreadable;
            detail = "the discovery reply is not the record it should be";
            Debug.LogError("Error! data couldn't get.");
            return false;
        }
        BASE_URL = res.api_url ?? "";
        SOCK_URL = res.sock_url ?? "";
        Global.approved_apple = res.approved_apple ?? "";
        Discovered = true;
        DiscoveryCompleted?.Invoke();
        return true;
    }

    /// <summary>A message of the client's own (not the server's), in the player's language.</summary>
    private static void ShowNotice(string text, float delay) => MessageBox.Instance?.ShowMessage(Localization.Text(text), delay);

    // ---- the request pipeline -----------------------------------------------------------------

    /// <summary>
    /// Starts one request; its reply is routed by <paramref name="API_URL"/>. A later request of
    /// the same kind makes this one's reply stale: it is dropped, before or after it is queued.
    /// </summary>
    public GatewayRequest Request(string API_URL, WebForm? form = null)
    {
        var request = NewRequest(API_URL);
        RequestHold.Started(request);
        if (!IsActiveAndEnabled)
        {
            // the client is not active: nothing can be sent, nothing will answer
            End(request, RequestOutcome.NotSent);
            return request;
        }
        StartCoroutine(RequestRoutine(request, form));
        return request;
    }

    /// <summary>One gateway request: post, wait, show the envelope's message, route the reply.</summary>
    public IEnumerator RequestRoutine(string API_URL, WebForm? form) => RequestRoutine(NewRequest(API_URL), form);

    /// <summary>A new request, from now on the latest of its kind.</summary>
    private static GatewayRequest NewRequest(string API_URL)
    {
        var request = new GatewayRequest(API_URL, ++ms_seq);
        if (ReplyKey(API_URL) is { } key) ms_latest[key] = request.Seq;
        return request;
    }

    private IEnumerator RequestRoutine(GatewayRequest request, WebForm? form)
    {
        InFlight++;
        try
        {
            foreach (var step in Transfer(request, form)) yield return step;
        }
        finally
        {
            InFlight--;
            // a routine stopped from outside ends its request too
            if (!request.IsDone) request.Outcome = RequestOutcome.NotSent;
        }
    }

    /// <summary>
    /// The kind of reply a path asks for; of two requests of one kind only the later one's reply
    /// reaches a screen. Null for the money operations, whose every reply counts.
    /// </summary>
    internal static string? ReplyKey(string API_URL)
    {
        switch (API_URL)
        {
            case Root_URL_Big2Rooms:
            case Root_URL_MusRooms:
                // both open the one room list: the game chosen last is the one shown
                return "rooms";
            case Root_URL_Login:
            case Root_URL_Session:
            case Root_URL_Register:
            case Root_URL_History:
            case Root_URL_Transaction:
            case Root_URL_TournResult:
                return API_URL;
        }
        if (API_URL.Contains(Root_URL_Channel)) return Root_URL_Channel;
        if (API_URL.StartsWith(Root_URL_Room, StringComparison.Ordinal)) return Root_URL_Room;
        if (API_URL.Contains(Root_URL_GetHint)) return API_URL;
        if (API_URL.Contains(Root_URL_CardHistory)) return Root_URL_CardHistory;
        return null;
    }

    /// <summary>True when a later request of the same kind was started after <paramref name="request"/>.</summary>
    internal static bool IsSuperseded(GatewayRequest request) =>
        ReplyKey(request.Path) is { } key && ms_latest.TryGetValue(key, out var latest) && latest != request.Seq;

    /// <summary>Requests whose routine has not finished yet.</summary>
    public static int InFlight { get; private set; }

    private IEnumerable<object?> Transfer(GatewayRequest request, WebForm? form)
    {
        var API_URL = request.Path;
        form ??= new WebForm();
        form.AddField("access_token", PlayerPrefs.GetString("access_token", "none"));
        form.AddField("version", Application.Version);
        form.AddField("platform", Application.Platform);
        if (!Discovered)
        {
            // the base URL is not known yet: wait for discovery, as long as a transfer may take
            var deadline = Time.UnscaledTime + (float)WebSettings.RequestTimeout.TotalSeconds;
            yield return new WaitUntil(() => Discovered || Time.UnscaledTime >= deadline);
            if (!Discovered)
            {
                End(request, RequestOutcome.TimedOut);
                yield break;
            }
        }
        var task = WebTransfer.PostFormAsync(BASE_URL + API_URL, form, WebSettings.RequestTimeout);
        yield return new WaitForTask(task);
        var www = task.Result;
        if (www.NetworkError != null)
        {
            Debug.LogError(www.NetworkError);
            End(request, www.TimedOut ? RequestOutcome.TimedOut : RequestOutcome.NetworkError,
                www.Failure == TransferFailure.None ? TransferFailure.Unreachable : www.Failure, www.NetworkError);
            yield break;
        }
        if (!www.IsDone || www.ErrorText != null)
        {
            Debug.LogError("Error! data couldn't get.");
            Debug.LogError("www error=\n" + www.ErrorText);
            End(request, RequestOutcome.HttpError, TransferFailure.HttpError, www.ErrorText);
            yield break;
        }
        if (IsSuperseded(request))
        {
            End(request, RequestOutcome.Superseded);
            yield break;
        }
        var text = Decode(www.Body);
        var previous = ms_handling;
        ms_handling = request;
        try
        {
            if (HandleReply(API_URL, text)) End(request, RequestOutcome.Replied);
            else End(request, RequestOutcome.Unreadable, TransferFailure.Unreadable, "the reply is not the record it should be");
        }
        finally
        {
            ms_handling = previous;
        }
        if (request.Outcome == RequestOutcome.Replied && IsMoneyAction(API_URL)) RefreshSession();
    }

    /// <summary>Records how a request ended; one that got no usable reply releases what waited on it.</summary>
    private static void End(GatewayRequest request, RequestOutcome outcome, TransferFailure failure = TransferFailure.None, string? detail = null)
    {
        request.Outcome = outcome;
        if (outcome == RequestOutcome.Replied) return;
        if (outcome == RequestOutcome.TimedOut) failure = TransferFailure.TimedOut;
        if (failure != TransferFailure.None)
        {
            RequestFailures++;
            LastRequestFailure = request.Path + ": " + Describe(failure, detail);
            ShowNotice(FailureText(failure), failure == TransferFailure.TimedOut ? 1f : 2f);
        }
        RequestLost(request.Path);
    }

    /// <summary>A failure in a line of the log or of a run's report: what went wrong, then the detail.</summary>
    public static string Describe(TransferFailure failure, string? detail)
    {
        var what = failure switch
        {
            TransferFailure.Unreachable => "the server could not be reached",
            TransferFailure.Closed => "the connection was closed before the reply was complete",
            TransferFailure.TooLarge => $"the reply was too large (more than {WebSettings.MaxReplyBytes} bytes)",
            TransferFailure.Unreadable => "the reply could not be read",
            TransferFailure.RedirectRefused => "a redirect elsewhere was refused",
            TransferFailure.TimedOut => "no reply in time",
            TransferFailure.HttpError => "the server answered with an error",
            _ => "it failed",
        };
        return string.IsNullOrEmpty(detail) ? what : what + " (" + detail + ")";
    }

    private static bool IsMoneyAction(string API_URL) => API_URL is Root_URL_Deposit or Root_URL_Withdraw or Root_URL_BuyItem;

    /// <summary>
    /// After a money operation the balance and the ticket are the server's business: the session
    /// is asked for again, so every screen that shows them gets the new record.
    /// </summary>
    private void RefreshSession()
    {
        if (PlayerPrefs.GetString("access_token", "") != "") DoReqSessionLogin();
    }

    /// <summary>
    /// Handles one reply body: the envelope's message box, then the publisher chosen by the path.
    /// False when the body could not be read (nothing published).
    /// </summary>
    internal bool HandleReply(string API_URL, string text)
    {
        var envelope = JsonRecords.FromJson<Response>(text);
        if (envelope == null)
        {
            Debug.LogError("Error! data couldn't get.");
            return false;
        }
        if (!string.IsNullOrEmpty(envelope.status) && !string.IsNullOrEmpty(envelope.message))
        {
            var box = MessageBox.Instance;
            // the icon tells the status; the text is the gateway's message alone
            if (box != null) box.ShowStatus(envelope.status, envelope.message, 1f);
        }

        var handled = true;
        switch (API_URL)
        {
            case Root_URL_Login:
                handled &= Publish<ResClientLogin>(text, OnReceiveMessage);
                break;
            case Root_URL_Session:
                handled &= Publish<ResSessionLogin>(text, OnReceiveMessage);
                break;
            case Root_URL_Big2Rooms:
                if (RoomCountsReader.TryRead(text, out var s1, out var m1, out var mo1, out var p1, out var w1))
                    OnReceiveMessage(new ResBig2Rooms { status = s1, message = m1, mode = mo1, playings = p1, waitings = w1 });
                else handled = false;
                break;
            case Root_URL_MusRooms:
                if (RoomCountsReader.TryRead(text, out var s2, out var m2, out var mo2, out var p2, out var w2))
                    OnReceiveMessage(new ResMusRooms { status = s2, message = m2, mode = mo2, playings = p2, waitings = w2 });
                else handled = false;
                break;
            case Root_URL_Register:
                handled &= Publish<ResClientRegister>(text, OnReceiveMessage);
                break;
            case Root_URL_History:
                handled &= Publish<ResHistory>(text, OnReceiveMessage);
                break;
            case Root_URL_Transaction:
                handled &= Publish<ResTransaction>(text, OnReceiveMessage);
                break;
            case Root_URL_TournResult:
                handled &= Publish<ResTournResult>(text, OnReceiveMessage);
                break;
        }

        if (API_URL.Contains(Root_URL_Channel))
            handled &= Publish<ResChannel>(text, OnReceiveMessage);
        else if (API_URL.StartsWith(Root_URL_Room, StringComparison.Ordinal))
            handled &= Publish<ResRoom>(text, OnReceiveMessage);
        else if (API_URL.Contains(Root_URL_GetHint))
            handled &= Publish<ResGetHint>(text, OnReceiveMessage);
        else if (API_URL.Contains(Root_URL_CardHistory))
            handled &= Publish<ResCardHistory>(text, OnReceiveMessage);
        return handled;
    }

    private static bool Publish<T>(string text, Action<T> publisher) where T : Response
    {
        var res = JsonRecords.FromJson<T>(text);
        if (res == null)
        {
            Debug.LogError("Error! data couldn't get.");
            return false;
        }
        publisher(res);
        return true;
    }

    /// <summary>
    /// A request ended without a reply that any screen will see. A room choice in flight is
    /// released so the room rows take taps again.
    /// </summary>
    private static void RequestLost(string API_URL)
    {
        if (API_URL.Contains(Root_URL_Channel)) RoomManager.roomtype = "";
    }

    private static string Decode(byte[] body) => Encoding.UTF8.GetString(body);

    // ---- publishers -----------------------------------------------------------------------------

    private static void Dispatch(string name, Response res)
    {
        var evt = new ServerEvent(name);
        evt.DataArr["res"] = res;
        if (ms_handling is { } request)
        {
            // a reply that waits in the hub while its screen is closed goes stale when the screen asks again
            evt.Obsolete = () => IsSuperseded(request);
        }
        GatewayEventManager.dispatchEvent(evt);
    }

    public void OnReceiveMessage(ResClientLogin res) => Dispatch(ServerEvent.ON_LOGIN_SUCCESS, res);
    public void OnReceiveMessage(ResSessionLogin res) => Dispatch(ServerEvent.ON_SESSION_SUCCESS, res);
    public void OnReceiveMessage(ResBig2Rooms res) => Dispatch(ServerEvent.ON_BIG2ROOMS_RESULT, res);
    public void OnReceiveMessage(ResMusRooms res) => Dispatch(ServerEvent.ON_MUSROOMS_RESULT, res);
    public void OnReceiveMessage(ResClientRegister res) => Dispatch(ServerEvent.ON_REGISTER_RESULT, res);
    public void OnReceiveMessage(ResHistory res) => Dispatch(ServerEvent.ON_HISTORY_RESULT, res);
    public void OnReceiveMessage(ResCardHistory res) => Dispatch(ServerEvent.ON_CARD_HISTORY_RESULT, res);
    public void OnReceiveMessage(ResTransaction res) => Dispatch(ServerEvent.ON_TRANSACTION_RESULT, res);
    public void OnReceiveMessage(ResChannel res) => Dispatch(ServerEvent.ON_CHANNEL_RESULT, res);
    public void OnReceiveMessage(ResTournResult res) => Dispatch(ServerEvent.ON_TOURN_RESULT, res);
    public void OnReceiveMessage(ResGetHint res) =>
        Dispatch(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", ServerEvent.ON_HINT_RESULT, res.page, res.part), res);

    /// <summary>The room-entry reply: stores the room and loads the table of the chosen game.</summary>
    public void OnReceiveMessage(ResRoom res)
    {
        if (res.status != "success" || res.room == null)
        {
            PlayerPrefs.SetString("roomId", "");
            PlayerPrefs.Save();
            return;
        }
        PlayerPrefs.SetString("roomId", res.room._id ?? "");
        PlayerPrefs.Save();
        if (Global.current_mode == "big2") SceneManager.LoadScene(SceneLoader.GAMEBIG2);
        else if (Global.current_mode == "mus") SceneManager.LoadScene(SceneLoader.GAMEMUS);
    }

    // ---- operations -----------------------------------------------------------------------------

    public void DoReqClientlogin(string username, string password)
    {
        var form = new WebForm();
        form.AddField("username", username);
        form.AddField("password", password);
        Request(Root_URL_Login, form);
    }

    public GatewayRequest DoReqSessionLogin() => Request(Root_URL_Session);

    public void DoReqBig2Rooms() => Request(Root_URL_Big2Rooms);

    public void DoReqDeposit(int amount)
    {
        var form = new WebForm();
        form.AddField("amount", amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Request(Root_URL_Deposit, form);
    }

    public void DoReqWithdraw(int amount)
    {
        var form = new WebForm();
        form.AddField("amount", amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Request(Root_URL_Withdraw, form);
    }

    public void DoReqRegister(string username, string name, string email, string phone, string bank, string password)
    {
        var form = new WebForm();
        form.AddField("email", email);
        form.AddField("username", username);
        form.AddField("name", name);
        form.AddField("phone", phone);
        form.AddField("bank", bank);
        form.AddField("password", password);
        Request(Root_URL_Register, form);
    }

    public void DoReqHistory() => Request(Root_URL_History);

    public void DoReqCardHistory(string gameId, int round)
    {
        if (Segment(gameId) is not { } id)
        {
            Debug.LogError("game id is not a path segment: " + gameId);
            return;
        }
        Request(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/{2}", Root_URL_CardHistory, id, round));
    }

    public void DoReqTransaction() => Request(Root_URL_Transaction);

    public void DoReqRoomId(string roomtype, int wave) =>
        Request(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/{2}", Root_URL_Channel, roomtype, wave));

    public void DoEnterRoom(string roomid)
    {
        if (Segment(roomid) is not { } id)
        {
            Debug.LogError("room id is not a path segment: " + roomid);
            return;
        }
        Request(Root_URL_Room + id);
    }

    /// <summary>
    /// An identifier the server sent, written as one path segment: "/", "?", "#", "%" and the
    /// like are escaped, so the id cannot point the request at another path of the gateway.
    /// Ids of letters, digits, "-", "_", "." and "~" are written unchanged. Null for "." and
    /// "..", which every URL reader takes as "this folder" and "the folder above".
    /// </summary>
    internal static string? Segment(string? id)
    {
        var text = Uri.EscapeDataString(id ?? "");
        return text is "." or ".." ? null : text;
    }

    public void DeTournResult() => Request(Root_URL_TournResult);

    public void DoBuyItem(string product)
    {
        var form = new WebForm();
        form.AddField("product", product);
        Request(Root_URL_BuyItem, form);
    }

    public void DoGetHint(string page, string part) => Request(Root_URL_GetHint + string.Format(CultureInfo.InvariantCulture, "{0}/{1}", page, part));

    public void DoReqMusRooms() => Request(Root_URL_MusRooms);

    // ---- logout -------------------------------------------------------------------------------

    /// <summary>Signs out locally after <paramref name="delay"/> seconds (0: the next frame) and reloads "Login".</summary>
    public void DoLogout(float delay) => StartCoroutine(Logout(delay));

    private static IEnumerator Logout(float delay)
    {
        if (delay == 0f) yield return null;
        else yield return new WaitForSeconds(delay);
        PlayerPrefs.SetString("access_token", "");
        PlayerPrefs.SetString("jwt_token", "");
        PlayerPrefs.SetString("roomId", "");
        PlayerPrefs.Save();
        SceneManager.LoadScene(SceneLoader.LOGIN);
    }
}
