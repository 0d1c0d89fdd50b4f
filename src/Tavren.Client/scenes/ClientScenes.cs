using Tavren.Engine;

namespace Tavren.Scenes;

/// <summary>
/// The scenes of each client stack by name. Both stacks call their sign-in "Login" and their
/// table "Game", so only one stack's builders are registered at a time; switching stacks
/// registers the other's and opens its sign-in. A stack counts as built once it has a "Login".
/// </summary>
public static class ClientScenes
{
    public const string LOGIN = "Login";
    public const string GAME = "Game";

    private static readonly Dictionary<ClientStack, Dictionary<string, Action>> s_stacks = new()
    {
        [ClientStack.Web] = new(StringComparer.Ordinal)
        {
            [LOGIN] = WebLobbyScene.Build,
            [GAME] = Big2TableScene.Build,
            [MuushigTableScene.NAME] = MuushigTableScene.Build,
        },
        [ClientStack.Tcp] = new(StringComparer.Ordinal)
        {
            [LOGIN] = TcpLobbyScene.Build,
            [GAME] = Poker13TableScene.Build,
        },
    };

    static ClientScenes()
    {
        Tavren.Core.StaticState.OnReset(() => Current = ClientStack.Web);
    }

    /// <summary>The stack whose scenes are registered now.</summary>
    public static ClientStack Current { get; private set; } = ClientStack.Web;

    /// <summary>The names the stack registers.</summary>
    public static IReadOnlyCollection<string> Names(ClientStack stack) => s_stacks[stack].Keys;

    public static bool IsBuilt(ClientStack stack) => s_stacks[stack].ContainsKey(LOGIN);

    /// <summary>The stack named on the command line or in the settings ("web" or "tcp"), or null.</summary>
    public static ClientStack? Parse(string name) => name.ToLowerInvariant() switch
    {
        "web" => ClientStack.Web,
        "tcp" => ClientStack.Tcp,
        _ => null,
    };

    /// <summary>The web stack's scenes; call once at start-up (after the host is created).</summary>
    public static void Register() => Register(ClientStack.Web);

    /// <summary>Registers the stack's scenes, in place of the other stack's of the same names.</summary>
    public static void Register(ClientStack stack)
    {
        foreach (var (name, build) in s_stacks[stack]) SceneManager.Register(name, build);
        Current = stack;
        ReplayControls.Register();
    }

    /// <summary>Gives the stack another scene builder, or none (null), until the result is disposed
    /// (tests stand in for a stack that is or is not built).</summary>
    internal static IDisposable Substitute(ClientStack stack, string name, Action? build)
    {
        var scenes = s_stacks[stack];
        var had = scenes.Remove(name, out var before);
        if (build != null) scenes[name] = build;
        return new Restore(() =>
        {
            if (had) scenes[name] = before!;
            else scenes.Remove(name);
        });
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>Registers the stack's scenes and opens its sign-in at the end of the frame;
    /// false (and nothing changes) while the stack is not built.</summary>
    public static bool SwitchTo(ClientStack stack)
    {
        if (!IsBuilt(stack)) return false;
        Register(stack);
        SceneManager.LoadScene(LOGIN);
        return true;
    }
}
