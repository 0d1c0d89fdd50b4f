using Tavren.Core;
using Tavren.Engine.UI;

namespace TavrenWeb.View;

/// <summary>The toast of the web stack: one line of text that closes itself after a time.</summary>
public class MessageBox : Dialog, IToast
{
    /// <summary>The message box created last; every caller uses it.</summary>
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

    /// <summary>
    /// Shows <paramref name="message"/> and closes the box about <paramref name="delay"/> seconds
    /// after its opening animation (longer when the text takes longer to read); "" does nothing.
    /// </summary>
    public void ShowMessage(string message, float delay) => Show(message, delay, ToastKind.Info);

    /// <summary>As <see cref="ShowMessage"/>, with the look of an error.</summary>
    public void ShowError(string message, float delay) => Show(message, delay, ToastKind.Failure);

    /// <summary>A gateway reply's message: the text alone, the icon telling its status.</summary>
    public void ShowStatus(string? status, string message, float delay) => Show(message, delay, ToastTimes.KindOfStatus(status));

    public ToastKind Kind { get; private set; }

    public bool ShowsError => Kind == ToastKind.Failure;

    private void Show(string message, float delay, ToastKind kind)
    {
        if (string.IsNullOrEmpty(message)) return;
        Kind = kind;
        ShowSelfClosing(m_MessageTextLabel, message, delay);
    }

    /// <summary>Waits the animation's delay + duration + <paramref name="delay"/> seconds, then closes.</summary>
    public System.Collections.IEnumerator HideMessage(float delay) => HideAfter(delay);
}
