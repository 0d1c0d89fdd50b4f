namespace Tavren.View;

/// <summary>The forgotten-password panel; it only tells the player whom to ask.</summary>
public class ForgotDialog : Dialog
{
}
