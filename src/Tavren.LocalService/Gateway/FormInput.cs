using System.Globalization;
using System.Text.RegularExpressions;

namespace Tavren.LocalService.Gateway;

/// <summary>The fields of one posted form, with the checks the operations share.</summary>
public sealed partial class FormInput
{
    public const int MaxFieldLength = 256;
    private readonly IFormCollection m_form;

    public FormInput(IFormCollection form) => m_form = form;

    public static FormInput Empty { get; } = new(FormCollection.Empty);

    /// <summary>The field's text, or null when it is missing or sent more than once.</summary>
    public string? Get(string name)
    {
        if (!m_form.TryGetValue(name, out var values) || values.Count != 1) return null;
        return values[0];
    }

    /// <summary>
    /// The trimmed text of a field that must be filled: null with <paramref name="problem"/> saying why
    /// when it is missing, empty, too long or holds control characters.
    /// </summary>
    public string? Filled(string name, string label, int maxLength, out string problem)
    {
        problem = "";
        var value = Get(name)?.Trim();
        if (string.IsNullOrEmpty(value)) problem = "Please fill all fields.";
        else if (value.Length > maxLength) problem = $"The {label} is too long (at most {maxLength} characters).";
        else if (HasControl(value)) problem = $"The {label} holds characters that are not allowed.";
        return problem.Length == 0 ? value : null;
    }

    /// <summary>The trimmed text when present, non-empty and within the length limit; else null.</summary>
    public string? Required(string name, int maxLength = MaxFieldLength) => Clean(Get(name), maxLength);

    /// <summary>The trimmed text when non-empty, within the length limit and free of control characters; else null.</summary>
    public static string? Clean(string? raw, int maxLength)
    {
        var value = raw?.Trim();
        if (string.IsNullOrEmpty(value) || value.Length > maxLength || HasControl(value)) return null;
        return value;
    }

    /// <summary>A whole amount written with digits only, from 1 to int.MaxValue; else null.</summary>
    public static int? PositiveAmount(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 10 || !text.All(char.IsAsciiDigit)) return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value <= 0) return null;
        return value;
    }

    /// <summary>A number written with digits only, from 0 to 1,000,000; else null.</summary>
    public static int? SmallNumber(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 7 || !text.All(char.IsAsciiDigit)) return null;
        var value = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return value <= 1_000_000 ? value : null;
    }

    /// <summary>
    /// Why a user name cannot be registered, or null: names must look like what they are, so
    /// none holds invisible or direction-changing characters (zero-width, overrides, isolates),
    /// and none starts like a house player's ("Bot " and a name).
    /// </summary>
    public static string? UserNameProblem(string username)
    {
        ArgumentNullException.ThrowIfNull(username);
        if (username.Any(c => char.GetUnicodeCategory(c) == UnicodeCategory.Format))
            return "The user name holds invisible or direction characters, which are not allowed.";
        if (username.Length > 3 && username.StartsWith("Bot", StringComparison.OrdinalIgnoreCase) && char.IsWhiteSpace(username[3]))
            return "User names that start with \"Bot \" are kept for the table's bots.";
        return null;
    }

    public static bool IsEmail(string text) => text.Length <= 254 && EmailPattern().IsMatch(text);

    private static bool HasControl(string text) => text.Any(char.IsControl);

    // Linear-time matching: a wall-clock match time-out would refuse valid addresses on a busy machine.
    [GeneratedRegex(@"\A(?:[a-z0-9!#$%&'*+/=?^_`{|}~-]+(?:\.[a-z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[a-z0-9](?:[a-z0-9-]*[a-z0-9])?\.)+[a-z0-9](?:[a-z0-9-]*[a-z0-9])?)\z",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking)]
    private static partial Regex EmailPattern();
}
