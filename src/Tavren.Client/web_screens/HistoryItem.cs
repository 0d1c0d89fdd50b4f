using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Model;
using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>One played game.</summary>
public class HistoryItem : Behaviour
{
    public History? history;
    /// <summary>Background tints: 0 Big2 won, 1 Big2 other, 2 Muushig won, 3 Muushig other.</summary>
    public Color[] sprites = new Color[4];
    public Image? back;
    public Label? result;
    public Label? reward;
    public Label? date;
    /// <summary>The game the row was played at: "13 poker" or "Muushig".</summary>
    public Label? game;
    /// <summary>The row's Watch control, shown for the games this client replays (scene data; optional).</summary>
    public GameObject? watch;

    public void SetHistory(History hist)
    {
        history = hist;
        string word, colour, sign;
        switch (hist.status)
        {
            case 1: word = "WIN"; colour = "#F6D247"; sign = "+"; break;
            case 9: word = "RECHARGE"; colour = "#FFFFFF"; sign = ""; break;
            default: word = "LOSE"; colour = "#A6CDE9"; sign = "-"; break;
        }
        if (reward != null)
            reward.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1}", hist.reward > 0 ? sign : "", hist.reward);
        if (result != null)
        {
            result.Text = word;
            result.Color = Color.FromHex(colour);
        }
        if (date != null) date.Text = FormatDate(hist.date);
        if (game != null) game.Text = GameName(hist.mode);
        watch?.SetActive(hist.mode is "big2" or "mus");
        if (back != null && sprites.Length >= 4)
        {
            if (hist.mode == "big2") back.Color = hist.status == 1 ? sprites[0] : sprites[1];
            else if (hist.mode == "mus") back.Color = hist.status == 1 ? sprites[2] : sprites[3];
        }
    }

    /// <summary>Every date the screens show, in one form (<see cref="Tavren.Core.DateText.Format"/>).</summary>
    public static string FormatDate(string? text) => Tavren.Core.DateText.Format(text);

    /// <summary>The name a game of the history is shown by, in the interface's language ("" for none known).</summary>
    public static string GameName(string? mode) => mode switch
    {
        "big2" => Localization.Text("13 poker"),
        "mus" => Localization.Text("Muushig"),
        "hoola" => Localization.Text("Poker13"),
        _ => "",
    };

    /// <summary>Watches the game again: its record is asked for and played on its table.</summary>
    public void Watch()
    {
        if (history != null) HistoryDialog.Watch(history);
    }

    public void OpenCardHistory()
    {
        if (history == null) return;
        HistoryDialog.Opening(history);
        GatewayClient.Instance.DoReqCardHistory(history.game_id ?? "", history.round);
    }
}
