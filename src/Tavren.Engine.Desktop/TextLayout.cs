namespace Tavren.Engine.Desktop;

/// <summary>
/// Breaks a label's text into lines: explicit line breaks always, and when wrapping is on, at
/// spaces so that no line is wider than the box (a word wider than the box is split between
/// characters). Measuring is passed in so the rules can run without a font.
/// </summary>
internal static class TextLayout
{
    public static List<string> BreakLines(string text, float maxWidth, bool wrap, Func<string, float> measure)
    {
        var lines = new List<string>();
        BreakLines(text, maxWidth, wrap, measure, lines);
        return lines;
    }

    public static void BreakLines(string text, float maxWidth, bool wrap, Func<string, float> measure, List<string> lines)
    {
        lines.Clear();

        // The common case: one line that fits (or need not); nothing to split or copy.
        if (text.AsSpan().IndexOfAny('\n', '\r') < 0 && (!wrap || maxWidth <= 0f || measure(text) <= maxWidth))
        {
            lines.Add(text);
            return;
        }

        string normalized = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');
        foreach (string paragraph in normalized.Split('\n'))
        {
            if (!wrap || maxWidth <= 0f || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            WrapParagraph(paragraph, maxWidth, measure, lines);
        }
    }

    private static void WrapParagraph(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        int first = lines.Count;
        string current = "";
        foreach (string word in paragraph.Split(' '))
        {
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (measure(candidate) <= maxWidth)
            {
                current = candidate;
                continue;
            }

            if (current.Length > 0)
            {
                lines.Add(current);
                current = "";
            }

            // The word alone may still be too wide: split it between characters (never between
            // the halves of a surrogate pair).
            string rest = word;
            while (rest.Length > 0 && measure(rest) > maxWidth)
            {
                int take = FittingPrefix(rest, maxWidth, measure);
                lines.Add(rest[..take]);
                rest = rest[take..];
            }

            current = rest;
        }

        if (current.Length > 0 || lines.Count == first)
        {
            lines.Add(current);
        }
    }

    private static int FittingPrefix(string word, float maxWidth, Func<string, float> measure)
    {
        int best = 0;
        int i = 0;
        while (i < word.Length)
        {
            int next = i + (char.IsHighSurrogate(word[i]) && i + 1 < word.Length ? 2 : 1);
            if (measure(word[..next]) > maxWidth)
            {
                break;
            }

            best = next;
            i = next;
        }

        // At least one character per line, or a narrow box would never end.
        if (best == 0)
        {
            best = char.IsHighSurrogate(word[0]) && word.Length > 1 ? 2 : 1;
        }

        return best;
    }
}
