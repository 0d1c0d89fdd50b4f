using System.Numerics;

namespace Tavren.Engine.UI;

public enum ScrollDirection { Vertical, Horizontal }

/// <summary>
/// On a viewport node: a "Content" child whose active rows are placed one after another by their
/// size (every frame), scrolled by <see cref="ScrollOffset"/>. The backend clips drawing to the viewport.
/// </summary>
public class ScrollList : Behaviour
{
    private GameObject? m_content;
    private float m_offset;

    /// <summary>The node the rows are children of (created with the list).</summary>
    public GameObject Content
    {
        get
        {
            if (m_content == null || m_content.IsDestroyed)
            {
                m_content = GameObject.Find("Content") ?? new GameObject("Content", GameObject);
            }
            return m_content;
        }
    }

    public ScrollDirection Direction { get; set; } = ScrollDirection.Vertical;
    /// <summary>Gap between rows (px).</summary>
    public float Spacing { get; set; }
    /// <summary>Space before the first and after the last row (px).</summary>
    public float Padding { get; set; }
    /// <summary>Rows shorter together than the viewport sit in its middle, not at its start.</summary>
    public bool CentreShortContent { get; set; }
    /// <summary>The scroll bar's thumb (scene data; optional): sized and placed along the list's
    /// edge to show the part in view, shown only while the rows do not fit.</summary>
    public GameObject? Thumb { get; set; }
    /// <summary>The track under the thumb, shown with it (optional).</summary>
    public GameObject? Track { get; set; }
    /// <summary>Shortest thumb (px), so a long list's thumb stays easy to see.</summary>
    public float MinThumb { get; set; } = 28f;

    /// <summary>Pixels per wheel notch, used by the backend.</summary>
    public float WheelStep { get; set; } = 60;

    /// <summary>Length of the rows along the direction, with spacing and padding.</summary>
    public float ContentLength
    {
        get
        {
            var rows = Content.ChildList;
            float len = 0;
            int n = 0;
            for (int i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                if (!r.ActiveSelf || r.IsDestroyed) continue;
                len += Along(r.Size * new Vector2(r.Scale.X, r.Scale.Y));
                n++;
            }
            if (n > 1) len += Spacing * (n - 1);
            return len + 2 * Padding;
        }
    }

    /// <summary>The viewport's length along the direction.</summary>
    public float ViewportLength => Along(GameObject.Size);

    public float MaxScrollOffset => MathF.Max(0, ContentLength - ViewportLength);

    /// <summary>How far the content is scrolled (px), clamped to 0..<see cref="MaxScrollOffset"/>.</summary>
    public float ScrollOffset
    {
        get => m_offset;
        set
        {
            m_offset = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, MaxScrollOffset);
            Layout();
        }
    }

    public void ScrollBy(float delta) => ScrollOffset = m_offset + delta;
    public void ScrollToStart() => ScrollOffset = 0;
    public void ScrollToEnd() => ScrollOffset = MaxScrollOffset;

    protected override void Awake() => _ = Content;

    protected override void LateUpdate() => Layout();

    /// <summary>Places the rows now (also done every frame).</summary>
    public void Layout()
    {
        var content = Content;
        float total = ContentLength;
        float view = ViewportLength;
        float max = MathF.Max(0, total - view);
        if (m_offset > max) m_offset = max;
        bool vertical = Direction == ScrollDirection.Vertical;
        var vsize = GameObject.Size;
        content.Size = vertical ? new Vector2(vsize.X, total) : new Vector2(total, vsize.Y);
        float centreAlong = CentreShortContent && total < view ? 0 : -view / 2 + total / 2 - m_offset;
        content.Position = vertical ? new Vector2(0, centreAlong) : new Vector2(centreAlong, 0);

        float cursor = -total / 2 + Padding;
        var rows = content.ChildList;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (!r.ActiveSelf || r.IsDestroyed) continue;
            float len = Along(r.Size * new Vector2(r.Scale.X, r.Scale.Y));
            float c = cursor + len / 2;
            r.Position = vertical ? new Vector2(r.Position.X, c) : new Vector2(c, r.Position.Y);
            cursor += len + Spacing;
        }
        PlaceThumb(total, view, max);
    }

    private void PlaceThumb(float total, float view, float max)
    {
        if (Thumb == null) return;
        bool shown = max > 0.5f;
        if (Thumb.ActiveSelf != shown) Thumb.SetActive(shown);
        if (Track != null && Track.ActiveSelf != shown) Track.SetActive(shown);
        if (!shown) return;
        float length = MathF.Min(view, MathF.Max(MinThumb, view * view / total));
        float along = -view / 2 + length / 2 + (view - length) * (m_offset / max);
        bool vertical = Direction == ScrollDirection.Vertical;
        var size = Thumb.Size;
        Thumb.Size = vertical ? new Vector2(size.X, length) : new Vector2(length, size.Y);
        var at = Thumb.Position;
        Thumb.Position = vertical ? new Vector2(at.X, along) : new Vector2(along, at.Y);
    }

    private float Along(Vector2 v) => Direction == ScrollDirection.Vertical ? MathF.Abs(v.Y) : MathF.Abs(v.X);
}
