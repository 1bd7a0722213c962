using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmor.Platform;

/// <summary>
/// What of a file's content may reach a log line: never the content itself, only the place (line and
/// column) and a short excerpt with every control character escaped. A parser's message can quote the
/// rest of the file (a mistyped "fakse" quotes everything after it), so it is cut as well.
/// </summary>
public static class LogText
{
    /// <summary>The longest excerpt of a file's content (or of a message quoting it) a log line holds.</summary>
    public const int ExcerptLimit = 80;

    /// <summary>The longest description of what is wrong with a file: a place and an excerpt.</summary>
    public const int ProblemLimit = 160;

    /// <summary>
    /// <paramref name="text"/> on one line, at most <paramref name="limit"/> characters: control and
    /// format characters, quotes and backslashes escaped as in JSON, an ellipsis where it was cut.
    /// </summary>
    public static string Excerpt(string? text, int limit = ExcerptLimit)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var result = new StringBuilder(Math.Min(text.Length, limit) + 8);
        foreach (var rune in text.EnumerateRunes())
        {
            var piece = rune.Value switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\\' => "\\\\",
                _ when Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                    => rune.IsBmp ? "\\u" + rune.Value.ToString("x4", CultureInfo.InvariantCulture) : "\\U" + rune.Value.ToString("x8", CultureInfo.InvariantCulture),
                _ => rune.ToString(),
            };

            if (result.Length + piece.Length > limit)
            {
                return result.Append('…').ToString();
            }

            result.Append(piece);
        }

        return result.ToString();
    }

    /// <summary>
    /// What a parser found wrong, for a log line: "line L, column C: " and the start of its message
    /// (the parser's own place suffix dropped), as an excerpt.
    /// </summary>
    public static string Problem(Exception e)
    {
        var message = e.Message;
        if (e is JsonException json)
        {
            // The reader's message ends with "Path: $.x | LineNumber: 0 | BytePositionInLine: 5."; the place is
            // said here once, counted from 1 as an editor counts.
            var suffix = message.IndexOf(" Path: ", StringComparison.Ordinal);
            if (suffix < 0)
            {
                suffix = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
            }

            var text = suffix >= 0 ? message[..suffix] : message;
            var path = json.Path is { Length: > 0 } p ? " at " + Excerpt(p, 40) : string.Empty;
            return json.LineNumber is { } line
                ? string.Create(CultureInfo.InvariantCulture, $"line {line + 1}, column {(json.BytePositionInLine ?? 0) + 1}{path}: {Excerpt(text)}")
                : Excerpt(text) + path;
        }

        return Excerpt(message);
    }
}
