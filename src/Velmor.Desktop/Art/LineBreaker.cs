using System.Globalization;
using System.Text;

namespace Velmor.Desktop.Art;

/// <summary>
/// Greedy line wrapping for UI text: breaks after spaces and around CJK characters, keeps closing punctuation
/// off the start of a line, and breaks an over-long word between user-perceived characters.
/// </summary>
internal static class LineBreaker
{
    // Characters that must not begin a line in Chinese and Japanese text.
    private const string NoBreakBefore = "、。，．・：；？！）」』】〉》〕］｝ーぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々ゝゞヽヾ,.!?:;)]}%";

    // Characters that must not end a line.
    private const string NoBreakAfter = "（「『【〈《〔［｛([{";

    public static IEnumerable<string> Wrap(string paragraph, float maxWidth, Func<string, float> measure)
    {
        if (float.IsPositiveInfinity(maxWidth) || paragraph.Length == 0)
        {
            yield return paragraph;
            yield break;
        }

        var line = new StringBuilder();
        foreach (var segment in Segments(paragraph))
        {
            var candidate = line + segment;
            if (line.Length == 0 || measure(candidate.TrimEnd()) <= maxWidth)
            {
                line.Append(segment);
            }
            else
            {
                yield return line.ToString().TrimEnd();
                line.Clear();
                line.Append(segment.TrimStart());
            }

            // A single segment wider than the line is cut between characters.
            while (line.Length > 0 && measure(line.ToString().TrimEnd()) > maxWidth)
            {
                var (head, tail) = SplitToFit(line.ToString(), maxWidth, measure);
                if (head.Length == 0)
                {
                    break;
                }

                yield return head;
                line.Clear();
                line.Append(tail);
            }
        }

        if (line.Length > 0)
        {
            yield return line.ToString().TrimEnd();
        }
    }

    /// <summary>Pieces of text between break opportunities; each piece carries its trailing spaces.</summary>
    internal static IEnumerable<string> Segments(string text)
    {
        var elements = TextElements(text);
        var current = new StringBuilder();

        // Thai and the other scripts written without spaces also break between their words.
        var words = WordBreaks.For(text);
        var offset = 0;
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            current.Append(element);
            offset += element.Length;
            var next = i + 1 < elements.Count ? elements[i + 1] : null;
            if (next is null)
            {
                break;
            }

            if (CanBreakBetween(element, next) || words.Contains(offset))
            {
                yield return current.ToString();
                current.Clear();
            }
        }

        if (current.Length > 0)
        {
            yield return current.ToString();
        }
    }

    private static bool CanBreakBetween(string before, string after)
    {
        var isSpaceBefore = char.IsWhiteSpace(before[0]);
        var isSpaceAfter = char.IsWhiteSpace(after[0]);
        if (isSpaceBefore)
        {
            return !isSpaceAfter;
        }

        if (isSpaceAfter)
        {
            return false;
        }

        if (NoBreakBefore.Contains(after[0], StringComparison.Ordinal) || NoBreakAfter.Contains(before[^1], StringComparison.Ordinal))
        {
            return false;
        }

        return IsCjk(before) || IsCjk(after);
    }

    private static bool IsCjk(string element)
    {
        var v = char.ConvertToUtf32(element, 0);
        return v is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
    }

    private static (string Head, string Tail) SplitToFit(string text, float maxWidth, Func<string, float> measure)
    {
        var elements = TextElements(text);
        var head = new StringBuilder();
        var taken = 0;
        for (; taken < elements.Count; taken++)
        {
            if (taken > 0 && measure(head + elements[taken]) > maxWidth)
            {
                break;
            }

            head.Append(elements[taken]);
        }

        return (head.ToString().TrimEnd(), string.Concat(elements.Skip(taken)).TrimStart());
    }

    internal static List<string> TextElements(string text)
    {
        var list = new List<string>();
        var enumerator = StringInfo.GetTextElementEnumerator(text);
        while (enumerator.MoveNext())
        {
            list.Add(enumerator.GetTextElement());
        }

        return list;
    }
}
