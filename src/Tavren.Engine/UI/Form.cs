namespace Tavren.Engine.UI;

/// <summary>On a panel: Enter in a focused input field under it clicks <see cref="DefaultButton"/>.</summary>
public class Form : Behaviour
{
    public Button? DefaultButton { get; set; }
}
