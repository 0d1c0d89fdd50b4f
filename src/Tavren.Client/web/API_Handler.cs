using System.Collections;
using System.Text;
using Tavren.Engine;
using TavrenWeb.Net;

namespace TavrenWeb;

/// <summary>The reply of the development sign-in server.</summary>
public class LoginResult
{
    public string? status;
    public string? message;
    public string? token;
}

/// <summary>
/// Sign-in against the development server (its address is <see cref="WebSettings.DevServerUrl"/>).
/// The screens sign in through the gateway; this is a developer's tool.
/// </summary>
public class API_Handler : Singleton<API_Handler>
{
    public const string Root_URL_Login = "login";

    public static string BaseUrl => WebSettings.DevServerUrl;

    public void M_LoginApi(string username, string password) => StartCoroutine(LoginRoutine(username, password));

    internal static IEnumerator LoginRoutine(string username, string password)
    {
        var form = new WebForm();
        form.AddField("username", username);
        form.AddField("password", password);
        var task = WebTransfer.PostFormAsync(BaseUrl + Root_URL_Login, form, WebSettings.RequestTimeout);
        yield return new WaitForTask(task);
        var www = task.Result;
        if (www.NetworkError != null || www.ErrorText != null)
        {
            Debug.LogError("www error=\n" + (www.NetworkError ?? www.ErrorText));
            yield break;
        }
        var res = JsonRecords.FromJson<LoginResult>(Encoding.UTF8.GetString(www.Body));
        if (res != null && res.status == "success")
        {
            PlayerPrefs.SetString("token", res.token ?? "");
            PlayerPrefs.Save();
        }
    }
}
