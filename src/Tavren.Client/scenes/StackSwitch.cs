using System.Numerics;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Scenes;

/// <summary>
/// The control on a sign-in screen that opens the other stack's sign-in, so a player who never
/// reads the options finds both. While the other stack is not built it stays disabled and says so.
/// </summary>
public static class StackSwitch
{
    public const string NODE = "Btn Stack";
    public const string TO_TCP = "Use the older sign-in";
    public const string TO_WEB = "Use the newer sign-in";
    public const string TCP_NOT_BUILT = "Older sign-in: not built yet";
    public const string WEB_NOT_BUILT = "Newer sign-in: not built yet";

    public static readonly Vector2 Size = new(360, 44);

    /// <summary>The control under <paramref name="parent"/>, switching to <paramref name="target"/>.</summary>
    public static Button Build(GameObject parent, Vector2 position, ClientStack target)
    {
        var built = ClientScenes.IsBuilt(target);
        var text = (target, built) switch
        {
            (ClientStack.Tcp, true) => TO_TCP,
            (ClientStack.Tcp, false) => TCP_NOT_BUILT,
            (_, true) => TO_WEB,
            _ => WEB_NOT_BUILT,
        };
        var button = Theme.Button(parent, NODE, text, position, Size, Theme.PanelHeader, Theme.FontSmall,
            () => ClientScenes.SwitchTo(target));
        button.Interactable = built;
        return button;
    }
}
