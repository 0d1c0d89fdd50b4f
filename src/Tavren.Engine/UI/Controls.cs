namespace Tavren.Engine.UI;

/// <summary>Shared checks for clickable controls.</summary>
public static class UIInteraction
{
    /// <summary>True when a pointer could act on the control: active, enabled, interactable and not blocked by a group.</summary>
    public static bool CanInteract(Behaviour control, bool interactable) =>
        interactable && !control.IsDestroyed && control.IsActiveAndEnabled && control.GameObject.ActiveInHierarchy
        && CanvasGroup.AllowsInteraction(control.GameObject);
}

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
    public bool IsHovered { get; set; }
    public bool IsPressed { get; set; }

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

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> m_toggles = new();

    /// <summary>When false, clicking the toggle that is on does not turn it off.</summary>
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => m_toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            for (int i = 0; i < m_toggles.Count; i++) if (m_toggles[i].IsOn) return m_toggles[i];
            return null;
        }
    }

    public void SetAllTogglesOff()
    {
        for (int i = 0; i < m_toggles.Count; i++) m_toggles[i].IsOn = false;
    }

    internal void Add(Toggle t) { if (!m_toggles.Contains(t)) m_toggles.Add(t); }
    internal void Remove(Toggle t) => m_toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        for (int i = 0; i < m_toggles.Count; i++)
            if (m_toggles[i] != on && m_toggles[i].IsOn) m_toggles[i].IsOn = false;
    }
}

/// <summary>On a panel: Enter in a focused input field under it clicks <see cref="DefaultButton"/>.</summary>
public class Form : Behaviour
{
    public Button? DefaultButton { get; set; }
}

/// <summary>A single-line text entry.</summary>
public class InputField : Behaviour
{
    private string m_text = "";

    public UIEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the text when editing ends (Enter, or losing focus).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();
    public string Placeholder { get; set; } = "";
    public bool IsPassword { get; set; }
    /// <summary>Character drawn for each character of a password.</summary>
    public char MaskChar { get; set; } = '•';
    /// <summary>Maximum length; 0 = none.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 24;
    public Color TextColor { get; set; } = Color.Black;
    public Color PlaceholderColor { get; set; } = new(128, 128, 128);

    public string Text
    {
        get => m_text;
        set
        {
            var v = Limit(value ?? "");
            if (v == m_text) return;
            m_text = v;
            OnValueChanged.Invoke(m_text);
        }
    }

    /// <summary>What is drawn: the text, or one mask character per character for a password.</summary>
    public string DisplayText => IsPassword ? new string(MaskChar, m_text.Length) : m_text;

    public bool IsFocused => Input.FocusedInput == this;

    /// <summary>Takes the keyboard focus (blurring the field that had it).</summary>
    public bool Focus()
    {
        if (!UIInteraction.CanInteract(this, Interactable)) return false;
        var prev = Input.FocusedInput;
        if (prev == this) return true;
        prev?.Blur();
        Input.FocusedInput = this;
        return true;
    }

    /// <summary>Drops the focus; raises <see cref="OnEndEdit"/> if it had it.</summary>
    public void Blur()
    {
        if (Input.FocusedInput != this) return;
        Input.FocusedInput = null;
        OnEndEdit.Invoke(m_text);
    }

    /// <summary>Appends typed text (control characters are ignored; the limit applies).</summary>
    public void TypeText(string typed)
    {
        if (string.IsNullOrEmpty(typed) || !UIInteraction.CanInteract(this, Interactable)) return;
        var sb = new System.Text.StringBuilder(m_text.Length + typed.Length).Append(m_text);
        foreach (var ch in typed) if (!char.IsControl(ch)) sb.Append(ch);
        Text = sb.ToString();
    }

    /// <summary>Deletes the last character.</summary>
    public void Backspace()
    {
        if (m_text.Length == 0 || !UIInteraction.CanInteract(this, Interactable)) return;
        int cut = m_text.Length >= 2 && char.IsLowSurrogate(m_text[^1]) && char.IsHighSurrogate(m_text[^2]) ? 2 : 1;
        Text = m_text[..^cut];
    }

    /// <summary>Enter: ends the edit and clicks the default button of the nearest <see cref="Form"/> above.</summary>
    public void Submit()
    {
        if (!UIInteraction.CanInteract(this, Interactable)) return;
        OnEndEdit.Invoke(m_text);
        var form = GameObject.GetComponentInParent<Form>();
        form?.DefaultButton?.Click();
    }

    private string Limit(string v)
    {
        if (CharacterLimit <= 0 || v.Length <= CharacterLimit) return v;
        int n = CharacterLimit;
        if (char.IsHighSurrogate(v[n - 1])) n--;
        return v[..n];
    }

    internal override void EngineDisabled()
    {
        if (Input.FocusedInput == this) Blur();
    }
}

/// <summary>Keyboard handling of the focused field: Enter submits, Tab moves to the next field.</summary>
internal static class InputRouting
{
    private static readonly List<InputField> s_fields = new();

    internal static void HandleKeys()
    {
        var f = Input.FocusedInput;
        if (f == null) return;
        if (f.IsDestroyed || !f.IsActiveAndEnabled) { Input.FocusedInput = null; return; }
        if (Input.GetKeyDown(Key.Enter)) f.Submit();
        else if (Input.GetKeyDown(Key.Tab)) FocusNext(f, Input.Shift ? -1 : 1);
    }

    private static void FocusNext(InputField from, int dir)
    {
        var scope = from.GameObject.GetComponentInParent<Form>()?.GameObject ?? from.GameObject.Root;
        s_fields.Clear();
        scope.GetComponentsInChildren(false, s_fields);
        int n = s_fields.Count;
        int at = s_fields.IndexOf(from);
        for (int k = 1; k < n; k++)
        {
            var next = s_fields[((at + dir * k) % n + n) % n];
            if (next.Focus()) break;
        }
        s_fields.Clear();
    }
}
