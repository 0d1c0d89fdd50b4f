namespace Tavren.Engine.UI;

/// <summary>On a panel: Enter in a focused input field under it clicks <see cref="DefaultButton"/> (or runs <see cref="OnSubmit"/>).</summary>
public class Form : Behaviour
{
    public Button? DefaultButton { get; set; }

    /// <summary>
    /// What Enter does in place of the click, when set: the form's own submit, run only while
    /// <see cref="DefaultButton"/> (if any) could be clicked.
    /// </summary>
    public Action? OnSubmit { get; set; }

    /// <summary>Enter in one of the form's fields.</summary>
    internal void Submit()
    {
        if (OnSubmit == null) DefaultButton?.Click();
        else if (DefaultButton == null || DefaultButton.CanClick) OnSubmit();
    }
}
