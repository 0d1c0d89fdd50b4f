using System.Globalization;
using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.View;

namespace Tavren.Scenes;

public static partial class TcpLobbyScene
{
    /// <summary>What the withdraw and deposit buttons pass.</summary>
    public static readonly int[] Amounts = { 10000, 20000, 50000, 100000 };

    private static void BuildAccount(GameObject canvas, TcpLobbySceneRefs r)
    {
        r.Profile = BuildProfile(canvas, r);
        r.Charge = BuildCharge(canvas);
    }

    // ---- profile with its tabs -------------------------------------------------------------

    private static ProfileDialog BuildProfile(GameObject canvas, TcpLobbySceneRefs r)
    {
        var size = new Vector2(1040, 620);
        var (dlg, frame) = LobbyParts.Modal<ProfileDialog>(canvas, "Panel_Profile", "Profile", size);

        var tabs = Theme.Node("Tabs", frame, new Vector2(-400, 20), new Vector2(200, 480));
        var group = tabs.AddComponent<ToggleGroup>();
        var tabProfile = Theme.Tab(tabs, "Tab Profile", "Profile", new Vector2(0, -200), new Vector2(190, 56), group);
        var tabHistory = Theme.Tab(tabs, "Tab History", "History", new Vector2(0, -130), new Vector2(190, 56), group);
        var tabTrans = Theme.Tab(tabs, "Tab Transactions", "Transactions", new Vector2(0, -60), new Vector2(190, 56), group);
        var tabWithdraw = Theme.Tab(tabs, "Tab Withdraw", "Withdraw", new Vector2(0, 10), new Vector2(190, 56), group);
        Theme.Button(tabs, "Btn Logout", "Logout", new Vector2(0, 200), new Vector2(190, 56), Theme.Danger, onClick: dlg.onClickLogout);
        foreach (var tab in new[] { tabProfile, tabHistory, tabTrans, tabWithdraw })
            tab.GameObject.Find("Text")!.GetComponent<Label>()!.FontSize = Theme.FontSmall + 2;

        var content = Theme.Node("Content", frame, new Vector2(100, 30), new Vector2(800, 520));
        var info = BuildDetails(content, dlg);
        r.History = BuildHistory(content);
        r.Transactions = BuildTransactions(content);
        r.Withdraw = BuildWithdraw(content, dlg);

        // a list page is a dialog of its own: it must be open before the replies to its request arrive
        void Show(GameObject? page, Dialog? screen)
        {
            info.SetActive(page == info);
            foreach (var d in new Dialog?[] { r.History, r.Transactions, r.Withdraw })
            {
                if (d == null) continue;
                if (d == screen) d.Open();
                else if (d.GameObject.ActiveSelf) LobbyParts.Close(d.GameObject);
            }
        }
        tabProfile.OnValueChanged.AddListener(on => { if (on) Show(info, null); dlg.onClickProfile(on); });
        tabHistory.OnValueChanged.AddListener(on => { if (on) Show(null, r.History); dlg.onClickHistory(on); });
        tabTrans.OnValueChanged.AddListener(on => { if (on) Show(null, r.Transactions); dlg.onClickTransaction(on); });
        tabWithdraw.OnValueChanged.AddListener(on => { if (on) Show(null, r.Withdraw); });
        tabProfile.IsOn = true;
        r.ProfileTab = tabProfile;
        LobbyParts.Close(dlg.GameObject);
        return dlg;
    }

    private static GameObject BuildDetails(GameObject content, ProfileDialog dlg)
    {
        var details = LobbyParts.ProfileDetails(content, ("User name", "Input UserName"));
        dlg.txtUserName2 = details.UserName2;
        dlg.txtJoinDate = details.JoinDate;
        dlg.txtLastDate = details.LastDate;
        dlg.txtUserName = details.Inputs[0];
        dlg.txtPhone = details.Inputs[1];
        dlg.txtEmail = details.Inputs[2];
        dlg.txtBankName = details.Inputs[3];
        dlg.txtBankNumber = details.Inputs[4];
        dlg.txtPlayed = details.Played;
        dlg.txtWon = details.Won;
        return details.Page;
    }

    private static HistoryDialog BuildHistory(GameObject content)
    {
        var page = Theme.Node("Panel_History", content, Vector2.Zero, new Vector2(800, 520));
        var dlg = page.AddComponent<HistoryDialog>();
        dlg.tweenAnim = Theme.PopTween(page, 0.15f);
        var list = Theme.List(page, "Scroll Games", Vector2.Zero, new Vector2(800, 520), 8f);
        LobbyParts.EmptyHint(list, "No games played yet");
        dlg.histGrid = list.Content;
        dlg.histPrefab = HistoryEntry;
        LobbyParts.Close(page);
        return dlg;
    }

    /// <summary>One history entry: the "Win" badge, the signed reward and the date.</summary>
    internal static GameObject HistoryEntry(GameObject parent)
    {
        var go = Theme.Box("HistoryEntry", parent, Vector2.Zero, new Vector2(780, 64), Theme.Row, Theme.Corner).GameObject;
        var win = Theme.Box("Win", go, new Vector2(-320, 0), new Vector2(110, 40), Theme.Primary, 20).GameObject;
        Theme.Text(win, "Text", "WIN", Vector2.Zero, new Vector2(110, 40), Theme.FontBody, Theme.TextLight, bold: true);
        Theme.Text(go, "Reward", "", new Vector2(-40, 0), new Vector2(260, 40), Theme.FontHeading, Theme.Accent, bold: true);
        Theme.Text(go, "Date", "", new Vector2(240, 0), new Vector2(280, 40), Theme.FontSmall, Theme.TextMuted, TextAlign.Right);
        var item = go.AddComponent<HistoryItem>();
        item.txtResult = go.Find("Reward")!.GetComponent<Label>();
        return go;
    }

    private static TransactionDialog BuildTransactions(GameObject content)
    {
        var page = Theme.Node("Panel_Transactions", content, Vector2.Zero, new Vector2(800, 520));
        var dlg = page.AddComponent<TransactionDialog>();
        dlg.tweenAnim = Theme.PopTween(page, 0.15f);
        var head = Theme.Box("Head", page, new Vector2(0, -235), new Vector2(800, 44), Theme.PanelHeader, 8).GameObject;
        WebLobbyScene.TransactionCols(head, "Date", "Bank", "Amount", "Type", "Status", Theme.Accent);
        var list = Theme.List(page, "Scroll Transactions", new Vector2(0, 28), new Vector2(800, 470), 4f);
        LobbyParts.EmptyHint(list, "No transactions yet");
        dlg.transGrid = list.Content;
        dlg.transPrefab = WebLobbyScene.TransactionRow;
        LobbyParts.Close(page);
        return dlg;
    }

    private static Dialog BuildWithdraw(GameObject content, ProfileDialog profile)
    {
        var page = Theme.Node("Panel_Withdraw", content, Vector2.Zero, new Vector2(800, 520));
        var dlg = page.AddComponent<Dialog>();
        dlg.tweenAnim = Theme.PopTween(page, 0.15f);
        Theme.Text(page, "Text Title", "Withdraw", new Vector2(0, -210), new Vector2(600, 50), Theme.FontTitle, Theme.Accent, bold: true);
        Theme.Text(page, "Text About", "Choose an amount. It is paid to the bank account of your profile.", new Vector2(0, -150), new Vector2(760, 30), Theme.FontSmall, Theme.TextMuted);
        var purse = LobbyParts.Purse(page, new Vector2(0, -80), 520);
        var balance = Theme.Text(purse, "Text Balance", "", new Vector2(20, 16), new Vector2(400, 44), Theme.FontHeading, Theme.Accent, bold: true);
        balance.GameObject.AddComponent<UpdatedMoney>().coin = balance;
        AmountButtons(page, "Btn Withdraw ", 60, profile.onClickWithdraw);
        LobbyParts.Close(page);
        return dlg;
    }

    private static void AmountButtons(GameObject parent, string prefix, float y, Action<int> onClick)
    {
        for (var i = 0; i < Amounts.Length; i++)
        {
            var a = Amounts[i];
            var button = Theme.Button(parent, prefix + a.ToString(CultureInfo.InvariantCulture), a.ToString("N0", CultureInfo.InvariantCulture),
                new Vector2(-270 + i * 180, y), new Vector2(160, 90), Theme.Primary, Theme.FontHeading);
            RequestHold.Bind(button, () => onClick(a));
            HoldSpinner.Add(button);
        }
    }

    // ---- deposit ----------------------------------------------------------------------------

    private static ChargeDialog BuildCharge(GameObject canvas)
    {
        var size = new Vector2(820, 480);
        var (dlg, frame) = LobbyParts.Modal<ChargeDialog>(canvas, "Panel_Charge", "Deposit", size);
        var purse = LobbyParts.Purse(frame, new Vector2(0, -108), 620);
        dlg.txtMoney = Theme.Text(purse, "Text Balance", "0", new Vector2(20, 16), new Vector2(480, 50), Theme.FontTitle, Theme.Accent, bold: true);
        Theme.Text(frame, "Text How", "Choose an amount to deposit.", new Vector2(0, -10), new Vector2(620, 40), Theme.FontBody, Theme.TextLight);
        AmountButtons(frame, "Btn Deposit ", 80, dlg.onDeposit);
        Theme.Text(frame, "Text Credit", "Your balance is credited once the transfer arrives.", new Vector2(0, 170), new Vector2(620, 30), Theme.FontSmall, Theme.TextMuted);
        LobbyParts.Close(dlg.GameObject);
        return dlg;
    }
}
