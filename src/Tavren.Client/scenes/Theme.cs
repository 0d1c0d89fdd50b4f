using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.Tweening;
using Tavren.Engine.UI;

namespace Tavren.Scenes;

/// <summary>
/// The one look of the game: colours, font sizes, spacing and the factory helpers every scene
/// builds its panels, labels, buttons, inputs, tabs and lists with. Positions are design pixels
/// (1280x720), a node's centre relative to its parent's centre.
/// </summary>
public static class Theme
{
    // ---- colours -------------------------------------------------------------------------
    /// <summary>Window background behind everything (deep night blue).</summary>
    public static readonly Color Background = Color.FromHex("#0B1626");
    /// <summary>Second background tone for bands and vignettes.</summary>
    public static readonly Color BackgroundGlow = Color.FromHex("#13294A");
    /// <summary>Card-table felt.</summary>
    public static readonly Color Felt = Color.FromHex("#0E5A3A");
    public static readonly Color FeltDark = Color.FromHex("#0A3F29");
    /// <summary>Dialog body.</summary>
    public static readonly Color PanelBody = Color.FromHex("#172A45");
    /// <summary>Dialog header band and raised areas.</summary>
    public static readonly Color PanelHeader = Color.FromHex("#22406B");
    /// <summary>Rim drawn behind a panel (a slightly larger rounded rectangle).</summary>
    public static readonly Color PanelRim = Color.FromHex("#C9A227");
    /// <summary>List rows and sunken areas.</summary>
    public static readonly Color Row = Color.FromHex("#1E355A");
    public static readonly Color RowAlt = Color.FromHex("#26426E");
    /// <summary>Gold: titles, highlights, the main call to action.</summary>
    public static readonly Color Accent = Color.FromHex("#F6D247");
    public static readonly Color AccentDark = Color.FromHex("#B8901A");
    /// <summary>Green buttons (confirm, play).</summary>
    public static readonly Color Primary = Color.FromHex("#2FA35A");
    /// <summary>Blue buttons (secondary actions, tabs).</summary>
    public static readonly Color Secondary = Color.FromHex("#2F6FB5");
    /// <summary>Red buttons (logout, no, close).</summary>
    public static readonly Color Danger = Color.FromHex("#C8413A");
    public static readonly Color Disabled = Color.FromHex("#55657A");
    public static readonly Color TextLight = Color.FromHex("#FFFFFF");
    public static readonly Color TextMuted = Color.FromHex("#A6CDE9");
    public static readonly Color TextDark = Color.FromHex("#1A1A1A");
    public static readonly Color Win = Color.FromHex("#F6D247");
    public static readonly Color Lose = Color.FromHex("#A6CDE9");
    public static readonly Color InputBack = Color.FromHex("#0C1930");
    /// <summary>Half-transparent black laid over the screen behind modal dialogs.</summary>
    public static readonly Color Overlay = new(0, 0, 0, 150);
    /// <summary>Toast background.</summary>
    public static readonly Color Toast = new(12, 22, 40, 235);

    // ---- fonts ---------------------------------------------------------------------------
    public const int FontHuge = 56;
    public const int FontTitle = 40;
    public const int FontHeading = 30;
    public const int FontButton = 24;
    public const int FontBody = 22;
    public const int FontSmall = 18;

    // ---- spacing -------------------------------------------------------------------------
    public const float Gap = 12f;
    public const float Pad = 24f;
    public const float Corner = 16f;
    public const float ButtonHeight = 56f;
    public const float InputHeight = 52f;
    public const float RowHeight = 72f;
    public const float HeaderHeight = 64f;
    /// <summary>Width of the rim around framed panels.</summary>
    public const float Rim = 3f;

    /// <summary>Design resolution.</summary>
    public static readonly Vector2 Screen = new(1280, 720);

    /// <summary>Position of a scene's root node (the canvas centre).</summary>
    public static readonly Vector2 RootPosition = Vector2.Zero;

    /// <summary>Opening/closing animation of dialogs.</summary>
    public const float DialogDuration = 0.22f;

    // ---- factory helpers -----------------------------------------------------------------

    /// <summary>A bare node.</summary>
    public static GameObject Node(string name, GameObject? parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent) { Position = position, Size = size };
        return go;
    }

    /// <summary>A coloured, rounded rectangle.</summary>
    public static Image Box(string name, GameObject? parent, Vector2 position, Vector2 size, Color color, float corner = Corner)
    {
        var go = Node(name, parent, position, size);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = corner;
        return img;
    }

    /// <summary>
    /// A framed panel: a gold rim (child "Rim" drawn first) under the body colour. Returns the
    /// panel node; put content under it.
    /// </summary>
    public static GameObject Panel(string name, GameObject? parent, Vector2 position, Vector2 size, Color? body = null, bool rim = true)
    {
        var go = Node(name, parent, position, size);
        if (rim)
        {
            var r = Box("Rim", go, Vector2.Zero, size + new Vector2(Rim * 2, Rim * 2), PanelRim, Corner + Rim);
            r.GameObject.SetSiblingIndex(0);
        }
        var bodyImg = Box("Body", go, Vector2.Zero, size, body ?? PanelBody, Corner);
        _ = bodyImg;
        return go;
    }

    /// <summary>A header band with a title at the top of a panel of the given size.</summary>
    public static Label Header(GameObject panel, string title, float width, float panelHeight)
    {
        var band = Box("Header", panel, new Vector2(0, -panelHeight / 2 + HeaderHeight / 2), new Vector2(width, HeaderHeight), PanelHeader, Corner);
        return Text(band.GameObject, "Title", title, Vector2.Zero, new Vector2(width - 2 * Pad, HeaderHeight), FontHeading, Accent, bold: true);
    }

    /// <summary>A text label.</summary>
    public static Label Text(GameObject parent, string name, string text, Vector2 position, Vector2 size,
        int fontSize = FontBody, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var go = Node(name, parent, position, size);
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color ?? TextLight;
        l.Alignment = align;
        l.Bold = bold;
        return l;
    }

    /// <summary>
    /// A rounded button with a centred label (child "Text"). Its face is white, tinted by the
    /// button's state colours (normal <paramref name="color"/>, lighter on hover, darker pressed).
    /// </summary>
    public static Button Button(GameObject parent, string name, string text, Vector2 position, Vector2 size,
        Color? color = null, int fontSize = FontButton, Action? onClick = null)
    {
        var c = color ?? Primary;
        // the button's state colours tint a white face, so hovering can lighten it
        var img = Box(name, parent, position, size, Color.White, Math.Min(Corner, size.Y / 2));
        var b = img.GameObject.AddComponent<Button>();
        b.TargetImage = img;
        b.NormalColor = c;
        b.HoverColor = Lighten(c, 0.15f);
        b.PressedColor = Lighten(c, -0.2f);
        b.DisabledColor = Disabled;
        Text(img.GameObject, "Text", text, Vector2.Zero, size, fontSize, c.Equals(Accent) ? TextDark : TextLight, bold: true);
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round close button ("X") for the top-right corner of a panel.</summary>
    public static Button CloseButton(GameObject panel, Vector2 panelSize, Action onClick)
    {
        return Button(panel, "Btn Close", "X", new Vector2(panelSize.X / 2 - 34, -panelSize.Y / 2 + 32), new Vector2(44, 44), Danger, FontButton, onClick);
    }

    /// <summary>An input field with a dark rounded background and a placeholder.</summary>
    public static InputField Input(GameObject parent, string name, string placeholder, Vector2 position, Vector2 size, bool password = false)
    {
        var img = Box(name, parent, position, size, InputBack, 10);
        var f = img.GameObject.AddComponent<InputField>();
        f.Placeholder = placeholder;
        f.IsPassword = password;
        f.FontSize = FontBody;
        f.TextColor = TextLight;
        return f;
    }

    /// <summary>A tab toggle (with label child "Text") in a toggle group.</summary>
    public static Toggle Tab(GameObject parent, string name, string text, Vector2 position, Vector2 size, ToggleGroup? group)
    {
        var img = Box(name, parent, position, size, Secondary, 10);
        var t = img.GameObject.AddComponent<Toggle>();
        if (group != null) t.Group = group;
        Text(img.GameObject, "Text", text, Vector2.Zero, size, FontBody, TextLight, bold: true);
        t.OnValueChanged.AddListener(on => img.Color = on ? AccentDark : Secondary);
        return t;
    }

    /// <summary>A vertical scroll list; put rows under the returned list's Content.</summary>
    public static ScrollList List(GameObject parent, string name, Vector2 position, Vector2 size, float spacing = 8f,
        ScrollDirection direction = ScrollDirection.Vertical)
    {
        var back = Box(name, parent, position, size, Color.FromHex("#08111F"), 10);
        var list = back.GameObject.AddComponent<ScrollList>();
        list.Direction = direction;
        list.Spacing = spacing;
        list.Padding = 6f;
        ScrollBar(list, size, direction == ScrollDirection.Vertical);
        return list;
    }

    /// <summary>Colours of a list's scroll bar: the track and the thumb.</summary>
    public static readonly Color ScrollTrack = new(255, 255, 255, 22);
    public static readonly Color ScrollThumb = Color.FromHex("#6C8FBF");
    public const float ScrollBarWidth = 6f;

    /// <summary>
    /// A thin scroll bar along the list's right edge (vertical) or bottom edge (horizontal),
    /// shown by the list while its rows do not fit.
    /// </summary>
    private static void ScrollBar(ScrollList list, Vector2 size, bool vertical)
    {
        var node = list.GameObject;
        var trackAt = vertical ? new Vector2(size.X / 2 - ScrollBarWidth / 2 - 3, 0) : new Vector2(0, size.Y / 2 - ScrollBarWidth / 2 - 3);
        var trackSize = vertical ? new Vector2(ScrollBarWidth, size.Y - 8) : new Vector2(size.X - 8, ScrollBarWidth);
        var track = Box("Scroll Track", node, trackAt, trackSize, ScrollTrack, ScrollBarWidth / 2);
        var thumb = Box("Scroll Thumb", node, trackAt, trackSize, ScrollThumb, ScrollBarWidth / 2);
        track.GameObject.SetActive(false);
        thumb.GameObject.SetActive(false);
        list.Track = track.GameObject;
        list.Thumb = thumb.GameObject;
    }

    /// <summary>
    /// The opening animation of a dialog: a scale pop from almost nothing to full size. Played
    /// backwards it closes the dialog.
    /// </summary>
    public static TweenScale PopTween(GameObject panel, float duration = DialogDuration, float delay = 0f)
    {
        var t = panel.AddComponent<TweenScale>();
        t.From = new Vector3(0.6f, 0.6f, 1f);
        t.To = Vector3.One;
        t.Duration = duration;
        t.Delay = delay;
        t.Ease = Ease.OutBack;
        return t;
    }

    /// <summary>A full-screen half-transparent shade that also swallows clicks behind a modal dialog.</summary>
    public static Image Shade(GameObject parent, Color? color = null)
    {
        var img = Box("Shade", parent, Vector2.Zero, Screen * 2, color ?? Overlay, 0);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetImage = null;
        return img;
    }

    /// <summary>The colour lighter (amount &gt; 0) or darker (amount &lt; 0).</summary>
    public static Color Lighten(Color c, float amount)
    {
        static byte Mix(byte v, float a) => a >= 0
            ? (byte)Math.Clamp(v + (255 - v) * a, 0, 255)
            : (byte)Math.Clamp(v * (1 + a), 0, 255);
        return new Color(Mix(c.R, amount), Mix(c.G, amount), Mix(c.B, amount), c.A);
    }
}
