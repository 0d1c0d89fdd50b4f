using System.Text;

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
        // The arguments are echoed as their raw JSON: nothing is serialized again.
        var text = new StringBuilder(64);
        text.Append("42").Append(NamespaceName).Append(",[\"pong\"");
        foreach (var arg in message.Args) text.Append(',').Append(arg.GetRawText());
        text.Append(']');
        socket.SendRaw(text.ToString());
    }

    public void OnDisconnected(SocketIoSocket socket, string reason)
    {
    }
}
