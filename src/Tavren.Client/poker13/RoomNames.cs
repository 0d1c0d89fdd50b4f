namespace Tavren.Module.Poker13;

/// <summary>The named states of a Poker13 room.</summary>
public static class STATES
{
    public const string READY = "Ready";
    public const string WAITING = "Waiting";
    public const string PLAYING = "Playing";
    public const string DEALING = "Dealing";
    public const string BETTING = "Betting";
    public const string IDLE = "Idle";
}

/// <summary>The messages that move a Poker13 room between its states.</summary>
public static class EVENTS
{
    public const string NONE = "NONE";
    public const string SEAT = "Seat";
    public const string START_GAME = "StartGame";
    public const string RESET_GAME = "ResetGame";
    public const string START_BETTING = "StartBetting";
    public const string BETTING_RESULT = "BettingResult";
}
