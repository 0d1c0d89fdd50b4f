/*
 * Drives the freshly built scene to a requested panel without a user, by filling in the real forms
 * and clicking the real buttons. Start checks the request and launches Run, a coroutine that first
 * deals with the sign-in, then waits for the lobby, then switches on the target. The shared refs
 * object gives it the screens, and Press finds buttons by node path and silently does nothing when
 * a path does not match. The node names used by the scene builders are therefore a contract with
 * this code.
 */
using System.Collections;
using System.Security.Cryptography;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Replay;
using TavrenWeb.View;

namespace Tavren.Scenes;

/// <summary>
/// Takes the scene to the destination of <see cref="WebLobbyScene.OpenOnStart"/> through the real
/// screens: registers a guest account when nobody is signed in (the registration signs in by
/// itself), waits for the lobby's session, then opens the panel asked for the way a player would.
/// </summary>
public sealed class WebLobbyStartHelper : Behaviour
{
    /// <summary>
    /// Set by WebLobbyScene.Build straight after the component is added; without it Start does
    /// nothing.
    /// </summary>
    public WebLobbySceneRefs? refs;

    protected override void Start()
    {
        var target = WebLobbyScene.OpenOnStart;
        // The && binds tighter than ||, so a target is refused only when it is neither listed nor
        // starts with the replay prefix. "replay:abc/2" passes although it is not in OpenTargets;
        // "Rooms" fails, because the match is case-sensitive.
        if (refs == null || target == null || Array.IndexOf(WebLobbyScene.OpenTargets, target) < 0 && !target.StartsWith(ReplayPrefix, StringComparison.Ordinal)) return;
        // The request is used up here, so building the scene again does not repeat the trip.
        WebLobbyScene.OpenOnStart = null;
        StartCoroutine(Run(target));
    }

    /// <summary>"replay:GAME" (or "replay:GAME/ROUND") watches that game of the history; "replay" the newest.</summary>
    public const string ReplayPrefix = "replay:";

    /// <summary>
    /// The "register" and "message" targets end before any sign-in. Each other target needs a
    /// session and goes through the steps below in order.
    /// </summary>
    private IEnumerator Run(string target)
    {
        var r = refs!;
        if (target == "register")
        {
            // the empty form, as a new player first sees it
            yield return new WaitForSeconds(0.3f);
            r.Login!.Close();
            r.Register!.Open();
            yield break;
        }
        if (target == "message")
        {
            yield return new WaitForSeconds(0.3f);
            MessageBox.Instance?.ShowMessage(Localization.Text("Please fill all fields!"), 60f);
            yield break;
        }
        if (WebLobbyScene.OpenAccount is { } account)
        {
            yield return SignIn(r, account.User, account.Password);
        }
        // An empty stored token means that nobody is signed in.
        if (PlayerPrefs.GetString("access_token", "") == "")
        {
            yield return new WaitForSeconds(0.3f);
            // The upper bound is exclusive, so the suffix always has six digits, from 100000 to
            // 999998. With 123456 the user is "guest123456", the phone "99123456123" and the bank
            // account "5000123456".
            var suffix = RandomNumberGenerator.GetInt32(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Eight random bytes become 16 hexadecimal characters. The value goes into both
            // password fields, which must agree.
            var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            r.Login!.Close();
            var reg = r.Register!;
            reg.Open();
            reg.txtUserName!.Text = "guest" + suffix;
            reg.txtName!.Text = "Guest " + suffix;
            reg.txtEmail!.Text = "guest" + suffix + "@example.com";
            reg.txtPhone!.Text = "99" + suffix + "123";
            reg.txtBank!.Text = "5000" + suffix;
            reg.txtPassword!.Text = password;
            reg.txtPasswordRepeat!.Text = password;
            yield return new WaitForSeconds(0.3f);
            reg.onClickRegister();
        }
        if (target == "lobby") yield break;
        var lobby = r.Lobby!;
        // A filled nickname is taken as the sign that the session has reached the lobby. There is
        // no time limit, so a player who signs in by hand meanwhile still ends up at the target.
        yield return new WaitUntil(() => lobby.GameObject.ActiveSelf && !string.IsNullOrEmpty(lobby.m_txtNickName?.Text));
        switch (target)
        {
            case "rooms":
                // The same call as the 13 poker card on the home screen makes.
                lobby.OnSelectGame(1);
                break;
            case "popup":
                lobby.OnSelectGame(1);
                yield return new WaitForSeconds(0.5f);
                Press(r.Rooms!.GameObject, "Scroll Rooms/Content/BidItem_bronze");
                break;
            case "tournament":
                Press(lobby.GameObject, "TopBar/Btn Tournament");
                break;
            case "standings":
                Press(lobby.GameObject, "TopBar/Btn Tournament");
                yield return new WaitForSeconds(0.5f);
                Press(r.Tournament!.GameObject, "Btn Standings");
                break;
            case "profile":
                Press(lobby.GameObject, "TopBar/Btn Profile");
                break;
            case "history":
            case "transactions":
            case "withdraw":
                Press(lobby.GameObject, "TopBar/Btn Profile");
                yield return new WaitForSeconds(0.3f);
                // Builds the tab's node name from the target: "history" becomes "Tab History".
                // This must follow the profile click, whose handler selects the details tab and
                // would undo the choice.
                var tab = r.Profile!.GameObject.Find("Frame/Tabs/Tab " + char.ToUpperInvariant(target[0]) + target[1..])?.GetComponent<Toggle>();
                if (tab != null) tab.IsOn = true;
                break;
            case "moves":
                Press(lobby.GameObject, "TopBar/Btn Profile");
                yield return new WaitForSeconds(0.3f);
                var historyTab = r.Profile!.GameObject.Find("Frame/Tabs/Tab History")?.GetComponent<Toggle>();
                if (historyTab != null) historyTab.IsOn = true;
                // the newest game's moves when there is one; a guest without games gets the list's heads
                yield return new WaitForSeconds(1f);
                // Looks only at rows that exist by now; a row added later is not considered.
                var firstGame = r.History!.histGrid?.GetComponentInChildren<HistoryItem>();
                if (firstGame != null) firstGame.OpenCardHistory();
                else r.History.ShowMoves();
                break;
            case "replay":
            case var _ when target.StartsWith(ReplayPrefix, StringComparison.Ordinal):
                Press(lobby.GameObject, "TopBar/Btn Profile");
                yield return new WaitForSeconds(0.3f);
                var listTab = r.Profile!.GameObject.Find("Frame/Tabs/Tab History")?.GetComponent<Toggle>();
                if (listTab != null) listTab.IsOn = true;
                yield return new WaitForSeconds(1f);
                // Both "replay" and a bare "replay:" give null, meaning no particular game;
                // "replay:abc/2" gives "abc/2".
                var wanted = target.Length > ReplayPrefix.Length ? target[ReplayPrefix.Length..] : null;
                // "@end" or "@N" after it: the replay starts paused there (for pictures)
                if (wanted?.LastIndexOf('@') is int at and >= 0)
                {
                    var where = wanted[(at + 1)..];
                    ReplayDriver.StartAt = where == "end" ? int.MaxValue
                        : int.TryParse(where, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : null;
                    wanted = at == 0 ? null : wanted[..at];
                }
                // Takes the first row in list order whose mode is "big2" or "mus". A game id alone
                // matches its first listed round, while "abc/2" needs round 2 of game abc. With no
                // match nothing is opened.
                var game = r.History!.histGrid?.GetComponentsInChildren<HistoryItem>()
                    .FirstOrDefault(h => h.history is { mode: "big2" or "mus" } row
                        && (wanted == null || wanted == row.game_id || wanted == row.game_id + "/" + row.round.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                game?.Watch();
                break;
            case "deposit":
                // Opened directly, as the shop is below, so it does not depend on the top bar
                // buttons that are subject to the app version's approval.
                r.Deposit!.Open();
                break;
            case "shop":
                r.Buy!.Open();
                break;
            case "rules":
                // No game is chosen on this path, so the current mode decides which book is shown.
                Press(lobby.GameObject, "TopBar/Btn Rules");
                break;
        }
    }

    /// <summary>
    /// Signs in as the account through the sign-in form; when the gateway refuses, registers it
    /// through the registration form (which signs in by itself).
    /// </summary>
    private static IEnumerator SignIn(WebLobbySceneRefs r, string user, string password)
    {
        // Waits until the gateway's address is known and no request is running, so that the check
        // below does not look at a sign-in still under way.
        yield return new WaitUntil(() => TavrenWeb.Net.GatewayClient.BASE_URL != "" && TavrenWeb.Net.GatewayClient.InFlight == 0);
        if (PlayerPrefs.GetString("access_token", "") != "" && TavrenWeb.Global.user?.username == user) yield break;
        r.Login!.txtUserName!.Text = user;
        r.Login.txtPassword!.Text = password;
        r.Login.onClickLogin();
        float until = Time.RealtimeSinceStartup + 10f;
        // Three ways out: a token arrives, no request is running once a second has passed, or ten
        // seconds are over. For a click at 20 s, an idle gateway at 20.5 s is ignored, as the
        // request may not have started yet; at 21.1 s it counts as a refusal, and after 30 s the
        // wait ends regardless.
        yield return new WaitUntil(() => PlayerPrefs.GetString("access_token", "") != "" || TavrenWeb.Net.GatewayClient.InFlight == 0 && Time.RealtimeSinceStartup > until - 9f
            || Time.RealtimeSinceStartup > until);
        if (PlayerPrefs.GetString("access_token", "") != "") yield break;
        r.Login.Close();
        var reg = r.Register!;
        reg.Open();
        reg.txtUserName!.Text = user;
        reg.txtName!.Text = user;
        reg.txtEmail!.Text = user + "@example.com";
        // Six digits taken from the name's hash, padded with zeros: a remainder of 1234 gives
        // "99001234". .NET seeds string hashes per process, so the number differs between runs.
        // The bank account uses five digits in the same way.
        reg.txtPhone!.Text = "99" + (Math.Abs(user.GetHashCode(StringComparison.Ordinal)) % 1000000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        reg.txtBank!.Text = "5000" + (Math.Abs(user.GetHashCode(StringComparison.Ordinal)) % 100000).ToString("D5", System.Globalization.CultureInfo.InvariantCulture);
        reg.txtPassword!.Text = password;
        reg.txtPasswordRepeat!.Text = password;
        reg.onClickRegister();
    }

    /// <summary>Clicks the button at <paramref name="path"/> under <paramref name="root"/>, as a pointer would.</summary>
    private static void Press(GameObject root, string path) => root.Find(path)?.GetComponent<Button>()?.Click();
}
