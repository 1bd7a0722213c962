using System.Text;

/// <summary>
/// The pseudo-locale's transformation: accents every Latin letter, lengthens the text by about forty per
/// cent (German and Russian run that much longer than English) and brackets it, so "Settings" reads
/// "[Šéţţîñĝš ·····]". Placeholders in braces and markup in angle brackets are left alone, so the text still formats.
/// </summary>
public static class PseudoText
{
    public const char Open = '[';
    public const char Close = ']';

    private const string Plain = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Accented = "åƀçđéƒĝĥîĵķĺɱñöþǫŕšţûṽŵẋýžÅƁÇĐÉƑĜĤÎĴĶĹṀÑÖÞǪŔŠŢÛṼŴẊÝŽ";

    public static string Of(string text)
    {
        var sb = new StringBuilder(text.Length * 2);
        sb.Append(Open);
        var depth = 0;
        var letters = 0;
        foreach (var c in text)
        {
            if (c is '{' or '<')
            {
                depth++;
            }
            else if ((c is '}' or '>') && depth > 0)
            {
                depth--;
                sb.Append(c);
                continue;
            }

            var at = depth == 0 ? Plain.IndexOf(c, StringComparison.Ordinal) : -1;
            sb.Append(at >= 0 ? Accented[at] : c);
            if (at >= 0)
            {
                letters++;
            }
        }

        sb.Append(' ').Append('·', Math.Max(1, (letters * 2) / 5)).Append(Close);
        return sb.ToString();
    }

    /// <summary>Whether <paramref name="text"/> came through <see cref="Of"/> (the later no-literal check reads this).</summary>
    public static bool IsMarked(string text) => text.Length >= 2 && text[0] == Open && text[^1] == Close;
}
