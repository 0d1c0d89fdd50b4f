using Tavren.Engine;

namespace Tavren.App;

/// <summary>
/// Ctrl+C in the window ends the App as a SIGINT in its terminal does: the frame loop is asked to
/// quit, the window closes and the embedded service stops, on every screen. Lives on a node that
/// survives scene changes.
/// </summary>
internal sealed class QuitKeys : Behaviour
{
    /// <summary>Puts the keys on a node of their own that every scene keeps.</summary>
    public static void Install()
    {
        var node = new GameObject("QuitKeys");
        Objects.DontDestroyOnLoad(node);
        node.AddComponent<QuitKeys>();
    }

    protected override void Update()
    {
        if (Input.Ctrl && Input.GetKeyDown(Key.C)) Application.Quit(0);
    }
}
