using System.Collections;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;

/// <summary>
/// Translates the English texts of the scenes into Mongolian at run time, label by label, from
/// the translation table "Mn" (a JSON object: English text → translation). A label is switched
/// in the first frame its text is a key of the table, and again whenever code sets it to another
/// key later, so no English text of the table stays on a Mongolian screen. A key holding "{0}",
/// "{1}" … is a pattern: "Playing: {0}" translates "Playing: 3" with the 3 kept. With the
/// language <see cref="ENGLISH"/> the scenes keep their English texts; switching back and forth
/// while the app runs puts each translated label back to its English text and translates again.
/// </summary>
public class Localization : Singleton<Localization>
{
    /// <summary>The languages of the interface: Mongolian (the default) and English.</summary>
    public const string MONGOLIAN = "mn";
    public const string ENGLISH = "en";

    /// <summary>The language names the setting takes.</summary>
    public static readonly string[] Languages = { MONGOLIAN, ENGLISH };

    /// <summary>The interface language, <see cref="MONGOLIAN"/> or <see cref="ENGLISH"/>.</summary>
    public static string Language { get; private set; } = MONGOLIAN;

    /// <summary>Raised on the main thread after <see cref="Language"/> changed.</summary>
    public static event Action? LanguageChanged;

    /// <summary>The parsed language name (any case), or null when it is not one of <see cref="Languages"/>.</summary>
    public static string? ParseLanguage(string? name)
    {
        var n = name?.Trim().ToLowerInvariant();
        return n != null && Array.IndexOf(Languages, n) >= 0 ? n : null;
    }

    /// <summary>The stored preference that keeps the language the player switched to for the next start.</summary>
    public const string PREF_LANGUAGE = "language";

    /// <summary>The language the player last switched to, or null when none (or no known one) is stored.</summary>
    public static string? StoredLanguage => ParseLanguage(PlayerPrefs.GetString(PREF_LANGUAGE, ""));

    /// <summary>The player's own switch: sets the language and keeps it for the next start.</summary>
    public static void SwitchLanguage(string language)
    {
        SetLanguage(language);
        PlayerPrefs.SetString(PREF_LANGUAGE, Language);
    }

    /// <summary>
    /// Sets the interface language. Labels already translated go back to their English texts when
    /// English is chosen; with Mongolian the translation routine switches them again.
    /// </summary>
    public static void SetLanguage(string language)
    {
        var parsed = ParseLanguage(language) ?? throw new ArgumentException("unknown language: " + language, nameof(language));
        if (parsed == Language) return;
        Language = parsed;
        if (parsed == ENGLISH)
        {
            foreach (var loc in Objects.FindObjectsOfType<Localization>()) loc.RestoreEnglish();
        }
        LanguageChanged?.Invoke();
    }
    /// <summary>The English table; kept with the scene data, not read.</summary>
    public string? En;

    /// <summary>The translation table's JSON text; loaded from the text asset "Mn" when the scene data leaves it unset.</summary>
    public string? Mn;

    /// <summary>Lower-cased English text → translation. Lookups ignore case without allocating.</summary>
    internal static readonly Dictionary<string, string> dict = new(LowerInvariantComparer.Instance);

    /// <summary>The labels already translated.</summary>
    internal readonly HashSet<Label> m_texts = new(ReferenceEqualityComparer.Instance);

    /// <summary>The keys with "{0}" … as patterns: the pattern, the argument order, the translation.</summary>
    private static readonly List<(System.Text.RegularExpressions.Regex Pattern, int[] Args, string Value)> ms_patterns = new();

    // the text each label had when it was last found to be no key: not looked up again until it changes
    private readonly Dictionary<Label, string> m_misses = new(ReferenceEqualityComparer.Instance);

    /// <summary>The input fields whose placeholder was already translated.</summary>
    internal readonly HashSet<InputField> m_placeholders = new(ReferenceEqualityComparer.Instance);

    // what each translated label and placeholder read before, and what it was switched to
    private readonly Dictionary<Label, (string English, string Translated)> m_labelTexts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<InputField, (string English, string Translated)> m_placeholderTexts = new(ReferenceEqualityComparer.Instance);

    private readonly List<Label> m_labels = new();
    private readonly List<InputField> m_fields = new();

    protected override void Start()
    {
        base.Start();
        if (!IsInstance) return;
        LoadTable(Mn ?? ReadTableAsset());
        SceneManager.SceneLoaded += ForgetDestroyedLabels;
        StartCoroutine(TranslateRoutine());
    }

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= ForgetDestroyedLabels;
        base.OnDestroy();
    }

    /// <summary>The translation of a text a screen sets by itself, or the text itself when the table has none.</summary>
    public static string Text(string english) => Translate(english) is { Length: > 0 } t ? t : english;

    /// <summary>
    /// The translation of <paramref name="text"/> (any case), or null when the table has none.
    /// In English a text of the table is its own translation.
    /// </summary>
    public static string? Translate(string? text)
    {
        if (text == null) return null;
        if (!dict.TryGetValue(text, out var value) && (value = FromPattern(text)) == null) return null;
        return Language == ENGLISH ? text : value;
    }

    /// <summary>The translation of a text that one of the pattern keys matches, its parts kept; null when none does.</summary>
    private static string? FromPattern(string text)
    {
        foreach (var (pattern, args, value) in ms_patterns)
        {
            var m = pattern.Match(text);
            if (!m.Success) continue;
            var parts = new object[args.Length == 0 ? 0 : args.Max() + 1];
            for (var i = 0; i < parts.Length; i++) parts[i] = "";
            for (var i = 0; i < args.Length; i++) parts[args[i]] = Text(m.Groups[i + 1].Value);
            try
            {
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, value, parts);
            }
            catch (FormatException)
            {
                return null;
            }
        }
        return null;
    }

    private static readonly System.Text.RegularExpressions.Regex s_hole = new(@"\{(\d+)\}", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static void AddPattern(string key, string value)
    {
        var holes = s_hole.Matches(key);
        if (holes.Count == 0) return;
        var regex = new System.Text.StringBuilder("^");
        var args = new int[holes.Count];
        var at = 0;
        for (var i = 0; i < holes.Count; i++)
        {
            regex.Append(System.Text.RegularExpressions.Regex.Escape(key[at..holes[i].Index])).Append("(.+?)");
            args[i] = int.Parse(holes[i].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            at = holes[i].Index + holes[i].Length;
        }
        regex.Append(System.Text.RegularExpressions.Regex.Escape(key[at..])).Append('$');
        var pattern = new System.Text.RegularExpressions.Regex(regex.ToString(),
            System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant | System.Text.RegularExpressions.RegexOptions.Singleline);
        ms_patterns.RemoveAll(p => string.Equals(p.Pattern.ToString(), pattern.ToString(), StringComparison.Ordinal));
        ms_patterns.Add((pattern, args, value));
    }

    /// <summary>
    /// Fills the table from a JSON object, member by member; a later member whose lower-cased name
    /// equals an earlier one replaces it. Anything but an object loads nothing.
    /// </summary>
    internal static bool LoadTable(string? json)
    {
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.For("Localization").LogError("translation table is not a JSON object");
                return false;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var value = member.Value.ValueKind == JsonValueKind.String
                    ? member.Value.GetString() ?? ""
                    : member.Value.GetRawText();
                dict[member.Name.ToLowerInvariant()] = value;
                AddPattern(member.Name, value);
            }
            return true;
        }
        catch (JsonException e)
        {
            Log.For("Localization").LogError(e, "translation table could not be read");
            return false;
        }
    }

    private static string? ReadTableAsset()
    {
        if (Resources.TryLoadText("Mn", out var text)) return text;
        Log.For("Localization").LogError("translation table \"Mn\" is missing");
        return null;
    }

    private IEnumerator TranslateRoutine()
    {
        while (true)
        {
            TranslateLabels();
            yield return null;
        }
    }

    /// <summary>One pass over the active labels of the loaded scenes; in English there is nothing to do.</summary>
    internal void TranslateLabels()
    {
        if (Language == ENGLISH) return;
        Objects.FindObjectsOfType(m_labels);
        var webBox = TavrenWeb.View.MessageBox.Instance?.m_MessageTextLabel;
        var tcpBox = Tavren.View.MessageBox.Instance?.m_MessageTextLabel;
        foreach (var label in m_labels)
        {
            if (ReferenceEquals(label, webBox) || ReferenceEquals(label, tcpBox)) continue;
            var text = label.Text;
            if (text.Length == 0) continue;
            if (m_texts.Contains(label))
            {
                // still what this routine wrote: done; set to something else by code since: look again
                if (m_labelTexts.TryGetValue(label, out var done) && string.Equals(text, done.Translated, StringComparison.Ordinal)) continue;
                m_texts.Remove(label);
                m_labelTexts.Remove(label);
            }
            if (m_misses.TryGetValue(label, out var missed) && string.Equals(text, missed, StringComparison.Ordinal)) continue;
            var translated = Translate(text);
            if (string.IsNullOrEmpty(translated))
            {
                m_misses[label] = text;
                continue;
            }
            m_misses.Remove(label);
            m_labelTexts[label] = (text, translated);
            label.Text = translated;
            m_texts.Add(label);
        }
        m_labels.Clear();

        // an input field draws its placeholder itself; it is a scene text like a label's
        Objects.FindObjectsOfType(m_fields);
        foreach (var field in m_fields)
        {
            if (field.Placeholder.Length == 0) continue;
            if (m_placeholders.Contains(field))
            {
                if (m_placeholderTexts.TryGetValue(field, out var done) && string.Equals(field.Placeholder, done.Translated, StringComparison.Ordinal)) continue;
                m_placeholders.Remove(field);
                m_placeholderTexts.Remove(field);
            }
            var translated = Translate(field.Placeholder);
            if (string.IsNullOrEmpty(translated)) continue;
            m_placeholderTexts[field] = (field.Placeholder, translated);
            field.Placeholder = translated;
            m_placeholders.Add(field);
        }
        m_fields.Clear();
    }

    private void ForgetDestroyedLabels(string scene)
    {
        m_texts.RemoveWhere(static l => l.IsDestroyed);
        foreach (var l in m_misses.Keys.Where(static l => l.IsDestroyed).ToList()) m_misses.Remove(l);
        m_placeholders.RemoveWhere(static f => f.IsDestroyed);
        foreach (var l in m_labelTexts.Keys.Where(static l => l.IsDestroyed).ToList()) m_labelTexts.Remove(l);
        foreach (var f in m_placeholderTexts.Keys.Where(static f => f.IsDestroyed).ToList()) m_placeholderTexts.Remove(f);
    }

    /// <summary>
    /// Puts every label and placeholder this routine translated back to its English text (one
    /// that code has set to something else since keeps that), and forgets them, so that a
    /// return to Mongolian translates them again.
    /// </summary>
    private void RestoreEnglish()
    {
        foreach (var (label, texts) in m_labelTexts)
        {
            if (!label.IsDestroyed && label.Text == texts.Translated) label.Text = texts.English;
        }
        foreach (var (field, texts) in m_placeholderTexts)
        {
            if (!field.IsDestroyed && field.Placeholder == texts.Translated) field.Placeholder = texts.English;
        }
        m_labelTexts.Clear();
        m_placeholderTexts.Clear();
        m_misses.Clear();
        m_texts.Clear();
        m_placeholders.Clear();
    }

    static Localization() => StaticState.OnReset(() =>
    {
        dict.Clear();
        ms_patterns.Clear();
        Language = MONGOLIAN;
        LanguageChanged = null;
    });

    /// <summary>Compares and hashes strings as their lower-invariant forms, without building those forms.</summary>
    private sealed class LowerInvariantComparer : IEqualityComparer<string>
    {
        public static readonly LowerInvariantComparer Instance = new();

        public bool Equals(string? x, string? y)
        {
            if (ReferenceEquals(x, y)) return true;
            if (x == null || y == null || x.Length != y.Length) return false;
            for (var i = 0; i < x.Length; i++)
            {
                if (x[i] != y[i] && char.ToLowerInvariant(x[i]) != char.ToLowerInvariant(y[i])) return false;
            }
            return true;
        }

        public int GetHashCode(string s)
        {
            var hash = new HashCode();
            foreach (var c in s) hash.Add(char.ToLowerInvariant(c));
            return hash.ToHashCode();
        }
    }
}
