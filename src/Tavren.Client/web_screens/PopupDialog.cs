using Tavren.Core;
using Tavren.Engine.UI;

namespace TavrenWeb.View;

/// <summary>A yes/no question whose buttons run the callbacks of the latest <see cref="ShowPopup"/>, then close it.</summary>
public class PopupDialog : Dialog
{
    public Label? title;
    public Label? message;
    public Button? btnYes;
    public Button? btnNo;

    /// <summary>
    /// Sets the texts, replaces both buttons' listeners with the given callbacks (each followed by
    /// closing the popup) and opens it.
    /// </summary>
    public void ShowPopup(string _title, string _message, Action? _actionYes = null, Action? _actionNo = null)
    {
        if (title != null) title.Text = _title;
        if (message != null) message.Text = _message;
        Bind(btnYes, _actionYes);
        Bind(btnNo, _actionNo);
        Open();
    }

    private void Bind(Button? button, Action? action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            // a Yes that sends a request takes no second press until it is answered
            if (action != null) RequestHold.Press(button, action);
            Close();
        });
    }
}
