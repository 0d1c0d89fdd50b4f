using Tavren.View;

namespace Tavren.Scenes;

/// <summary>
/// The older sign-in's loading card: shown once the gateway accepted the login, it brings up the
/// lobby and puts the sign-in away (so that only the lobby's screens handle the gateway's events).
/// </summary>
public class TcpLoading : Dialog
{
    public LobbyManager? lobby;
    public Dialog? login;
    /// <summary>How long the card is shown before the lobby opens.</summary>
    public float hold = 0.6f;

    public override void Open()
    {
        base.Open();
        StartCoroutine(HandOver(hold, null, () => lobby ?? LobbyManager.Instance, login));
    }
}
