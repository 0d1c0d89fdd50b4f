using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Core;

namespace Tavren.Scenes;

/// <summary>
/// A small spinner at the right end of a control, shown while the control is held for the reply
/// to the requests its press sent: a ring of dots, one bright dot running round.
/// </summary>
public sealed class HoldSpinner : Behaviour
{
    public const int DOTS = 8;
    /// <summary>Steps of the bright dot per second.</summary>
    public const float SPEED = 12f;

    public Behaviour? control;
    public GameObject? spinner;
    public Image[] dots = [];

    public static readonly Color DotColor = Color.White;

    protected override void LateUpdate()
    {
        if (control == null || spinner == null) return;
        var held = RequestHold.IsHeld(control);
        if (spinner.ActiveSelf != held) spinner.SetActive(held);
        if (!held) return;
        var lead = (int)(Time.UnscaledTime * SPEED) % DOTS;
        for (var i = 0; i < dots.Length; i++)
        {
            var behind = (lead - i + DOTS) % DOTS;
            dots[i].Color = DotColor.WithAlpha(behind == 0 ? 1f : Math.Max(0.15f, 0.8f - behind * 0.15f));
        }
    }

    /// <summary>Adds the spinner to <paramref name="button"/>, inside its right end.</summary>
    public static HoldSpinner Add(Button button)
    {
        var node = button.GameObject;
        const float radius = 8f;
        var at = new Vector2(node.Size.X / 2 - radius - 12, 0);
        var spinner = Theme.Node("Spinner", node, at, new Vector2(2 * radius + 4, 2 * radius + 4));
        var dots = new Image[DOTS];
        for (var i = 0; i < DOTS; i++)
        {
            var a = i * MathF.Tau / DOTS - MathF.PI / 2;
            dots[i] = Theme.Box("Dot" + i, spinner, new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, new Vector2(4, 4), DotColor, 2);
        }
        spinner.SetActive(false);
        var hold = node.AddComponent<HoldSpinner>();
        hold.control = button;
        hold.spinner = spinner;
        hold.dots = dots;
        return hold;
    }
}
