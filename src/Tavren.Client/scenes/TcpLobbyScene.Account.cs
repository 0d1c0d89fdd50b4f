/*
 * Builds the account screens of the older lobby: a profile dialog with details, history,
 * transactions and withdrawal pages, and a separate deposit dialog. BuildAccount starts both, and
 * each builder creates its controls, hands them to the dialog's fields and returns the dialog or
 * page. The results are kept in the shared TcpLobbySceneRefs, where the lobby's buttons look them
 * up when clicked. Withdrawal and deposit both get their buttons from Amounts through
 * AmountButtons, so a change to that array alters both screens.
 */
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

    /// <summary>
    /// Has to run before Build assigns the popup, because that line dereferences r.Profile without
    /// a null check.
    /// </summary>
    private static void BuildAccount(GameObject canvas, TcpLobbySceneRefs r)
    {
        r.Profile = BuildProfile(canvas, r);
        r.Charge = BuildCharge(canvas);
    }

    // ---- profile with its tabs -------------------------------------------------------------

    private static ProfileDialog BuildProfile(GameObject canvas, TcpLobbySceneRefs r)
    {
        var p = LobbyParts.Profile<ProfileDialog>(canvas, d => d.onClickLogout);
        var dlg = p.Dialog;
        var info = BuildDetails(p.Content, dlg);
        r.History = BuildHistory(p.Content);
        r.Transactions = BuildTransactions(p.Content);
        r.Withdraw = BuildWithdraw(p.Content, dlg);
        // The tabs are wired to finished pages, so the four builders above have to come first.
        LobbyParts.ProfileTabs(p, info, r.History, r.Transactions, r.Withdraw, dlg.onClickProfile, dlg.onClickHistory, dlg.onClickTransaction);
        r.ProfileTab = p.ProfileTab;
        return dlg;
    }

    private static GameObject BuildDetails(GameObject content, ProfileDialog dlg)
    {
        var details = LobbyParts.ProfileDetails(content, ("User name", "Input UserName"));
        dlg.txtUserName2 = details.UserName2;
        dlg.txtJoinDate = details.JoinDate;
        dlg.txtLastDate = details.LastDate;
        // Inputs are matched by position: the user name row requested above is index 0, and phone
        // to bank number follow as 1 to 4. Adding or moving a row shifts these indexes.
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
        var (dlg, page) = LobbyParts.ProfilePage<HistoryDialog>(content, "Panel_History");
        var list = LobbyParts.GamesList(page);
        dlg.histGrid = list.Content;
        // The prefab is a method, not an object: calling it with a parent builds a fresh row
        // there.
        dlg.histPrefab = HistoryEntry;
        LobbyParts.Close(page);
        return dlg;
    }

    /// <summary>One history entry: the "Win" badge, the row's game (once known), the signed reward and the date.</summary>
    internal static GameObject HistoryEntry(GameObject parent)
    {
        var go = Theme.Box("HistoryEntry", parent, Vector2.Zero, new Vector2(780, 64), Theme.Row, Theme.Corner).GameObject;
        var win = Theme.Box("Win", go, new Vector2(-320, 0), new Vector2(110, 40), Theme.Primary, 20).GameObject;
        Theme.Text(win, "Text", "WIN", Vector2.Zero, new Vector2(110, 40), Theme.FontBody, Theme.TextLight, bold: true);
        Theme.Text(go, "Game", "", new Vector2(-178, 0), new Vector2(130, 40), Theme.FontSmall, Theme.TextLight, TextAlign.Left);
        Theme.Text(go, "Reward", "", new Vector2(-20, 0), new Vector2(190, 40), Theme.FontHeading, Theme.Accent, bold: true);
        Theme.Text(go, "Date", "", new Vector2(130, 0), new Vector2(240, 40), Theme.FontSmall, Theme.TextMuted, TextAlign.Right);
        // watching a Poker13 game again: shown once the row's game is known
        Theme.Button(go, "Btn Watch", "WATCH", new Vector2(332, 0), new Vector2(100, 40), Theme.Primary, Theme.FontSmall).GameObject.SetActive(false);
        var item = go.AddComponent<HistoryItem>();
        // The label is found by its child name, so renaming "Reward" above without changing this
        // lookup ends in a null dereference here.
        item.txtResult = go.Find("Reward")!.GetComponent<Label>();
        return go;
    }

    private static TransactionDialog BuildTransactions(GameObject content)
    {
        var (dlg, page) = LobbyParts.ProfilePage<TransactionDialog>(content, "Panel_Transactions");
        dlg.transGrid = LobbyParts.TransactionsList(page).Content;
        dlg.transPrefab = LobbyParts.TransactionRow;
        LobbyParts.Close(page);
        return dlg;
    }

    private static Dialog BuildWithdraw(GameObject content, ProfileDialog profile)
    {
        var (dlg, page) = LobbyParts.ProfilePage<Dialog>(content, "Panel_Withdraw");
        var balance = LobbyParts.WithdrawHead(page);
        // The component sits on the balance label's own object and is given that same label to
        // update.
        balance.GameObject.AddComponent<UpdatedMoney>().coin = balance;
        AmountButtons(page, "Btn Withdraw ", 60, profile.askWithdraw);
        LobbyParts.Close(page);
        return dlg;
    }

    private static void AmountButtons(GameObject parent, string prefix, float y, Action<int> onClick)
    {
        for (var i = 0; i < Amounts.Length; i++)
        {
            // A copy for each pass, so that a button keeps its own amount. Capturing i instead
            // would leave the handlers sharing one variable that ends at 4, past the last index of
            // Amounts.
            var a = Amounts[i];
            // For i = 1 this gives "Btn Withdraw 20000" with the caption "20,000" at x = -90. The
            // 180 step leaves a gap of 20 between buttons 160 wide, and four of them centre on 0.
            // The invariant culture keeps names and captions the same on every machine.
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
        // Here the dialog itself receives the balance label, whereas the withdrawal page gives its
        // label to an UpdatedMoney component.
        dlg.txtMoney = Theme.Text(purse, "Text Balance", "0", new Vector2(20, 16), new Vector2(480, 50), Theme.FontTitle, Theme.Accent, bold: true);
        Theme.Text(frame, "Text How", "Choose an amount to deposit.", new Vector2(0, -10), new Vector2(620, 40), Theme.FontBody, Theme.TextLight);
        AmountButtons(frame, "Btn Deposit ", 80, dlg.onDeposit);
        Theme.Text(frame, "Text Credit", "Your balance is credited once the transfer arrives.", new Vector2(0, 170), new Vector2(620, 30), Theme.FontSmall, Theme.TextMuted);
        LobbyParts.Close(dlg.GameObject);
        return dlg;
    }
}
