using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Scenes;

/// <summary>Moves the loading bar's fill back and forth while the card is shown.</summary>
public sealed class LoadingBar : Behaviour
{
    protected override void Update()
    {
        var img = GetComponent<Image>();
        if (img != null) img.FillAmount = (float)((Tavren.Engine.Time.UnscaledTime * 0.9) % 1.0);
    }
}
