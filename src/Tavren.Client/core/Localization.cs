using System.Collections;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tavren.Core;
using Tavren.Engine;
using Tavren.Engine.UI;

/// <summary>
/// Translates the English texts of the scenes into Mongolian at run time, label by label, from
/// the translation table "Mn" (a JSON object: English text → translation). A label is switched
/// in the first frame its text is a key of the table and is left alone afterwards.
/// </summary>
public class Localization : Singleton<Localization>
{
    /// <summary>The English table; kept with the scene data, not read.</summary>
    public string? En;

    /// <summary>The translation table's JSON text; loaded from the text asset "Mn" when the scene data leaves it unset.</summary>
    public string? Mn;

    /// <summary>Lower-cased English text → translation. Lookups ignore case without allocating.</summary>
    internal static readonly Dictionary<string, string> dict = new(LowerInvariantComparer.Instance);

    /// <summary>The labels already translated.</summary>
    internal readonly HashSet<Label> m_texts = new(ReferenceEqualityComparer.Instance);

    /// <summary>The input fields whose placeholder was already translated.</summary>
    internal readonly HashSet<InputField> m_placeholders = new(ReferenceEqualityComparer.Instance);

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

    /// <summary>The translation of <paramref name="text"/> (any case), or null when the table has none.</summary>
    public static string? Translate(string? text)
    {
        if (text == null) return null;
        return dict.TryGetValue(text, out var value) ? value : null;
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

    /// <summary>One pass over the active labels of the loaded scenes.</summary>
    internal void TranslateLabels()
    {
        Objects.FindObjectsOfType(m_labels);
        var webBox = TavrenWeb.View.MessageBox.Instance?.m_MessageTextLabel;
        var tcpBox = Tavren.View.MessageBox.Instance?.m_MessageTextLabel;
        foreach (var label in m_labels)
        {
            if (ReferenceEquals(label, webBox) || ReferenceEquals(label, tcpBox)) continue;
            if (label.Text.Length == 0 || m_texts.Contains(label)) continue;
            var translated = Translate(label.Text);
            if (string.IsNullOrEmpty(translated)) continue;
            label.Text = translated;
            m_texts.Add(label);
        }
        m_labels.Clear();

        // an input field draws its placeholder itself; it is a scene text like a label's
        Objects.FindObjectsOfType(m_fields);
        foreach (var field in m_fields)
        {
            if (field.Placeholder.Length == 0 || m_placeholders.Contains(field)) continue;
            var translated = Translate(field.Placeholder);
            if (string.IsNullOrEmpty(translated)) continue;
            field.Placeholder = translated;
            m_placeholders.Add(field);
        }
        m_fields.Clear();
    }

    private void ForgetDestroyedLabels(string scene)
    {
        m_texts.RemoveWhere(static l => l.IsDestroyed);
        m_placeholders.RemoveWhere(static f => f.IsDestroyed);
    }

    static Localization() => StaticState.OnReset(dict.Clear);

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
