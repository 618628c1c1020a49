namespace Tidecatcher.Desktop;

/// <summary>One line of a laid-out text: a range of the text and its width in pixels.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines: at every newline and, when wrapping, before the word that would overflow;
/// a word wider than the whole line is broken between characters. Widths come from a measure
/// function so the same rules serve any font.
/// </summary>
internal static class TextLayout
{
    /// <summary>Measures text[start..start+length) at the size being laid out.</summary>
    public delegate float Measure(string text, int start, int length);

    public static void Lines(string text, float maxWidth, bool wrap, Measure measure, List<TextLine> lines)
    {
        lines.Clear();
        int paragraph = 0;
        while (true)
        {
            int end = text.IndexOf('\n', paragraph);
            int stop = end < 0 ? text.Length : end;
            int pEnd = stop > paragraph && text[stop - 1] == '\r' ? stop - 1 : stop;
            if (wrap && maxWidth > 0f) Wrap(text, paragraph, pEnd, maxWidth, measure, lines);
            else lines.Add(new TextLine(paragraph, pEnd - paragraph, measure(text, paragraph, pEnd - paragraph)));
            if (end < 0) break;
            paragraph = end + 1;
        }
    }

    static void Wrap(string text, int start, int end, float maxWidth, Measure measure, List<TextLine> lines)
    {
        int lineStart = start;
        if (start == end)
        {
            lines.Add(new TextLine(start, 0, 0f));
            return;
        }
        while (lineStart < end)
        {
            int lastBreak = -1;
            int i = lineStart;
            int fitEnd = lineStart;
            while (i < end)
            {
                int next = i + (char.IsHighSurrogate(text[i]) && i + 1 < end ? 2 : 1);
                if (text[i] == ' ' && i > lineStart) lastBreak = i;
                if (measure(text, lineStart, next - lineStart) > maxWidth && fitEnd > lineStart) break;
                fitEnd = next;
                i = next;
            }
            if (fitEnd >= end)
            {
                Emit(text, lineStart, end, measure, lines);
                return;
            }
            int cut = lastBreak > lineStart ? lastBreak : fitEnd;
            Emit(text, lineStart, cut, measure, lines);
            lineStart = cut;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    static void Emit(string text, int start, int end, Measure measure, List<TextLine> lines)
    {
        while (end > start && text[end - 1] == ' ') end--;
        lines.Add(new TextLine(start, end - start, measure(text, start, end - start)));
    }
}
