namespace TavrenWeb.Model;

// Plain records decoded from the gateway's JSON replies. Member names are the JSON names; only
// public fields are filled, a reply member without a field is ignored and a field the reply does
// not carry keeps its default.

/// <summary>The signed-in user, as the session reply sends it.</summary>
public class User
{
    public string? name;
    public string? username;
    public string? email;
    public string? phone;
    public string? bank;
#pragma warning disable CS0169, CS0414, IDE0051 // kept with the record's shape; never decoded nor read
    private readonly string? password;
#pragma warning restore CS0169, CS0414, IDE0051
    public string? logo;
    public int level;
    public int balance;
    public int lock_balance;
    public int nPlayed;
    public int nWon;
    public int nScore;
    public List<string>? permissions;
    public int wave;
    public string? create_date;
    public string? last_login;
    public string? current_mode = "big2";
    public string? current_room_id;
#pragma warning disable CS0169, CS0414, IDE0051
    private readonly string? token;
    private readonly string? socketId;
#pragma warning restore CS0169, CS0414, IDE0051
    public bool active;
    public bool is_online;
}

/// <summary>One entry of the session reply's settings.</summary>
public class Setting
{
    public string? key;
    public string? value;
}

/// <summary>A seat of a room: who sits there.</summary>
public class Seating
{
    public string? username;
    public string? logo;
    public string? socketId;
    public string? last_ip;
    public string? last_platform;
}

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

/// <summary>A Muushig room; the same fields as <see cref="Room"/>.</summary>
public class MusRoom : Room
{
}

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

/// <summary>One money movement.</summary>
public class Transaction
{
    public int type;
    public int status;
    public string? name;
    public int amount;
    public string? create_date;
}

/// <summary>One tournament standing.</summary>
public class TournResultData
{
    public string? username;
    public int points;
    public int wave;
    public List<int>? waves;
}
