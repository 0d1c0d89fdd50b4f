namespace Tavren.Engine.UI;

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
