/*
 * Carries the user inside ResSessionLogin, which leaves the member out when it is null. WebJson
 * includes public fields and not private ones, so a field's access modifier decides whether it is
 * sent.
 */
namespace TavrenWeb.Model;

/// <summary>The signed-in user, as the session reply sends it.</summary>
public class User
{
    public string? name;
    public string? username;
    public string? email;
    public string? phone;
    public string? bank;
#pragma warning disable CS0169, CS0414, IDE0051 // kept with the record's shape; never decoded nor read
    /// <summary>
    /// Private, so WebJson leaves it out of the reply.
    /// </summary>
    private string? password;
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
    /// <summary>
    /// Starts as "big2", so a user built without a mode still names one.
    /// </summary>
    public string? current_mode = "big2";
    public string? current_room_id;
#pragma warning disable CS0169, CS0414, IDE0051
    private string? token;
    private string? socketId;
#pragma warning restore CS0169, CS0414, IDE0051
    public bool active;
    public bool is_online;
}
