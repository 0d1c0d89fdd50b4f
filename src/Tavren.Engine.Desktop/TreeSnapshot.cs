using System.Numerics;
using Tavren.Engine.UI;

namespace Tavren.Engine.Desktop;

/// <summary>One node as it is drawn: its rectangle on the canvas, inherited scale, opacity and clip.</summary>
internal readonly record struct DrawnNode(GameObject Node, RectF Rect, Vector2 Scale, float Alpha, RectF Clip, int ClipDepth);

/// <summary>
/// The active tree flattened in drawing order (parents before children, siblings in order), with
/// layout, group opacity and scroll-list clipping worked out once per frame. The drawer and the
/// pointer hit test both read it, so a click lands on what is on screen.
/// </summary>
internal sealed class TreeSnapshot
{
    public static readonly RectF Canvas = new(0, 0, Letterbox.DesignWidthPx, Letterbox.DesignHeightPx);

    private readonly List<DrawnNode> m_nodes = [];

    public IReadOnlyList<DrawnNode> Nodes => m_nodes;

    public void Build() => Build(Objects.Roots);

    public void Build(IReadOnlyList<GameObject> roots)
    {
        m_nodes.Clear();
        Vector2 canvasCenter = Canvas.Center;
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], canvasCenter, Vector2.One, 1f, Canvas, 0);
        }
    }

    private void Visit(GameObject node, Vector2 parentCenter, Vector2 parentScale, float parentAlpha, RectF clip, int clipDepth)
    {
        if (node.IsDestroyed || !node.ActiveInHierarchy)
        {
            return;
        }

        Vector2 center = parentCenter + node.Position * parentScale;
        Vector2 scale = parentScale * new Vector2(node.Scale.X, node.Scale.Y);
        RectF rect = RectF.FromCenter(center, node.Size * scale);
        float alpha = parentAlpha;
        bool clipsChildren = false;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true, IsDestroyed: false } group:
                    alpha *= group.Alpha;
                    break;
                case ScrollList { Enabled: true, IsDestroyed: false }:
                    clipsChildren = true;
                    break;
            }
        }

        m_nodes.Add(new DrawnNode(node, rect, scale, alpha, clip, clipDepth));
        if (clipsChildren)
        {
            clip = clip.Intersect(rect);
            clipDepth++;
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], center, scale, alpha, clip, clipDepth);
        }
    }
}
