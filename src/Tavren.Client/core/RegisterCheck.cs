namespace Tavren.Core;

/// <summary>What both stacks' registration forms ask of their fields before anything is sent.</summary>
internal static class RegisterCheck
{
    public const string FILL_ALL = "Please fill all fields!";
    public const string CONFIRM_PASSWORD = "Confirm Password";

    /// <summary>
    /// The message that stops a registration, or null: a field left empty (the repeated password
    /// is not looked at), else a repeated password that differs.
    /// </summary>
    public static string? Problem(string username, string name, string email, string phone, string bank, string password, string passwordRepeat)
    {
        if (username == "" || name == "" || email == "" || phone == "" || bank == "" || password == "") return FILL_ALL;
        return password != passwordRepeat ? CONFIRM_PASSWORD : null;
    }
}
