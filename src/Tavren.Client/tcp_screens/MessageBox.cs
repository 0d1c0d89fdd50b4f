using Tavren.Core;
using Tavren.Engine.UI;

namespace Tavren.View;

/// <summary>
/// The toast of the older screens: shows one line and closes itself once it could be read. Its
/// texts are the client's own (the older gateway answers in codes), shown in the player's language.
/// </summary>
public class MessageBox : Dialog, IToast
{
    /// <summary>Seconds the message stays fully shown after the opening animation at least (a longer text stays longer).</summary>
    public const float SHOW_SECONDS = 1f;

    /// <summary>The live message box.</summary>
    public static MessageBox? Instance => ms_instance is { IsDestroyed: false } ? ms_instance : null;

    private static MessageBox? ms_instance;

    static MessageBox() => StaticState.OnReset(() => ms_instance = null);

    /// <summary>The label showing the message: the first label under the box when it is created.</summary>
    public Label? m_MessageTextLabel;

    protected override void Awake()
    {
        base.Awake();
        ms_instance = this;
        m_MessageTextLabel ??= GetComponentInChildren<Label>(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ms_instance == this) ms_instance = null;
    }

    /// <summary>Shows <paramref name="message"/>; "" does nothing.</summary>
    public void ShowMessage(string message) => Show(message, ToastKind.Info);

    /// <summary>As <see cref="ShowMessage"/>, with the look of an error.</summary>
    public void ShowError(string message) => Show(message, ToastKind.Failure);

    public ToastKind Kind { get; private set; }

    public bool ShowsError => Kind == ToastKind.Failure;

    private void Show(string message, ToastKind kind)
    {
        if (string.IsNullOrEmpty(message)) return;
        Kind = kind;
        ShowSelfClosing(m_MessageTextLabel, Localization.Text(message), SHOW_SECONDS);
    }
}
