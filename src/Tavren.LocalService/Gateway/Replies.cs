using System.Text.Json.Serialization;

namespace Tavren.LocalService.Gateway;

/// <summary>The envelope every gateway reply starts with.</summary>
public class Reply
{
    public const string Success = "success";

    /// <summary>A refusal the player can fix (shown as a toast; the client stays where it is).</summary>
    public const string Fail = "fail";

    /// <summary>A refusal of the sign-in itself (the client signs out).</summary>
    public const string Error = "error";

    [JsonPropertyOrder(-2)] [JsonPropertyName("status")] public string Status { get; set; } = Success;
    [JsonPropertyOrder(-1)] [JsonPropertyName("message")] public string Message { get; set; } = "";

    public static Reply Refuse(string message, string status = Fail) => new() { Status = status, Message = message };
}

public sealed class DomainReply
{
    [JsonPropertyName("api_url")] public string ApiUrl { get; set; } = "";
    [JsonPropertyName("sock_url")] public string SockUrl { get; set; } = "";
    [JsonPropertyName("approved_apple")] public string ApprovedApple { get; set; } = "";
}

public sealed class LoginReply : Reply
{
    [JsonPropertyName("token")] public string Token { get; set; } = "";
    [JsonPropertyName("access_token")] public string AccessToken { get; set; } = "";
}

public sealed class UserDto
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("username")] public string Username { get; set; } = "";
    [JsonPropertyName("email")] public string Email { get; set; } = "";
    [JsonPropertyName("phone")] public string Phone { get; set; } = "";
    [JsonPropertyName("bank")] public string Bank { get; set; } = "";
    [JsonPropertyName("logo")] public string Logo { get; set; } = "";
    [JsonPropertyName("level")] public int Level { get; set; }
    [JsonPropertyName("balance")] public int Balance { get; set; }
    [JsonPropertyName("lock_balance")] public int LockBalance { get; set; }
    [JsonPropertyName("nPlayed")] public int NPlayed { get; set; }
    [JsonPropertyName("nWon")] public int NWon { get; set; }
    [JsonPropertyName("nScore")] public int NScore { get; set; }
    [JsonPropertyName("permissions")] public List<string> Permissions { get; set; } = [];
    [JsonPropertyName("wave")] public int Wave { get; set; }
    [JsonPropertyName("create_date")] public string CreateDate { get; set; } = "";
    [JsonPropertyName("last_login")] public string LastLogin { get; set; } = "";
    [JsonPropertyName("current_mode")] public string CurrentMode { get; set; } = Games.Big2;
    [JsonPropertyName("current_room_id")] public string CurrentRoomId { get; set; } = "";
    [JsonPropertyName("active")] public bool Active { get; set; } = true;
    [JsonPropertyName("is_online")] public bool IsOnline { get; set; } = true;
}

public sealed class SettingDto
{
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    [JsonPropertyName("value")] public string Value { get; set; } = "";
}

public sealed class SessionReply : Reply
{
    [JsonPropertyName("user")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public UserDto? User { get; set; }

    [JsonPropertyName("settings")] public List<SettingDto> Settings { get; set; } = [];
}

public sealed class RoomsReply : Reply
{
    [JsonPropertyName("playings")] public Dictionary<string, int> Playings { get; set; } = [];
    [JsonPropertyName("waitings")] public Dictionary<string, int> Waitings { get; set; } = [];
    [JsonPropertyName("mode")] public string Mode { get; set; } = "";
}

public sealed class HistoryDto
{
    [JsonPropertyName("game_id")] public string GameId { get; set; } = "";
    [JsonPropertyName("round")] public int Round { get; set; }
    [JsonPropertyName("status")] public int Status { get; set; }
    [JsonPropertyName("reward")] public int Reward { get; set; }
    [JsonPropertyName("mode")] public string Mode { get; set; } = "";
    [JsonPropertyName("date")] public string Date { get; set; } = "";
}

public sealed class HistoryReply : Reply
{
    [JsonPropertyName("history")] public List<HistoryDto> History { get; set; } = [];
}

public sealed class CardHistoryDto
{
    [JsonPropertyName("game_id")] public string GameId { get; set; } = "";
    [JsonPropertyName("mode")] public string Mode { get; set; } = "";
    [JsonPropertyName("round")] public int Round { get; set; }
    [JsonPropertyName("username")] public string Username { get; set; } = "";
    [JsonPropertyName("putcards")] public int[] Putcards { get; set; } = [];
    [JsonPropertyName("leftcards")] public int[] Leftcards { get; set; } = [];
    [JsonPropertyName("deckcards")] public int[] Deckcards { get; set; } = [];
    [JsonPropertyName("userpoints")] public int Userpoints { get; set; }
}

public sealed class CardHistoryReply : Reply
{
    [JsonPropertyName("history")] public List<CardHistoryDto> History { get; set; } = [];
}

public sealed class TransactionDto
{
    [JsonPropertyName("type")] public int Type { get; set; }
    [JsonPropertyName("status")] public int Status { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("amount")] public int Amount { get; set; }
    [JsonPropertyName("create_date")] public string CreateDate { get; set; } = "";
}

public sealed class TransactionReply : Reply
{
    [JsonPropertyName("transaction")] public List<TransactionDto> Transaction { get; set; } = [];
}

public sealed class ChannelReply : Reply
{
    [JsonPropertyName("roomid")] public string RoomId { get; set; } = "";
}

public sealed class RoomReply : Reply
{
    [JsonPropertyName("room")] public RoomRecord Room { get; set; } = new();
}

public sealed class TournResultDto
{
    [JsonPropertyName("username")] public string Username { get; set; } = "";
    [JsonPropertyName("points")] public int Points { get; set; }
    [JsonPropertyName("wave")] public int Wave { get; set; }
    [JsonPropertyName("waves")] public int[] Waves { get; set; } = [];
}

public sealed class TournResultReply : Reply
{
    [JsonPropertyName("result")] public List<TournResultDto> Result { get; set; } = [];
}

public sealed class HintReply : Reply
{
    [JsonPropertyName("content")] public string Content { get; set; } = "";
    [JsonPropertyName("page")] public string Page { get; set; } = "";
    [JsonPropertyName("part")] public string Part { get; set; } = "";
}
