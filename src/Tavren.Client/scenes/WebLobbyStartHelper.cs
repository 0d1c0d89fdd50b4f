using System.Collections;
using System.Security.Cryptography;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.View;

namespace Tavren.Scenes;

/// <summary>
/// Takes the scene to the destination of <see cref="WebLobbyScene.OpenOnStart"/> through the real
/// screens: registers a guest account when nobody is signed in (the registration signs in by
/// itself), waits for the lobby's session, then opens the panel asked for the way a player would.
/// </summary>
public sealed class WebLobbyStartHelper : Behaviour
{
    public WebLobbySceneRefs? refs;

    protected override void Start()
    {
        var target = WebLobbyScene.OpenOnStart;
        if (refs == null || target == null || Array.IndexOf(WebLobbyScene.OpenTargets, target) < 0) return;
        WebLobbyScene.OpenOnStart = null;
        StartCoroutine(Run(target));
    }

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
        if (PlayerPrefs.GetString("access_token", "") == "")
        {
            yield return new WaitForSeconds(0.3f);
            var suffix = RandomNumberGenerator.GetInt32(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);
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
        yield return new WaitUntil(() => lobby.GameObject.ActiveSelf && !string.IsNullOrEmpty(lobby.m_txtNickName?.Text));
        switch (target)
        {
            case "rooms":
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
                var firstGame = r.History!.histGrid?.GetComponentInChildren<HistoryItem>();
                if (firstGame != null) firstGame.OpenCardHistory();
                else r.History.ShowMoves();
                break;
            case "deposit":
                r.Deposit!.Open();
                break;
            case "shop":
                r.Buy!.Open();
                break;
            case "rules":
                Press(lobby.GameObject, "TopBar/Btn Rules");
                break;
        }
    }

    /// <summary>Clicks the button at <paramref name="path"/> under <paramref name="root"/>, as a pointer would.</summary>
    private static void Press(GameObject root, string path) => root.Find(path)?.GetComponent<Button>()?.Click();
}
