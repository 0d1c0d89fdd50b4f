using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Scenes;

/// <summary>
/// The control on the sign-in screen that switches the interface between Mongolian and English
/// at once. It names the language it switches to, in that language, so either reader finds it.
/// </summary>
public sealed class LanguageSwitch : Behaviour
{
    public const string NODE = "Btn Language";
    public const string TO_ENGLISH = "English";
    public const string TO_MONGOLIAN = "Монгол";

    public static readonly Vector2 Size = new(170, 44);

    private Label? m_label;

    /// <summary>The control in the top right corner of a full-screen <paramref name="root"/>, where a newcomer looks for it.</summary>
    public static Button BuildInCorner(GameObject root) =>
        Build(root, new Vector2(640 - 20 - Size.X / 2, -360 + 20 + Size.Y / 2));

    /// <summary>The control under <paramref name="parent"/>.</summary>
    public static Button Build(GameObject parent, Vector2 position)
    {
        var button = Theme.Button(parent, NODE, "", position, Size, Theme.PanelHeader, Theme.FontSmall);
        var sw = button.GameObject.AddComponent<LanguageSwitch>();
        sw.m_label = button.GameObject.GetComponentInChildren<Label>(true);
        sw.Show();
        button.OnClick.AddListener(sw.Toggle);
        return button;
    }

    /// <summary>Switches to the other language, kept for the next start.</summary>
    public void Toggle() =>
        Localization.SwitchLanguage(Localization.Language == Localization.ENGLISH ? Localization.MONGOLIAN : Localization.ENGLISH);

    protected override void OnEnable()
    {
        Localization.LanguageChanged += Show;
        Show();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= Show;

    private void Show()
    {
        if (m_label != null) m_label.Text = Localization.Language == Localization.ENGLISH ? TO_MONGOLIAN : TO_ENGLISH;
    }
}
