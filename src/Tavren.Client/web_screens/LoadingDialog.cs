using System.Collections;
using Tavren.Engine;
using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>
/// Shown once the player is signed in: a short loading card that brings up the lobby (whose
/// opening sends the session sign-in) and puts the sign-in screen away.
/// </summary>
public class LoadingDialog : Dialog
{
    /// <summary>The lobby to bring up.</summary>
    public LobbyManager? lobby;
    /// <summary>The sign-in screen to put away.</summary>
    public Dialog? login;
    /// <summary>How long the card is shown before the lobby opens.</summary>
    public float hold = 0.6f;

    public override void Open()
    {
        base.Open();
        StartCoroutine(HandOver(hold, WaitForDiscovery(), () => lobby ?? LobbyManager.Instance, login));
    }

    // the lobby's session needs the service's address: wait for discovery (which tells the
    // player while it retries) as long as a request may wait; the lobby asks again once it answers
    private static IEnumerator WaitForDiscovery()
    {
        var deadline = Time.UnscaledTime + (float)WebSettings.RequestTimeout.TotalSeconds;
        yield return new WaitUntil(() => GatewayClient.Discovered || Time.UnscaledTime >= deadline);
    }
}
