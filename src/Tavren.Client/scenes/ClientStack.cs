namespace Tavren.Scenes;

/// <summary>The two client stacks: the web one (HTTP gateway, Socket.IO tables) and the older one on the TCP gateway.</summary>
public enum ClientStack
{
    Web,
    Tcp,
}
