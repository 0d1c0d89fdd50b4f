namespace Tavren.Engine.UI;

/// <summary>A clickable button.</summary>
public class Button : Behaviour
{
    public UIEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Image tinted by the state colours; the node's own Image when not set.</summary>
    public Image? TargetImage { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(235, 235, 235);
    public Color PressedColor { get; set; } = new(200, 200, 200);
    public Color DisabledColor { get; set; } = new(160, 160, 160, 200);
    /// <summary>Set by the backend while the pointer is over the button.</summary>
    public bool IsHovered { get; set; }
    /// <summary>Set by the backend while the pointer is held on the button.</summary>
    public bool IsPressed { get; set; }

    /// <summary>True when a click would invoke the listeners.</summary>
    public bool CanClick => UIInteraction.CanInteract(this, Interactable);

    /// <summary>The tint for the current state.</summary>
    public Color CurrentColor => !CanClick ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    /// <summary>What a pointer click does; returns whether the listeners ran.</summary>
    public bool Click()
    {
        if (!CanClick) return false;
        OnClick.Invoke();
        return true;
    }
}
