using TavrenWeb.Model;

namespace TavrenWeb.Net;

/// <summary>The envelope every gateway reply starts with.</summary>
public class Response
{
    /// <summary>"success" when the operation succeeded; anything else (or nothing) is a failure.</summary>
    public string? status;
    /// <summary>A text for the player; may be empty.</summary>
    public string? message;
}

/// <summary>The discovery reply.</summary>
public class ResDomain
{
    public string? api_url;
    public string? sock_url;
    public string? approved_apple;
}

public class ResClientLogin : Response
{
    /// <summary>The game-server token, stored as "jwt_token".</summary>
    public string? token;
    /// <summary>The gateway token, stored as "access_token".</summary>
    public string? access_token;
}

public class ResSessionLogin : Response
{
    public User? user;
    public Setting[]? settings;

    /// <summary>The value of the first setting named <paramref name="key"/>, or "".</summary>
    public string getVal(string key)
    {
        if (settings == null) return "";
        foreach (var s in settings)
        {
            if (s != null && s.key == key) return s.value ?? "";
        }
        return "";
    }
}

public class ResClientRegister : Response
{
}

/// <summary>Counts per room type of the Big2 rooms (read with the general JSON reader).</summary>
public class ResBig2Rooms : Response
{
    public Dictionary<string, int>? playings;
    public Dictionary<string, int>? waitings;
    public string? mode;
}

/// <summary>Counts per room type of the Muushig rooms (read with the general JSON reader).</summary>
public class ResMusRooms : Response
{
    public Dictionary<string, int>? playings;
    public Dictionary<string, int>? waitings;
    public string? mode;
}

public class ResHistory : Response
{
    public History[]? history;
}

public class ResCardHistory : Response
{
    public CardHistory[]? history;
}

public class ResTransaction : Response
{
    public Transaction[]? transaction;
}

public class ResChannel : Response
{
    /// <summary>The room the server chose.</summary>
    public string? roomid;
}

public class ResRoom : Response
{
    public Room? room;
}

public class ResTournResult : Response
{
    public TournResultData[]? result;
}

public class ResGetHint : Response
{
    public string? content;
    public string? page;
    public string? part;
}
