/*
 * Holds the nullable references through which the scene's builders, its button handlers and the
 * start-up helper reach each other's screens. WebLobbyScene.Build creates one instance and passes
 * it from builder to builder, so a field is null until its builder has run.
 */
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.View;

namespace Tavren.Scenes;

/// <summary>The screens of one built "Login" scene.</summary>
public sealed class WebLobbySceneRefs
{
    public GameObject? Canvas;
    public LoginDialog? Login;
    public Dialog? LoginStart;
    public LoadingDialog? Loading;
    public RegisterDialog? Register;
    public LobbyManager? Lobby;
    public Dialog? Home;
    /// <summary>
    /// Both room lists are given the same Popup at the end of Build.
    /// </summary>
    public RoomManager? Rooms;
    public RoomManager? Tournament;
    public ProfileDialog? Profile;
    /// <summary>The profile's details tab, selected whenever the profile opens.</summary>
    public Toggle? ProfileTab;
    public DepositDialog? Deposit;
    public WithdrawDialog? Withdraw;
    public BuyDialog? Buy;
    public HistoryDialog? History;
    public TransactionDialog? Transactions;
    public TournResult? Standings;
    public RulesDialog? Rules;
    public PopupDialog? Popup;
    public MessageBox? Message;
}
