/*
 * Carries the state of one room as public fields, which WebJson writes under their declared names.
 * MusRoom inherits it without additions, so a field added here shows up in both kinds.
 */
namespace TavrenWeb.Model;

/// <summary>A Big2 room.</summary>
public class Room
{
    public string? _id;
    public int kind;
    public string? type;
    public string? title;
    public int bid;
    public int host;
    public int gameTimer;
    public int gameState;
    public Seating?[]? usersSeated;
    public List<object?>? hands;
    public int[]? prevHand;
    public int plyrsGo;
    public int prevPlayer;
    public int control;
    public int passCounter;
    public int round;
    public List<int>? points;
    public int roomCounter;
    public int pot;
    public int wave;
}
