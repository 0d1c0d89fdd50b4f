/*
 * Drives the real sign-in scene through WebHarness: fields are filled and buttons clicked in code,
 * then the message box, the stored preferences and the requests the gateway saw are checked. Tests
 * without a gateway call the validation or the reply handler directly. Much of the state is
 * static, such as Validation.IsValidate, PlayerPrefs, Localization and MessageBox.Instance, so
 * each test sets what it depends on before acting. Tokens in particular are stored before
 * LoadLogin, because the scene decides from them whether to show the form.
 */
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Event;
using TavrenWeb.Net;
using TavrenWeb.View;
using Tavren.Scenes;

namespace Tavren.Client.Tests.WebClient;

/// <summary>Field validation, sign-in, registration and the automatic sign-in of the real scene.</summary>
public class LoginScreensTests
{
    /// <summary>
    /// Puts the input and its Validation on the same object, which is how the check finds its text:
    /// no input is assigned to it here.
    /// </summary>
    private static (Validation V, InputField F) Field(string text, ValidationType type)
    {
        var go = new GameObject("Field");
        var f = go.AddComponent<InputField>();
        f.Text = text;
        var v = go.AddComponent<Validation>();
        v.validationType = type;
        return (v, f);
    }

    /// <summary>
    /// Gives an empty text when there is no box, so a failed comparison shows what was missing
    /// instead of throwing.
    /// </summary>
    private static string BoxText() => MessageBox.Instance?.m_MessageTextLabel?.Text ?? "";

    [Theory]
    [InlineData("phone", "", true)]
    [InlineData("phone", "99112233445", true)]
    [InlineData("phone", "9911223344", false)]
    [InlineData("phone", "991122334455", false)]
    [InlineData("email", "BAT@EXAMPLE.MN", true)]
    [InlineData("email", "bat.erdene+1@mail.example.com", true)]
    [InlineData("email", "bat erdene@example.mn", false)]
    [InlineData("email", "bat@", false)]
    [InlineData("email", "", false)]
    public void Phone_wants_eleven_characters_or_nothing_and_email_ignores_case_over_the_whole_text(string check, string text, bool valid)
    {
        using var h = new WebHarness(withGateway: false);
        var type = check == "phone"
            ? new ValidationType { Phone = true, Message_Phone = "phone!" }
            : new ValidationType { Email = true, Message_Email = "mail!" };
        var (v, _) = Field(text, type);
        // The result is one static flag for all fields. It is set to true beforehand, and a
        // failing check turns it off.
        Validation.IsValidate = true;
        v.Validate_Field();
        Assert.Equal(valid, Validation.IsValidate);
    }

    [Fact]
    public void Every_flagged_check_runs_and_a_passing_check_changes_nothing()
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        // "ab" is shorter than 3 and the passwords differ, while the empty check passes. The box
        // ends with "differ", so the checks went on after the length had failed, and the later
        // message replaced the earlier one.
        var (v, _) = Field("ab", new ValidationType { Length = true, Min_Length = 3, Message_Length = "too short", Empty = true, Message_Empty = "empty", ConfirmPass = true, Message_ConfirmPass = "differ" });
        var pass = new GameObject("P").AddComponent<InputField>();
        var again = new GameObject("Q").AddComponent<InputField>();
        pass.Text = "x";
        again.Text = "y";
        v.Input_pass = pass;
        v.Input_confirmPass = again;
        Validation.IsValidate = true;
        v.Validate_Field();
        Assert.False(Validation.IsValidate);
        Assert.Equal("differ", BoxText());
        again.Text = "x";
        Validation.IsValidate = true;
        // "ab" is still too short, so this check is switched off; the passwords now match and the
        // flag must stay true.
        v.validationType.Length = false;
        v.Validate_Field();
        Assert.True(Validation.IsValidate);
    }

    [Fact]
    public void Login_stops_at_the_first_invalid_field_and_sends_nothing()
    {
        using var h = new WebHarness();
        var scene = h.LoadLogin();
        h.StartClient();
        // Nothing has been typed, so the first field, the user name, is the one reported.
        scene.Login!.onClickLogin();
        Assert.Equal(Localization.Text("Please enter your user name"), BoxText());
        // Gives a wrongly sent request time to reach the gateway before its absence is checked.
        h.Host.Advance(0.5f);
        Assert.DoesNotContain(h.Gateway!.Seen, r => r.Path == "login");
        Assert.Equal(0, GatewayClient.InFlight);
    }

    [Fact]
    public void A_successful_sign_in_stores_both_tokens_and_opens_the_lobby_which_asks_for_the_session()
    {
        using var h = new WebHarness();
        // Every path but login fails, the session included: this test needs the session to be
        // asked for, not answered.
        h.Gateway!.Reply = p => (200, p switch
        {
            "login" => "{\"status\":\"success\",\"message\":\"Welcome\",\"token\":\"jwt-1\",\"access_token\":\"acc-1\"}",
            _ => "{\"status\":\"fail\",\"message\":\"\"}",
        });
        var scene = h.LoadLogin();
        h.StartClient();
        scene.Login!.txtUserName!.Text = "bat";
        scene.Login.txtPassword!.Text = "secret";
        scene.Login.onClickLogin();
        Assert.True(h.Until(() => PlayerPrefs.GetString("access_token") == "acc-1"));
        Assert.Equal("jwt-1", PlayerPrefs.GetString("jwt_token"));
        Assert.Equal("Welcome", BoxText());
        var login = h.Gateway.Last("login");
        Assert.Equal(("bat", "secret"), (login["username"], login["password"]));
        Assert.True(h.Until(() => h.Gateway.Seen.Any(r => r.Path == "session")));
        // The session is asked for with the access token just stored, not with the JWT.
        Assert.Equal("acc-1", h.Gateway.Last("session")["access_token"]);
        Assert.True(scene.Lobby!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_refused_sign_in_keeps_the_form()
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        // The refused reply carries tokens on purpose: the status has to decide, so neither may be
        // stored.
        var res = new ResClientLogin { status = "fail", message = "wrong password", token = "t", access_token = "a" };
        scene.Login!.OnGatewayServerLoginId(WebHarness.Event(ServerEvent.ON_LOGIN_SUCCESS, res));
        h.Host.Advance(1f);
        Assert.Equal("", PlayerPrefs.GetString("access_token"));
        Assert.True(scene.LoginStart!.GameObject.ActiveSelf);
        Assert.False(scene.Loading!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stored_sign_in_skips_the_form()
    {
        using var h = new WebHarness();
        // Stored before the scene loads, so the form is skipped without a click or a reply to a
        // sign-in.
        PlayerPrefs.SetString("access_token", "kept");
        var scene = h.LoadLogin();
        h.Host.Advance(0.5f);
        Assert.False(scene.LoginStart!.GameObject.ActiveSelf);
        Assert.True(h.Until(() => scene.Lobby!.GameObject.ActiveSelf));
        Assert.True(Application.KeepScreenOn);
    }

    [Fact]
    public void The_language_switch_on_the_sign_in_screen_turns_the_interface_English_and_back()
    {
        using var h = new WebHarness(withGateway: false);
        var scene = h.LoadLogin();
        var root = scene.Login!.GameObject;
        var sw = root.Find(LanguageSwitch.NODE)!.GetComponent<Button>()!;
        // Takes a path below the sign-in screen and looks the label up anew on each call, so it
        // gives the text of that moment.
        Label LabelOf(string path) => root.Find(path)!.GetComponentInChildren<Label>(true)!;
        h.Host.Step();
        // The button names the language it switches to: "English" while the interface is
        // Mongolian, "Монгол" once it is English.
        Assert.Equal("English", LabelOf(LanguageSwitch.NODE).Text);
        Assert.Equal("Нэвтрэх", LabelOf("Panel_Start/Btn Login").Text);

        sw.Click();
        h.Host.Step();
        Assert.Equal(Localization.ENGLISH, Localization.Language);
        Assert.Equal("Монгол", LabelOf(LanguageSwitch.NODE).Text);
        Assert.Equal("Login", LabelOf("Panel_Start/Btn Login").Text);
        Assert.Equal("User name", scene.Login.txtUserName!.Placeholder);
        // kept for the next start, in the preferences file itself
        Assert.Equal(Localization.ENGLISH, Localization.StoredLanguage);
        // Reading the file proves that the choice reached the disk and not just the preferences in
        // memory.
        Assert.Contains("\"en\"", File.ReadAllText(PlayerPrefs.FilePath));

        sw.Click();
        h.Host.Step();
        Assert.Equal("English", LabelOf(LanguageSwitch.NODE).Text);
        Assert.Equal("Нэвтрэх", LabelOf("Panel_Start/Btn Login").Text);
        Assert.Equal(Localization.MONGOLIAN, Localization.StoredLanguage);
    }

    /// <summary>
    /// Both the sentence and the field's name go through the translation table, so the expected
    /// text follows the interface's language.
    /// </summary>
    private static string TooLong(string what, int max) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Text("The {0} is too long (at most {1} characters)."), Localization.Text(what), max);

    [Fact]
    public void A_field_longer_than_the_gateway_keeps_is_stopped_and_named_before_anything_is_sent()
    {
        using var h = new WebHarness();
        var scene = h.LoadLogin();
        h.StartClient();
        var login = scene.Login!;
        login.txtUserName!.Focus();
        login.txtUserName.TypeText(new string('a', 300));
        // Input stops one character past the limit of 32. The extra character keeps the excess
        // visible to the check, where a cut at 32 would silently change the name.
        Assert.Equal(33, login.txtUserName.Text.Length);
        Assert.Equal(TooLong("user name", 32), BoxText());
        Assert.StartsWith("Хэрэглэгчийн нэр", BoxText());
        login.txtPassword!.Text = "secret1";
        // Overwrites the box, so the next check proves that the click itself reports the long name
        // again.
        MessageBox.Instance!.ShowMessage("x", 1f);
        login.onClickLogin();
        Assert.Equal(TooLong("user name", 32), BoxText());
        h.Idle(0.3);
        Assert.DoesNotContain(h.Gateway!.Seen, r => r.Path == "login");

        // at the limit it goes
        login.txtUserName.Backspace();
        login.onClickLogin();
        Assert.True(h.Until(() => h.Gateway.Seen.Any(r => r.Path == "login")));
        Assert.Equal(32, h.Gateway.Last("login")["username"]!.Length);

        // the registration names the first field that is too long, after its own checks
        login.Close();
        var reg = scene.Register!;
        reg.Open();
        reg.txtUserName!.Text = "bat";
        // The name is held at 101, one over its limit of 100, and the 80-digit bank account is
        // over 64. The name is reported first; once it is shortened, the same click reports the
        // bank account.
        reg.txtName!.Text = new string('n', 150);
        reg.txtEmail!.Text = "b@x.mn";
        reg.txtPhone!.Text = "99112233445";
        reg.txtBank!.Text = new string('9', 80);
        reg.txtPassword!.Text = "secret1";
        reg.txtPasswordRepeat!.Text = "secret1";
        Assert.Equal(101, reg.txtName.Text.Length);
        reg.onClickRegister();
        Assert.Equal(TooLong("name", 100), BoxText());
        reg.txtName.Text = "Bat";
        reg.onClickRegister();
        Assert.Equal(TooLong("bank account", 64), BoxText());
        h.Idle(0.3);
        Assert.DoesNotContain(h.Gateway.Seen, r => r.Path == "register");
    }

    /// <summary>
    /// Signed in from a stored token while discovery is slower than the loading card and than a
    /// request may wait: the lobby still gets its session once discovery answers.
    /// </summary>
    [Fact]
    public void A_stored_sign_in_before_discovery_answers_still_fills_the_lobby()
    {
        using var h = new WebHarness();
        // Leaves the discovery request unanswered until the path is removed from Hang.
        h.Gateway!.Hang.Add("domain");
        h.Gateway.Reply = p => p == "session"
            ? (200, "{\"status\":\"success\",\"message\":\"\",\"user\":{\"username\":\"bat\",\"balance\":1500},\"settings\":[]}")
            : (200, "{\"status\":\"success\",\"message\":\"\"}");
        // Discovery gives up after 0.3 s and tries again 0.1 s later, so about six attempts fail
        // during the 2.5 s idle. That is also three times the 0.8 s a request may wait, so a
        // session request that simply timed out would leave the lobby empty.
        WebSettings.DiscoveryTimeout = TimeSpan.FromSeconds(0.3);
        WebSettings.DiscoveryRetryDelay = TimeSpan.FromSeconds(0.1);
        WebSettings.RequestTimeout = TimeSpan.FromSeconds(0.8);
        PlayerPrefs.SetString("access_token", "kept");
        var scene = h.LoadLogin();
        var lobby = scene.Lobby!;
        // longer than the card waits and than the session may wait
        h.Idle(2.5);
        Assert.Equal("", lobby.m_txtNickName!.Text);
        // From here a later discovery attempt is answered, and the session must then go out
        // without any action by the player.
        h.Gateway.Hang.Remove("domain");
        Assert.True(h.Until(() => lobby.m_txtNickName.Text == "bat", 10), "the session was never sent to the discovered gateway");
        Assert.Equal("1500", lobby.m_txtGameMoney!.Text);
        Assert.True(lobby.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The first row leaves the user name empty; in the second the passwords differ only in the
    /// case of one letter.
    /// </summary>
    [Theory]
    [InlineData("", "pw", "pw", "Please fill all fields!")]
    [InlineData("bat", "pw", "pW", "Confirm Password")]
    public void Registration_checks_completeness_and_the_repeated_password(string user, string pass, string again, string message)
    {
        using var h = new WebHarness();
        var scene = h.LoadLogin();
        h.StartClient();
        var reg = scene.Register!;
        reg.Open();
        reg.txtUserName!.Text = user;
        reg.txtName!.Text = "Bat";
        reg.txtEmail!.Text = "b@x.mn";
        reg.txtPhone!.Text = "99112233445";
        reg.txtBank!.Text = "5000";
        reg.txtPassword!.Text = pass;
        reg.txtPasswordRepeat!.Text = again;
        reg.onClickRegister();
        // the client's own checks speak the interface's language
        Assert.Equal(Localization.Text(message), BoxText());
        // The text must differ from its English key, which proves that a translation was found and
        // used.
        Assert.NotEqual(message, BoxText());
        h.Host.Advance(0.3f);
        Assert.DoesNotContain(h.Gateway!.Seen, r => r.Path == "register");
    }

    [Fact]
    public void A_new_account_is_signed_in_half_a_second_after_registration()
    {
        using var h = new WebHarness();
        h.Gateway!.Reply = p => (200, p switch
        {
            "register" => "{\"status\":\"success\",\"message\":\"\"}",
            "login" => "{\"status\":\"success\",\"message\":\"\",\"token\":\"j\",\"access_token\":\"a\"}",
            _ => "{\"status\":\"fail\",\"message\":\"\"}",
        });
        var scene = h.LoadLogin();
        h.StartClient();
        scene.Login!.Close();
        var reg = scene.Register!;
        reg.Open();
        // Gives every field some text to pass the completeness check; the values themselves do not
        // matter. The user name is replaced afterwards, so this loop has to come first.
        foreach (var f in new[] { reg.txtUserName!, reg.txtName!, reg.txtEmail!, reg.txtPhone!, reg.txtBank! }) f.Text = "v" + f.GameObject.Name.Length;
        reg.txtUserName!.Text = "newbie";
        reg.txtPassword!.Text = "pw1";
        reg.txtPasswordRepeat!.Text = "pw1";
        reg.onClickRegister();
        // The registration copies its name and password into the sign-in form, closed above, and
        // opens it again. The login request then follows without a click, as the stored token and
        // the gateway's last login show.
        Assert.True(h.Until(() => scene.Login.txtUserName!.Text == "newbie"));
        Assert.Equal("pw1", scene.Login.txtPassword!.Text);
        Assert.True(scene.Login.GameObject.ActiveSelf);
        Assert.True(h.Until(() => PlayerPrefs.GetString("access_token") == "a"));
        var login = h.Gateway.Last("login");
        Assert.Equal(("newbie", "pw1"), (login["username"], login["password"]));
    }
}
