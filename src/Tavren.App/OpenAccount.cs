namespace Tavren.App;

/// <summary>The account the "--open" targets sign in as; written out, it shows the name alone, never the password.</summary>
public sealed record OpenAccount(string User, string Password)
{
    public override string ToString() => User;
}
