using System.Text.Json.Serialization;
using TavrenWeb.Model;

namespace TavrenWeb.Net;

/// <summary>The session reply: the user and the settings (a refused session still carries the settings).</summary>
public class ResSessionLogin : Response
{
    /// <summary>The signed-in user; left out of a refused session.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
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
