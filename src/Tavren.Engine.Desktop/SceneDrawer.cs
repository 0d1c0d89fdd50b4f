/*
 * Turns a built snapshot into sink calls in one pass over its node list, so list order is paint
 * order and later nodes cover earlier ones. Draw sets the clip per node and hands it to DrawNode,
 * which picks out the node's components and passes them to DrawImage, DrawLabel and
 * DrawInputField. Rects, scales and opacity arrive already worked out; font sizes, radii and
 * padding are scaled here. The scratch lists and the current sink are instance state, so one
 * instance can run only one Draw at a time. CaretClock has to be set before Draw for the caret to
 * blink.
 */
using System.Numerics;
using Tavren.Engine.UI;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Draws a flattened tree: for each node its image, then its label, then its input field's text,
/// parents before children, every colour multiplied by the group opacity, clipped to scroll lists.
/// </summary>
internal sealed class SceneDrawer
{
    public static readonly Color FocusColor = new(90, 170, 255, 255);

    /// <summary>Behind a field's selected text.</summary>
    public static readonly Color SelectionColor = new(90, 170, 255, 110);

    /// <summary>The frame of a field under the pointer, paler than the focus frame.</summary>
    public static readonly Color HoverColor = new(150, 200, 255, 200);
    /// <summary>
    /// Unscaled; DrawInputField multiplies it by the node's horizontal scale and takes it off both
    /// sides.
    /// </summary>
    public const float InputPadding = 10f;

    /// <summary>
    /// Scratch for the label being drawn: BreakLines clears and refills it, so its contents last
    /// only until the next label.
    /// </summary>
    private readonly List<string> m_lines = [];
    /// <summary>
    /// Scratch points, filled by FillGeometry and handed straight to sink.Fan; the next fan reuses
    /// the same list.
    /// </summary>
    private readonly List<Vector2> m_fan = [];
    /// <summary>
    /// Keeps one measuring delegate per size and weight, so labels do not allocate a new closure on
    /// each frame.
    /// </summary>
    private readonly Dictionary<(float Size, bool Bold), Func<string, float>> m_measurers = [];
    /// <summary>
    /// Read by the cached measurers when they run, not when they are made, so they follow whichever
    /// sink Draw was last given.
    /// </summary>
    private IDrawSink? m_sink;

    /// <summary>Seconds on the clock the caret blinks by.</summary>
    public float CaretClock { get; set; }

    public void Draw(TreeSnapshot snapshot, IDrawSink sink)
    {
        m_sink = sink;
        RectF? currentClip = null;
        // Puts the sink in step with currentClip, which lets the loop skip SetClip while
        // neighbouring nodes share a clip.
        sink.SetClip(null);
        var nodes = snapshot.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            DrawnNode n = nodes[i];
            // Depth 0 means no scroll list above the node; its Clip is then just the canvas, so no
            // clip is set.
            RectF? clip = n.ClipDepth == 0 ? null : n.Clip;
            if (clip != currentClip)
            {
                sink.SetClip(clip);
                currentClip = clip;
            }

            // Skipping a node does not skip its children, which have their own entries and are
            // tested by themselves. A node without width is exempt from the clip test because its
            // label can still show: BreakLines does not wrap at width 0.
            if (n.Alpha <= 0f || (clip is { } c && c.Intersect(n.Rect).IsEmpty && n.Rect.W > 0f))
            {
                continue;
            }

            DrawNode(n, sink);
        }

        if (currentClip is not null)
        {
            sink.SetClip(null);
        }
    }

    private void DrawNode(DrawnNode n, IDrawSink sink)
    {
        var components = n.Node.Components;
        Image? image = null;
        Label? label = null;
        InputField? field = null;
        Button? button = null;
        Toggle? toggle = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { Enabled: true, IsDestroyed: false } im:
                    // The first enabled image and label win, while for fields, buttons and toggles
                    // the last enabled one wins.
                    image ??= im;
                    break;
                case Label { Enabled: true, IsDestroyed: false } lb:
                    label ??= lb;
                    break;
                case InputField { Enabled: true, IsDestroyed: false } f:
                    field = f;
                    break;
                case Button { Enabled: true, IsDestroyed: false } b:
                    button = b;
                    break;
                case Toggle { Enabled: true, IsDestroyed: false } t:
                    toggle = t;
                    break;
            }
        }

        if (image is not null)
        {
            Color tint = image.Color;
            // A null TargetImage stands for the node's first image. A button that targets this
            // image takes precedence, so the two state colours are never both applied to it.
            if (button is not null && (button.TargetImage ?? image) == image)
            {
                tint = Multiply(tint, button.CurrentColor);
            }
            else if (toggle is not null && (toggle.TargetImage ?? image) == image)
            {
                tint = Multiply(tint, toggle.CurrentColor);
            }

            DrawImage(image, n.Rect, n.Scale, tint.MultiplyAlpha(n.Alpha), sink);
        }

        // A button's image elsewhere in the tree still shows the button's state.
        if (button?.TargetImage is { } target && target != image && target.GameObject == n.Node)
        {
            // Reached only for a further image on this same node, which is why the node's own rect
            // and scale fit it.
            DrawImage(target, n.Rect, n.Scale, Multiply(target.Color, button.CurrentColor).MultiplyAlpha(n.Alpha), sink);
        }

        // Likewise a tab whose state image is not the node's first one.
        if (toggle?.TargetImage is { } tab && tab != image && tab.GameObject == n.Node)
        {
            DrawImage(tab, n.Rect, n.Scale, Multiply(tab.Color, toggle.CurrentColor).MultiplyAlpha(n.Alpha), sink);
        }

        if (label is not null && label.Text.Length > 0)
        {
            DrawLabel(label, n.Rect, n.Scale, n.Alpha, sink);
        }

        if (field is not null)
        {
            DrawInputField(field, n, sink);
        }
    }

    internal static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private void DrawImage(Image image, RectF rect, Vector2 scale, Color tint, IDrawSink sink)
    {
        if (tint.A == 0 || rect.IsEmpty)
        {
            return;
        }

        Sprite? sprite = image.Sprite;
        bool textured = sprite is not null && sink.CanDraw(sprite);
        if (sprite is not null && !textured)
        {
            // A picture this backend does not have: draw nothing rather than a blank box.
            return;
        }

        // Fits the picture inside the box, centred: 100x50 in an 80x80 box gives k = min(0.8, 1.6)
        // = 0.8, so 80x40. Fill and corners below then work on the shrunken rect.
        if (textured && image.PreserveAspect && sprite!.Width > 0 && sprite.Height > 0)
        {
            float k = MathF.Min(rect.W / sprite.Width, rect.H / sprite.Height);
            rect = RectF.FromCenter(rect.Center, new Vector2(sprite.Width * k, sprite.Height * k));
        }

        // The rect is already scaled but the radius is not. The smaller factor is used under
        // uneven scaling, and Abs keeps the radius positive on mirrored nodes.
        float radius = image.CornerRadius * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        // A round image (corner radius of half its side) sweeps a round sector, not the square.
        bool round = radius > 0.5f && radius >= MathF.Min(rect.W, rect.H) / 2f - 0.5f;
        // Rounding can reach 0 or 1: 0.999 over 100 pixels becomes 1, which fails the guards below
        // and draws the whole image.
        float amount = FillSteps(image.FillMethod, image.FillAmount, rect, round);
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal or FillMethod.Vertical when amount < 1f:
            {
                if (amount <= 0f)
                {
                    return;
                }

                // The same fractions place the part in the rect and select the part of the
                // picture, so a fill uncovers the picture instead of squeezing it. A uv width of
                // 0.25 on a 200 pixel rect gives 50 pixels.
                RectF uv = image.FillMethod == FillMethod.Horizontal
                    ? FillGeometry.Horizontal(amount, image.FillReverse)
                    : FillGeometry.Vertical(amount, image.FillReverse);
                var part = new RectF(rect.X + uv.X * rect.W, rect.Y + uv.Y * rect.H, uv.W * rect.W, uv.H * rect.H);
                if (textured)
                {
                    sink.Sprite(sprite!, part, uv, tint);
                }
                else
                {
                    // A thin remainder cannot hold the full radius: a part 4 pixels wide with
                    // radius 10 is drawn with 2.
                    sink.Rect(part, MathF.Min(radius, MathF.Min(part.W, part.H) / 2f), tint);
                }

                return;
            }

            case FillMethod.Radial360 when amount < 1f:
                int triangles = round
                    ? FillGeometry.RadialRound(amount, image.FillReverse, m_fan)
                    : FillGeometry.Radial(amount, image.FillReverse, m_fan);
                if (triangles > 0)
                {
                    sink.Fan(textured ? sprite : null, rect, m_fan, tint);
                }

                // Returns even with no triangles, or an empty sweep would fall through and draw
                // the full image.
                return;
        }

        // The corner radii go in as fractions of the width and height, and the detail grows with
        // the radius: 15 gives 5, held between 3 and 10.
        if (textured && radius > 0.5f)
        {
            // A picture with rounded corners: the rounded shape, textured.
            FillGeometry.RoundedRect(radius / rect.W, radius / rect.H, Math.Clamp((int)(radius / 3f), 3, 10), m_fan);
            sink.Fan(sprite, rect, m_fan, tint);
        }
        else if (textured)
        {
            sink.Sprite(sprite!, rect, new RectF(0, 0, 1, 1), tint);
        }
        else
        {
            sink.Rect(rect, radius, tint);
        }
    }

    /// <summary>
    /// The fill amount to the nearest step a pixel shows: the moving edge of a bar goes whole
    /// pixels, the end of a sweep a pixel along the border. A timer draining its fill then
    /// looks the same for several frames in a row, and those frames are not drawn again.
    /// </summary>
    internal static float FillSteps(FillMethod method, float amount, RectF rect, bool round)
    {
        // For a sweep this is the border length: pi times the diameter for a round image, four
        // sides for a square one.
        float steps = method switch
        {
            FillMethod.Horizontal => rect.W,
            FillMethod.Vertical => rect.H,
            FillMethod.Radial360 => (round ? MathF.PI : 4f) * MathF.Max(rect.W, rect.H),
            _ => 0f,
        };
        // Exact ends stay exact, and the 0 steps of other fill methods never reach the division.
        if (steps < 1f || amount <= 0f || amount >= 1f)
        {
            return amount;
        }

        // A width of 99.5 gives 100 steps, so 0.503 becomes 50 / 100 = 0.5.
        steps = MathF.Ceiling(steps);
        return MathF.Round(amount * steps) / steps;
    }

    private Func<string, float> Measurer(float size, bool bold)
    {
        if (!m_measurers.TryGetValue((size, bold), out var m))
        {
            // Sizes include the node's scale, so an animated scale would add keys without end.
            // Clearing only costs making the delegates again.
            if (m_measurers.Count > 64)
            {
                m_measurers.Clear();
            }

            m = s => m_sink!.MeasureText(s, size, bold);
            m_measurers[(size, bold)] = m;
        }

        return m;
    }

    private void DrawLabel(Label label, RectF rect, Vector2 scale, float alpha, IDrawSink sink)
    {
        Color color = label.Color.MultiplyAlpha(alpha);
        if (color.A == 0)
        {
            return;
        }

        // Text follows the vertical scale alone, while wrapping uses the scaled width of the rect.
        float size = label.FontSize * MathF.Abs(scale.Y);
        if (size < 1f)
        {
            return;
        }

        Func<string, float> measure = Measurer(size, label.Bold);
        // Lines are measured at the final pixel size, the one they are drawn at, so the breaks
        // match the drawn widths.
        TextLayout.BreakLines(label.Text, rect.W, label.Wrap, measure, m_lines);
        float lineHeight = FontLibrary.LineHeight(size);
        float blockHeight = lineHeight * m_lines.Count;
        // A block taller than the rect spills over: centred, 30 pixels of text in a height of 20
        // starts 5 above the top.
        float y = label.VerticalAlignment switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y + (rect.H - blockHeight) / 2f,
        };

        Color outline = label.OutlineColor.MultiplyAlpha(alpha);
        float o = MathF.Max(1f, size / 24f);
        foreach (string line in m_lines)
        {
            if (line.Length > 0)
            {
                float w = measure(line);
                float x = label.Alignment switch
                {
                    TextAlign.Left => rect.X,
                    TextAlign.Right => rect.Right - w,
                    _ => rect.X + (rect.W - w) / 2f,
                };

                // Whole pixels keep small text crisp.
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                if (label.Outline)
                {
                    // Four shifted copies make the outline; they come before the fill so that it
                    // lies on top.
                    sink.Text(line, at + new Vector2(-o, 0), size, label.Bold, outline);
                    sink.Text(line, at + new Vector2(o, 0), size, label.Bold, outline);
                    sink.Text(line, at + new Vector2(0, -o), size, label.Bold, outline);
                    sink.Text(line, at + new Vector2(0, o), size, label.Bold, outline);
                }

                sink.Text(line, at, size, label.Bold, color);
            }

            // Empty lines advance too. y keeps its fraction and is rounded per line, so errors do
            // not add up: a height of 14.4 puts lines at 0, 14 and 29.
            y += lineHeight;
        }
    }

    private void DrawInputField(InputField field, DrawnNode n, IDrawSink sink)
    {
        RectF rect = n.Rect;
        float size = field.FontSize * MathF.Abs(n.Scale.Y);
        float pad = InputPadding * MathF.Abs(n.Scale.X);
        bool focused = field.IsFocused;
        bool placeholder = field.Text.Length == 0;
        // Focus hides the placeholder, leaving only the caret in an empty field.
        string text = placeholder ? (focused ? "" : field.Placeholder) : field.DisplayText;
        Color color = (placeholder ? field.PlaceholderColor : field.TextColor).MultiplyAlpha(n.Alpha);
        if (!field.Interactable)
        {
            color = color.MultiplyAlpha(0.6f);
        }

        // The frame is drawn before the clip narrows to the padded interior, which would cut it
        // off.
        if (focused)
        {
            sink.RectOutline(rect, 6f * MathF.Abs(n.Scale.Y), 2f, FocusColor.MultiplyAlpha(n.Alpha));
        }
        else if (field.IsHovered && UIInteraction.CanInteract(field, field.Interactable))
        {
            sink.RectOutline(rect, 6f * MathF.Abs(n.Scale.Y), 1.5f, HoverColor.MultiplyAlpha(n.Alpha));
        }

        RectF inner = new(rect.X + pad, rect.Y, MathF.Max(0f, rect.W - 2f * pad), rect.H);
        // Intersecting with the scroll list's clip keeps the text of a half-scrolled field inside
        // the list.
        RectF clip = n.ClipDepth == 0 ? inner : n.Clip.Intersect(inner);
        // Decides the scroll below: with an inner width of 100, text of 150 shifts left by 52,
        // leaving 2 pixels for the caret. Up to 98 it does not move.
        float width = text.Length > 0 ? sink.MeasureText(text, size, false) : 0f;

        // Long text scrolls left so its end (where the caret is) stays in view.
        float x = inner.X + MathF.Min(0f, inner.W - width - 2f);
        float y = MathF.Round(rect.Y + (rect.H - FontLibrary.LineHeight(size)) / 2f);
        sink.SetClip(clip);
        if (field.AllSelected && focused && !placeholder)
        {
            // the selected text sits on the selection colour
            sink.Rect(new RectF(MathF.Round(x), y, width, FontLibrary.LineHeight(size)), 2f, SelectionColor.MultiplyAlpha(n.Alpha));
        }

        if (text.Length > 0)
        {
            sink.Text(text, new Vector2(MathF.Round(x), y), size, false, color);
        }

        if (focused && CaretVisible(CaretClock))
        {
            float cx = MathF.Round(x + (placeholder ? 0f : width) + 1f);
            sink.Rect(new RectF(cx, y + size * 0.1f, MathF.Max(1f, size / 14f), size * 1.0f), 0f, field.TextColor.MultiplyAlpha(n.Alpha));
        }

        // Draw's currentClip knows nothing of the narrower clip, so it must be put back here, or
        // following nodes with the same clip would be cut to this field.
        sink.SetClip(n.ClipDepth == 0 ? null : n.Clip);
    }

    /// <summary>The caret blinks: half a second on, half a second off.</summary>
    public static bool CaretVisible(float seconds) => seconds % 1f < 0.5f;
}
