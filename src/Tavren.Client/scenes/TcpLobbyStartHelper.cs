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
        var target = TcpLobbyScene.OpenOnStart;
        if (refs == null || target == null || Array.IndexOf(TcpLobbyScene.OpenTargets, target) < 0) return;
        TcpLobbyScene.OpenOnStart = null;
        StartCoroutine(Run(target));
    }

    private IEnumerator Run(string target)
    {
        var r = refs!;
        yield return new WaitForSeconds(0.3f);
        r.Login!.Close();
        var reg = r.Register!;
        reg.Open();
        if (target == "register") yield break;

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
        yield return new WaitUntil(() => login.GameObject.ActiveSelf && login.txtUserName!.Text == reg.username && !Global.Instance.isConnected);
        login.txtPassword!.Text = password;
        login.onClickLogin();
        var lobby = r.Lobby!;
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
    }
}
