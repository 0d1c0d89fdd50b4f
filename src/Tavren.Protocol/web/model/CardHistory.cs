namespace TavrenWeb.Model;

/// <summary>One move of a played game.</summary>
public class CardHistory
{
    public string? game_id;
    public string? mode;
    public int round;
    public string? username;
    public int[]? putcards;
    public int[]? leftcards;
    public int[]? deckcards;
    public int userpoints;
}
