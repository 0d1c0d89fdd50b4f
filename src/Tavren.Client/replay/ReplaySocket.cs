using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Replay;

/// <summary>
/// The socket a web table gets in replay mode: nothing goes out, and the events the table's real
/// handlers apply are raised by the replay (<see cref="Raise"/>), as a game server would send them.
/// </summary>
public sealed class ReplaySocket : IGameSocket, IReplaySocket
{
    private readonly Dictionary<string, Action<SocketArgs>> m_handlers = new(StringComparer.Ordinal);

    /// <summary>Raised on the main thread once the table has connected and registered its handlers.</summary>
    public event Action? Connected;

    public bool IsConnected { get; private set; }

    public void On(string eventName, Action<SocketArgs> handler) => m_handlers[eventName] = handler;

    public void OffAll() => m_handlers.Clear();

    public void Emit(string eventName, params object[] args)
    {
    }

    public void Connect()
    {
        MainThread.Post(() =>
        {
            Raise(GameSocketClient.EVT_CONNECT);
            IsConnected = true;
            Connected?.Invoke();
        });
    }

    public void Disconnect() => IsConnected = false;

    /// <summary>Hands an event to the table's handler, as if the server had sent it.</summary>
    public void Raise(string eventName, params object?[] args)
    {
        if (m_handlers.TryGetValue(eventName, out var handler)) handler(SocketArgs.Of(args));
    }
}
