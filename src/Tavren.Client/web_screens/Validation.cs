using System.Text.RegularExpressions;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace TavrenWeb.View;

/// <summary>Which checks an input field gets and what the player is told when one fails.</summary>
[Serializable]
public class ValidationType
{
    public bool Empty;
    public string Message_Empty = "";
    public bool Length;
    public string Message_Length = "";
    public int Min_Length;
    public bool Email;
    public string Message_Email = "";
    public string Message_Phone = "";
    public bool ConfirmPass;
    public string Message_ConfirmPass = "";
    public bool ConfirmBankDetail;
    public string Message_ConfirmBankDetail = "";
    public bool Phone;
}

/// <summary>Input checks of one field; a failing check shows its message and clears <see cref="IsValidate"/>.</summary>
public class Validation : Behaviour
{
    private static readonly Regex ms_email = new(
        "\\A(?:[a-z0-9!#$%&'*+/=?^_`{|}~-]+(?:\\.[a-z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[a-z0-9](?:[a-z0-9-]*[a-z0-9])?\\.)+[a-z0-9](?:[a-z0-9-]*[a-z0-9])?)\\Z",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(250));

    /// <summary>Cleared by any failing check; the caller sets it before a round of checks.</summary>
    public static bool IsValidate = true;

    static Validation() => StaticState.OnReset(() => IsValidate = true);

    public ValidationType validationType = new();
    public InputField? InputString;
    public InputField? Input_pass;
    public InputField? Input_confirmPass;

    protected override void Start()
    {
        InputString ??= GetComponent<InputField>();
    }

    private string Text => (InputString ??= GetComponent<InputField>())?.Text ?? "";

    /// <summary>
    /// Runs every flagged check, in order, even after one has failed; a field longer than the
    /// gateway accepts (its <see cref="InputLimit"/>) fails first, with its own message.
    /// </summary>
    public void Validate_Field()
    {
        if (GetComponent<InputLimit>() is { IsTooLong: true } limit) Fail(limit.Message);
        if (validationType.Email) CheckEmail();
        if (validationType.Length) CheckLength();
        if (validationType.Empty) CheckEmpty();
        if (validationType.Phone) CheckPhone();
        if (validationType.ConfirmPass) CheckMatchPass();
    }

    public void CheckEmail()
    {
        bool ok;
        try
        {
            ok = ms_email.IsMatch(Text);
        }
        catch (RegexMatchTimeoutException)
        {
            ok = false;
        }
        if (!ok) Fail(validationType.Message_Email);
    }

    public void CheckLength()
    {
        if (Text.Length < validationType.Min_Length) Fail(validationType.Message_Length);
    }

    public void CheckEmpty()
    {
        if (Text.Length == 0) Fail(validationType.Message_Empty);
    }

    public void CheckPhone()
    {
        var t = Text;
        if (t.Length != 0 && t.Length != 11) Fail(validationType.Message_Phone);
    }

    public void CheckMatchPass()
    {
        if ((Input_pass?.Text ?? "") != (Input_confirmPass?.Text ?? "")) Fail(validationType.Message_ConfirmPass);
    }

    private static void Fail(string message)
    {
        MessageBox.Instance?.ShowMessage(Localization.Text(message), 1f);
        IsValidate = false;
    }
}
