using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace TavrenWeb.View;

/// <summary>
/// The longest text the gateway accepts in an input field, and what the player is told past it.
/// The field holds at most one character more than allowed, so typing or pasting too much is
/// stopped at once and said, and the form's checks refuse the field before anything is sent.
/// </summary>
public class InputLimit : Behaviour
{
    /// <summary>The gateway's limits, in characters.</summary>
    public const int USERNAME = 32;
    public const int NAME = 100;
    public const int EMAIL = 254;
    public const int PHONE = 32;
    public const int BANK = 64;
    public const int PASSWORD = 256;

    /// <summary>The most characters the gateway accepts.</summary>
    public int Max;

    /// <summary>The field's name as the player reads it ("user name").</summary>
    public string What = "";

    private InputField? m_field;

    /// <summary>Puts a limit on <paramref name="field"/>.</summary>
    public static InputLimit On(InputField field, int max, string what)
    {
        var limit = field.GameObject.AddComponent<InputLimit>();
        limit.Max = max;
        limit.What = what;
        limit.Attach(field);
        return limit;
    }

    private void Attach(InputField field)
    {
        field.CharacterLimit = Max > 0 ? Max + 1 : 0;
        if (ReferenceEquals(m_field, field)) return;
        m_field = field;
        field.OnValueChanged.AddListener(_ =>
        {
            if (IsTooLong) Tell();
        });
    }

    /// <summary>True when the field holds more than the gateway accepts.</summary>
    public bool IsTooLong => Max > 0 && m_field != null && m_field.Text.Length > Max;

    /// <summary>What is wrong with the field: "The user name is too long (at most 32 characters)."</summary>
    public string Message =>
        string.Format(CultureInfo.InvariantCulture, Localization.Text("The {0} is too long (at most {1} characters)."), Localization.Text(What), Max);

    /// <summary>Shows <see cref="Message"/> in the message box.</summary>
    public void Tell() => MessageBox.Instance?.ShowMessage(Message, 1f);

    /// <summary>The first of the fields that is too long, told to the player; null when all fit.</summary>
    public static InputLimit? FirstTooLong(params InputField?[] fields)
    {
        foreach (var f in fields)
        {
            if (f?.GetComponent<InputLimit>() is { IsTooLong: true } limit)
            {
                limit.Tell();
                return limit;
            }
        }
        return null;
    }
}
