using System.Text.Json;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.WebClient;

/// <summary>An <see cref="IGameSocket"/> without a network: tests raise server events on it and
/// read what the client sent.</summary>
internal sealed class FakeGameSocket : IGameSocket
{
    private readonly Dictionary<string, Action<SocketArgs>> m_handlers = new();

    public List<(string Event, string Args)> Sent { get; } = new();
    public int Connects { get; private set; }
    public int Disconnects { get; private set; }
    public bool Silenced => m_handlers.Count == 0;

    public void On(string eventName, Action<SocketArgs> handler) => m_handlers[eventName] = handler;

    public void OffAll() => m_handlers.Clear();

    public void Emit(string eventName, params object[] args) =>
        Sent.Add((eventName, JsonSerializer.Serialize(args)));

    public void Connect() => Connects++;

    public void Disconnect() => Disconnects++;

    /// <summary>What the live socket would name when it closed the connection itself.</summary>
    public string? Failure { get; set; }

    /// <summary>Delivers an event whose arguments are given as the JSON text of an array.</summary>
    public void Raise(string eventName, string jsonArgs = "[]")
    {
        if (m_handlers.TryGetValue(eventName, out var handler)) handler(SocketArgs.FromJson(jsonArgs));
    }

    public string[] SentNames => Sent.Select(s => s.Event).ToArray();
}
