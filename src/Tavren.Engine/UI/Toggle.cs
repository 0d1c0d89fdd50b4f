namespace Tavren.Engine.UI;

/// <summary>An on/off control, optionally one of a <see cref="ToggleGroup"/> (tabs).</summary>
public class Toggle : Behaviour
{
    private bool m_isOn;
    private ToggleGroup? m_group;

    public UIEvent<bool> OnValueChanged { get; } = new();
    public bool Interactable { get; set; } = true;
    public Image? TargetImage { get; set; }
    /// <summary>Shown while the toggle is on (the backend draws it when active).</summary>
    public GameObject? Checkmark { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(225, 225, 225);
    public Color PressedColor { get; set; } = new(190, 190, 190);
    public Color DisabledColor { get; set; } = new(160, 160, 160, 200);
    /// <summary>Set by the backend while the pointer is over the toggle.</summary>
    public bool IsHovered { get; set; }
    /// <summary>Set by the backend while the pointer is held on the toggle.</summary>
    public bool IsPressed { get; set; }

    /// <summary>The tint for the current state.</summary>
    public Color CurrentColor => !CanClick ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            if (m_group == value) return;
            m_group?.Remove(this);
            m_group = value;
            m_group?.Add(this);
            if (m_isOn) m_group?.NotifyOn(this);
        }
    }

    public bool CanClick => UIInteraction.CanInteract(this, Interactable);

    /// <summary>What a pointer click does: flips the toggle (a group may keep its one toggle on).</summary>
    public bool Click()
    {
        if (!CanClick) return false;
        if (m_isOn && m_group is { AllowSwitchOff: false }) return false;
        IsOn = !m_isOn;
        return true;
    }

    private void Set(bool value, bool notify)
    {
        if (m_isOn == value) return;
        m_isOn = value;
        if (Checkmark != null && !Checkmark.IsDestroyed) Checkmark.SetActive(value);
        if (value) m_group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void OnDestroy() => m_group?.Remove(this);
}
