namespace TavrenWeb.Model;

/// <summary>One played game of the history list.</summary>
public class History
{
    public string? game_id;
    public int round;
    public int status;
    public int reward;
    public string? mode;
    public string? date;
}
