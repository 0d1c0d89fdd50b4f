using Tavren.Engine;
using Tavren.Engine.UI;

namespace TavrenWeb.View;

/// <summary>Fills the labels of list rows, found by the child's name.</summary>
internal static class RowLabels
{
    /// <summary>Sets the text of the label on the row's child <paramref name="child"/>, when there is one.</summary>
    public static void Set(GameObject row, string child, string text)
    {
        var l = row.Find(child)?.GetComponent<Label>();
        if (l != null) l.Text = text;
    }
}
