/*
 * Opens one chosen screen of the older lobby by filling in and pressing the scene's own dialogs.
 * Start checks the requested target, clears it and starts Run. Run first gets a signed-in lobby,
 * through SignIn for a given account, through the session already open, or through Guest, and then
 * clicks on to the panel. The steps are nested coroutines, so each sign-in path finishes before
 * Run goes on, and they share only the dialogs in refs, which must be set before Start.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Scenes;

/// <summary>
/// Takes the older "Login" scene to the destination of <see cref="TcpLobbyScene.OpenOnStart"/>
/// through the real screens: a guest account is registered through the form, then signed in
/// through the sign-in form; then the panel asked for opens the way a player would open it.
/// </summary>
public sealed class TcpLobbyStartHelper : Behaviour
{
    public TcpLobbySceneRefs? refs;

    protected override void Start()
    {
        // Since && binds tighter than ||, a target is refused only when it is neither in
        // OpenTargets nor begins with the replay prefix.
        var target = TcpLobbyScene.OpenOnStart;
        if (refs == null || target == null
            || Array.IndexOf(TcpLobbyScene.OpenTargets, target) < 0 && !target.StartsWith(WebLobbyStartHelper.ReplayPrefix, StringComparison.Ordinal)) return;
        // Cleared before the coroutine starts, so that building the scene again does not repeat
        // the trip; a refused target stays set.
        TcpLobbyScene.OpenOnStart = null;
        StartCoroutine(Run(target));
    }

    private IEnumerator Run(string target)
    {
        var r = refs!;
        yield return new WaitForSeconds(0.3f);
        var lobby = r.Lobby!;
        // "register" skips this branch even when an account is given, because SignIn submits its
        // forms while Guest can stop at the blank one.
        if (target != "register" && WebLobbyScene.OpenAccount is { } account)
        {
            yield return SignIn(r, account.User, account.Password);
        }
        else if (Global.Instance.isLogin && lobby.GameObject.ActiveSelf)
        {
            // signed in already (back from a replay)
        }
        else
        {
            yield return Guest(r, target);
            if (target == "register") yield break;
        }
        // An active lobby is not enough, as the name may still be empty. There is no time limit:
        // without a successful sign-in the run stays here and opens no panel.
        yield return new WaitUntil(() => lobby.GameObject.ActiveSelf && lobby.NickName.Length > 0);
        if (target == "profile")
        {
            yield return new WaitForSeconds(0.5f);
            lobby.GameObject.Find("TopBar/Btn Profile")?.GetComponent<Button>()?.Click();
        }
        if (target == "rooms")
        {
            // Poker13, the one game of this lobby: its channel list
            yield return new WaitForSeconds(0.5f);
            r.Home?.GameObject.Find("Btn Poker13")?.GetComponent<Button>()?.Click();
        }
        if (target == "history" || target == "replay" || target.StartsWith(WebLobbyStartHelper.ReplayPrefix, StringComparison.Ordinal))
        {
            yield return new WaitForSeconds(0.5f);
            lobby.GameObject.Find("TopBar/Btn Profile")?.GetComponent<Button>()?.Click();
            yield return new WaitForSeconds(0.3f);
            var tab = r.Profile?.GameObject.Find("Frame/Tabs/Tab History")?.GetComponent<Toggle>();
            if (tab != null) tab.IsOn = true;
            if (target == "history") yield break;
            // the newest Poker13 game (or the one named), as its Watch control does
            var wanted = target.Length > WebLobbyStartHelper.ReplayPrefix.Length ? target[WebLobbyStartHelper.ReplayPrefix.Length..] : "";
            // What follows the last '@' is the starting point: "abc@12" gives StartAt 12,
            // "abc@end" gives int.MaxValue, and signs, spaces or overflow give null. Without '@',
            // StartAt is left as it was.
            if (wanted.LastIndexOf('@') is int at and >= 0)
            {
                var where = wanted[(at + 1)..];
                Tavren.Replay.ReplayDriver.StartAt = where == "end" ? int.MaxValue
                    : int.TryParse(where, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
                wanted = wanted[..at];
            }
            yield return new WaitForSeconds(1f);
            // Takes the first row whose Watch button is active; if none exists after the wait,
            // nothing is pressed.
            var row = r.History?.histGrid?.Children.FirstOrDefault(e => e.Find("Btn Watch") is { ActiveSelf: true });
            row?.Find("Btn Watch")?.GetComponent<Button>()?.Click();
        }
    }

    /// <summary>Signs in as the account through the older form; when that fails, registers it first.</summary>
    private static IEnumerator SignIn(TcpLobbySceneRefs r, string user, string password)
    {
        var login = r.Login!;
        var lobby = r.Lobby!;
        login.txtUserName!.Text = user;
        login.txtPassword!.Text = password;
        login.onClickLogin();
        float until = Time.RealtimeSinceStartup + 5f;
        yield return new WaitUntil(() => lobby.GameObject.ActiveSelf && lobby.NickName.Length > 0 || Time.RealtimeSinceStartup > until);
        // The wait also ends after five seconds, so the lobby is tested again to tell success from
        // a timeout.
        if (lobby.GameObject.ActiveSelf && lobby.NickName.Length > 0) yield break;
        login.Close();
        var reg = r.Register!;
        reg.Open();
        reg.txtUserName!.Text = user;
        reg.txtName!.Text = user;
        reg.txtEmail!.Text = user + "@example.com";
        // Digits come from the name's hash, padded to a fixed length: hash 42 gives phone
        // "99000042" and bank number "500000042". .NET seeds string hashes per process, so they
        // differ between runs.
        reg.txtPhone!.Text = "99" + (Math.Abs(user.GetHashCode(StringComparison.Ordinal)) % 1000000).ToString("D6", CultureInfo.InvariantCulture);
        reg.txtBank!.Text = "5000" + (Math.Abs(user.GetHashCode(StringComparison.Ordinal)) % 100000).ToString("D5", CultureInfo.InvariantCulture);
        reg.txtPassword!.Text = password;
        reg.txtPasswordRepeat!.Text = password;
        yield return new WaitForSeconds(0.3f);
        reg.onClickRegister();
        yield return new WaitUntil(() => login.GameObject.ActiveSelf && !Global.Instance.isConnected);
        login.txtUserName!.Text = user;
        login.txtPassword!.Text = password;
        login.onClickLogin();
    }

    private static IEnumerator Guest(TcpLobbySceneRefs r, string target)
    {
        r.Login!.Close();
        var reg = r.Register!;
        reg.Open();
        if (target == "register") yield break;

        // The upper bound is exclusive, so the suffix has six digits: 123456 gives phone
        // "9912345612" and bank number "5000123456".
        var suffix = RandomNumberGenerator.GetInt32(100000, 999999).ToString(CultureInfo.InvariantCulture);
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        reg.txtUserName!.Text = "guest" + suffix;
        reg.txtName!.Text = "Guest " + suffix;
        reg.txtEmail!.Text = "guest" + suffix + "@example.com";
        reg.txtPhone!.Text = "99" + suffix + "12";
        reg.txtBank!.Text = "5000" + suffix;
        reg.txtPassword!.Text = password;
        reg.txtPasswordRepeat!.Text = password;
        yield return new WaitForSeconds(0.3f);
        reg.onClickRegister();

        var login = r.Login;
        // The sign-in form must already show the newly registered name, which is why only the
        // password is filled in below.
        yield return new WaitUntil(() => login.GameObject.ActiveSelf && login.txtUserName!.Text == reg.username && !Global.Instance.isConnected);
        login.txtPassword!.Text = password;
        login.onClickLogin();
    }
}
