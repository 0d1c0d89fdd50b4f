namespace Tavren.Engine.UI;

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
    /// <summary>Set by the backend while the pointer is over the field.</summary>
    public bool IsHovered { get; set; }

    public string Text
    {
        get => m_text;
        set
        {
            var v = Limit(value ?? "");
            AllSelected = false;
            if (v == m_text) return;
            m_text = v;
            OnValueChanged.Invoke(m_text);
        }
    }

    /// <summary>What is drawn: the text, or one mask character per character for a password.</summary>
    public string DisplayText => IsPassword ? new string(MaskChar, m_text.Length) : m_text;

    public bool IsFocused => Input.FocusedInput == this;

    /// <summary>The whole text is selected (Ctrl+A): what is typed next replaces it, Backspace clears it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>Selects the whole text (nothing when the field is empty or cannot be edited).</summary>
    public void SelectAll()
    {
        if (m_text.Length == 0 || !UIInteraction.CanInteract(this, Interactable)) return;
        AllSelected = true;
    }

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
        AllSelected = false;
        Input.FocusedInput = null;
        OnEndEdit.Invoke(m_text);
    }

    /// <summary>Appends typed text (control characters are ignored; the limit applies).</summary>
    public void TypeText(string typed)
    {
        if (string.IsNullOrEmpty(typed) || !UIInteraction.CanInteract(this, Interactable)) return;
        var sb = new System.Text.StringBuilder(m_text.Length + typed.Length).Append(AllSelected ? "" : m_text);
        foreach (var ch in typed) if (!char.IsControl(ch)) sb.Append(ch);
        Text = sb.ToString();
    }

    /// <summary>Deletes the last character.</summary>
    public void Backspace()
    {
        if (m_text.Length == 0 || !UIInteraction.CanInteract(this, Interactable)) return;
        if (AllSelected)
        {
            Text = "";
            return;
        }
        int cut = m_text.Length >= 2 && char.IsLowSurrogate(m_text[^1]) && char.IsHighSurrogate(m_text[^2]) ? 2 : 1;
        Text = m_text[..^cut];
    }

    /// <summary>Enter: ends the edit and submits the nearest <see cref="Form"/> above (its default button's click).</summary>
    public void Submit()
    {
        if (!UIInteraction.CanInteract(this, Interactable)) return;
        OnEndEdit.Invoke(m_text);
        GameObject.GetComponentInParent<Form>()?.Submit();
    }

    /// <summary>Tab: moves the focus to the next (<paramref name="backwards"/>: the previous) field of its form, or of its scene; false when none takes it.</summary>
    public bool FocusNext(bool backwards = false) => InputRouting.FocusNext(this, backwards ? -1 : 1);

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
