namespace TavrenWeb.Model;

/// <summary>A seat of a room: who sits there.</summary>
public class Seating
{
    public string? username;
    public string? logo;
    public string? socketId;
    public string? last_ip;
    public string? last_platform;
}
