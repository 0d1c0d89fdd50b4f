namespace Tavren.Module.Poker13;

/// <summary>One occupied seat of the Poker13 table and, during a game, that player's hand.</summary>
public class PokerSeat
{
    public int seatno = -1;
    public string name = "";
    public int avatar;
    public int money;
    public int winmoney;
    /// <summary>1 when the player won the last game, 0 when they lost.</summary>
    public int isWinner;
    public int score;
    /// <summary>None until the player's first game starts.</summary>
    public PokerHand? hand;
    public bool isOutReserved;
    public bool isMoveReserved;
    public bool isReadayPlay;
}
