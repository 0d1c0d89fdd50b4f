namespace Tavren.Engine.UI;

public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A text label.</summary>
public class Label : Behaviour
{
    private string m_text = "";

    public string Text { get => m_text; set => m_text = value ?? ""; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Font size in design pixels.</summary>
    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;
    /// <summary>Same as <see cref="VerticalAlignment"/>.</summary>
    public VerticalAlign VerticalAlign { get => VerticalAlignment; set => VerticalAlignment = value; }
    public bool Wrap { get; set; }
    /// <summary>Draw a thin dark outline around the glyphs.</summary>
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 200);
    public float Alpha { get => Color.A / 255f; set => Color = Color.WithAlpha(value); }
}

/// <summary>A picture (or a plain colour rectangle when it has no sprite) with a fill amount and tint.</summary>
public class Image : Behaviour
{
    private float m_fill = 1f;

    public Sprite? Sprite { get; set; }
    /// <summary>Tint (colour of the rectangle without a sprite).</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>0..1, how much of the picture is drawn along <see cref="FillMethod"/>.</summary>
    public float FillAmount { get => m_fill; set => m_fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>Horizontal fill from the right, vertical fill from the top, radial fill counter-clockwise.</summary>
    public bool FillReverse { get; set; }
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Tint alpha as 0..1.</summary>
    public float Alpha { get => Color.A / 255f; set => Color = Color.WithAlpha(value); }
}

/// <summary>Opacity and interactivity of a whole subtree.</summary>
public class CanvasGroup : Behaviour
{
    private float m_alpha = 1f;

    /// <summary>Multiplies the drawing of the subtree (0..1).</summary>
    public float Alpha { get => m_alpha; set => m_alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Product of the alphas of the enabled groups on the node and its ancestors.</summary>
    public static float GroupAlpha(GameObject node)
    {
        float a = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed) a *= g.m_alpha;
        }
        return a;
    }

    /// <summary>False when an enabled group on the node or an ancestor is not interactable or does not block raycasts.</summary>
    public static bool AllowsInteraction(GameObject node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed && (!g.Interactable || !g.BlocksRaycasts)) return false;
        }
        return true;
    }
}
