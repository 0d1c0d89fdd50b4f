namespace TavrenWeb.Net
{
    /// <summary>
    /// The few calls a game client makes on its Socket.IO connection. The live
    /// implementation is <see cref="SocketIoGameSocket"/>; table tests feed events through
    /// their own implementation without a network.
    /// </summary>
    public interface IGameSocket
    {
        /// <summary>Registers the handler of one incoming event ("connect" is the connection
        /// itself, raised on the first connection and on every reconnection). Handlers run on
        /// the engine's main thread.</summary>
        void On(string eventName, Action<SocketArgs> handler);

        /// <summary>Removes every handler; later events are not delivered.</summary>
        void OffAll();

        /// <summary>Sends an event with its positional arguments.</summary>
        void Emit(string eventName, params object[] args);

        /// <summary>Starts connecting; returns at once.</summary>
        void Connect();

        /// <summary>Closes the connection; returns at once.</summary>
        void Disconnect();

        /// <summary>
        /// Why this side closed the connection (the server broke its bounds), once it did, as the
        /// player is told it; null otherwise. A connection lost with a failure is not waited for again.
        /// </summary>
        string? Failure => null;
    }
}
