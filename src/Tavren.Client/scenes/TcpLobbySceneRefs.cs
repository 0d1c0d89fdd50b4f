using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.View;

namespace Tavren.Scenes;

/// <summary>The screens of one built older "Login" scene.</summary>
public sealed class TcpLobbySceneRefs
{
    public GameObject? Canvas;
    public LoginDialog? Login;
    public Dialog? LoginStart;
    public TcpLoading? Loading;
    public RegisterDialog? Register;
    public ForgotDialog? Forgot;
    public LobbyManager? Lobby;
    public Dialog? Home;
    /// <summary>The Poker13 channel list.</summary>
    public ChannelListDialog? Rooms;
    public ProfileDialog? Profile;
    public Toggle? ProfileTab;
    public HistoryDialog? History;
    public TransactionDialog? Transactions;
    public Dialog? Withdraw;
    public ChargeDialog? Charge;
    /// <summary>The yes/no question (before money leaves the balance).</summary>
    public TavrenWeb.View.PopupDialog? Popup;
    public MessageBox? Message;
}
