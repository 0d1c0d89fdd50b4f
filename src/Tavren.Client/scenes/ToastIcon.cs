using System.Numerics;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Scenes;

/// <summary>
/// The icon at the toast's left: a tick on green for a reply whose status is "success", a cross
/// on red for "error" or "fail" and for a message the toast was given as an error, and an "i" on
/// blue for every other message. The toast tells it the kind (<see cref="Tavren.Core.IToast.Kind"/>);
/// its text carries no status.
/// </summary>
public sealed class ToastIcon : Behaviour
{
    public Label? message;
    public Image? disc;
    public Label? glyph;

    public static readonly Color SuccessColor = Color.FromHex("#2FA35A");
    public static readonly Color FailureColor = Color.FromHex("#C8413A");
    public static readonly Color InfoColor = Color.FromHex("#2F6FB5");

    private string? m_seen;
    private ToastKind m_seenKind;
    private Tavren.Core.IToast? m_box;

    protected override void LateUpdate()
    {
        m_box ??= GetComponent<Tavren.Core.IToast>();
        var kind = m_box?.Kind ?? ToastKind.Info;
        if (message == null || (ReferenceEquals(message.Text, m_seen) && kind == m_seenKind)) return;
        m_seen = message.Text;
        m_seenKind = kind;
        if (disc != null) disc.Color = kind switch { ToastKind.Success => SuccessColor, ToastKind.Failure => FailureColor, _ => InfoColor };
        if (glyph != null) glyph.Text = kind switch { ToastKind.Success => "✓", ToastKind.Failure => "✕", _ => "i" };
    }

    /// <summary>Diameter of the icon's disc.</summary>
    public const float Disc = 40f;

    /// <summary>Puts the icon at the left of a toast of <paramref name="size"/> and narrows the text beside it.</summary>
    public static ToastIcon Add(GameObject toast, Label message, Vector2 size)
    {
        var at = new Vector2(-size.X / 2 + 14 + Disc / 2, 0);
        var disc = Theme.Box("Icon", toast, at, new Vector2(Disc, Disc), InfoColor, Disc / 2);
        var glyph = Theme.Text(disc.GameObject, "Glyph", "i", new Vector2(0, -1), new Vector2(Disc, Disc), Theme.FontBody, Color.White, bold: true);
        var text = message.GameObject;
        var room = Disc + 16;
        text.Position += new Vector2(room / 2, 0);
        text.Size = new Vector2(Math.Min(text.Size.X, size.X - 2 * room), text.Size.Y);
        var icon = toast.AddComponent<ToastIcon>();
        icon.message = message;
        icon.disc = disc;
        icon.glyph = glyph;
        return icon;
    }
}
