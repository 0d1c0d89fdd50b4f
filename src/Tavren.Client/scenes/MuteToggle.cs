using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Scenes;

/// <summary>
/// The sound switch: a small round control showing a note while the sounds play and a crossed
/// note, dimmed, while they are off. A click turns them off or on and stores the choice.
/// </summary>
public sealed class MuteToggle : Behaviour
{
    public Label? glyph;
    public Button? button;

    public static readonly Color OnColor = Color.FromHex("#2F6FB5");
    public static readonly Color OffColor = Color.FromHex("#55657A");

    private bool? m_shown;

    protected override void Awake()
    {
        base.Awake();
        button ??= GetComponent<Button>();
        button?.OnClick.AddListener(Flip);
    }

    public void Flip() => SoundPrefs.Muted = !SoundPrefs.Muted;

    protected override void LateUpdate()
    {
        var muted = SoundPrefs.Muted;
        if (m_shown == muted) return;
        m_shown = muted;
        if (glyph != null) glyph.Text = muted ? "♪✕" : "♪";
        if (button != null)
        {
            var c = muted ? OffColor : OnColor;
            button.NormalColor = c;
            button.HoverColor = Theme.Lighten(c, 0.15f);
            button.PressedColor = Theme.Lighten(c, -0.2f);
        }
    }

    /// <summary>A round sound switch of <paramref name="diameter"/> at <paramref name="at"/> under <paramref name="parent"/>.</summary>
    public static MuteToggle Add(GameObject parent, System.Numerics.Vector2 at, float diameter)
    {
        var b = Theme.Button(parent, "Sound", "", at, new System.Numerics.Vector2(diameter, diameter), OnColor, Theme.FontButton);
        b.TargetImage!.CornerRadius = diameter / 2;
        var toggle = b.GameObject.AddComponent<MuteToggle>();
        toggle.button = b;
        toggle.glyph = b.GameObject.GetComponentInChildren<Label>(true);
        return toggle;
    }
}
