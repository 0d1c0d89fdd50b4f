namespace Tavren.LocalService.SocketIo;

/// <summary>
/// "/echo": answers each "ping" with a "pong" that carries the same arguments, as they came. Only
/// for measuring the server (the standalone entry's "--echo"); no game uses it.
/// </summary>
public sealed class EchoNamespace : ISocketIoNamespace
{
    public const string NamespaceName = "/echo";

    public string Name => NamespaceName;

    public void OnConnected(SocketIoSocket socket)
    {
    }

    public void OnEvent(SocketIoSocket socket, SocketIoEvent message)
    {
        if (message.Name != "ping") return;
        socket.EmitJson("pong", message.Args);
    }

    public void OnDisconnected(SocketIoSocket socket, string reason)
    {
    }
}
