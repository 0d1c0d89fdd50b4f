using System.Collections;
using System.Security.Cryptography;
using Tavren.Engine;
using TavrenWeb;

namespace Tavren.Scenes;

/// <summary>
/// Takes the scene to the destination of <see cref="LoginScene.OpenOnStart"/> through the real
/// screens: registers a guest account when nobody is signed in (the registration signs in by
/// itself), then, for "rooms", picks "13 poker" once the lobby has its session.
/// </summary>
public sealed class StartHelper : Behaviour
{
    public LoginSceneRefs? refs;

    protected override void Start()
    {
        var target = LoginScene.OpenOnStart;
        if (refs == null || (target != "lobby" && target != "rooms")) return;
        LoginScene.OpenOnStart = null;
        StartCoroutine(Run(target));
    }

    private IEnumerator Run(string target)
    {
        var r = refs!;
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
        if (target != "rooms") yield break;
        var lobby = r.Lobby!;
        yield return new WaitUntil(() => lobby.GameObject.ActiveSelf && !string.IsNullOrEmpty(lobby.m_txtNickName?.Text));
        lobby.OnSelectGame(1);
    }
}
