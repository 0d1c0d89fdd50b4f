namespace TavrenWeb.Net
{
    /// <summary>
    /// What a Socket.IO game table is before any table of it exists: the namespace it joins, the
    /// session token it uses when none is stored, and its seat count. The per-game session
    /// fields of <see cref="GameSocketClient{TSelf}"/> start from these and return to them.
    /// </summary>
    public interface IGameTableFacts
    {
        static abstract string DefaultNamespace { get; }

        static abstract string DefaultToken { get; }

        static abstract int SeatCount { get; }
    }
}
