namespace TavrenWeb.Model;

/// <summary>One entry of the session reply's settings.</summary>
public class Setting
{
    public string? key;
    public string? value;
}
