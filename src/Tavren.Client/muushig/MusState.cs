namespace TavrenWeb.Net
{
    /// <summary>The phase of a Muushig round as the server last announced it.</summary>
    public enum MusState
    {
        NULL = -1,
        READY = 0,
        FLOP = 1,
        CARD_SENDING = 2,
        TURN = 3,
        WINNER = 4,
        GAME_OVER = 5,
        ASKING = 6,
        CARD_REPLACING = 7,
        TRUMP_REPLACING = 8,
    }
}
