/*
 * Fills one row of the move list from a CardHistory record, writing each value as text into the
 * label of the child named after its column; HistoryDialog builds the row and supplies its number.
 */
using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Model;

namespace TavrenWeb.View;

/// <summary>One move of a played game.</summary>
public class CardHistoryItem : Behaviour
{
    public CardHistory? history;

    public void SetHistory(CardHistory hist, int index)
    {
        history = hist;
        Set("No", string.Format(CultureInfo.InvariantCulture, "{0}", index));
        Set("Round", string.Format(CultureInfo.InvariantCulture, "{0}", hist.round));
        Set("Player", string.Format(CultureInfo.InvariantCulture, "{0}", hist.username));
        Set("HandCard", HistoryDialog.CardsText(hist.leftcards));
        Set("PlayedCard", HistoryDialog.CardsText(hist.putcards));
        // A move whose putcards is null or empty reads as "Pass".
        Set("Command", hist.putcards != null && hist.putcards.Any() ? "Play" : "Pass");
        Set("Point", string.Format(CultureInfo.InvariantCulture, "{0}", hist.userpoints));
        // HistoryDialog numbers from 1, so moves 2, 4, 6 show it.
        GameObject.Find("Even")?.SetActive(index % 2 == 0);
    }

    public Label? GetCol(string colname) => GameObject.Find(colname)?.GetComponent<Label>();

    private void Set(string col, string text) => RowLabels.Set(GameObject, col, text);
}
