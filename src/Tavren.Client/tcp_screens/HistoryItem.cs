using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.View;

/// <summary>An entry of the older history list with one result label.</summary>
public class HistoryItem : Behaviour
{
    public Label? txtResult;

    public string result
    {
        set
        {
            if (txtResult != null) txtResult.Text = value;
        }
    }
}
