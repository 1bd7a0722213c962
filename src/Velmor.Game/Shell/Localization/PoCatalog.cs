/*
 * Reads gettext catalogue text into entries and answers lookups by key, with plural forms chosen
 * by the catalogue's own rule. Loading hands the text to a line reader that yields entries one at
 * a time, each with its fuzzy flag; parsing takes the header aside, drops fuzzy entries, picks the
 * plural rule and then builds the index. Malformed entries stop the load with a FormatException
 * naming the source and line. Translation lookups return null for a missing or untranslated key,
 * so the caller decides what to show instead.
 */
using System.Globalization;
using System.Text;

/// <summary>One entry of a catalogue: its key (msgctxt and msgid), the source plural key when it has one, and its forms.</summary>
/// <param name="Context">msgctxt, or null.</param>
/// <param name="Id">msgid: the stable key the game asks for.</param>
/// <param name="PluralId">msgid_plural, or null for a plain entry.</param>
/// <param name="Forms">msgstr (one form) or msgstr[0..]; an empty form means "not translated".</param>
/// <param name="Line">Where the entry starts in its file, for messages.</param>
public sealed record PoEntry(string? Context, string Id, string? PluralId, IReadOnlyList<string> Forms, int Line)
{
    public bool IsPlural => PluralId is not null;

    /// <summary>Translated: every form has text (a fuzzy entry never counts).</summary>
    public bool IsTranslated => Forms.Count > 0 && Forms.All(f => f.Length > 0);
}

/// <summary>
/// A gettext .po catalogue, read by a small reader of our own: comments, msgctxt, msgid, msgid_plural,
/// msgstr and msgstr[N], strings continued over several lines, and the C escapes gettext writes. The header
/// (the entry with an empty msgid) gives the language and its plural rule. Fuzzy entries are skipped, as
/// msgfmt skips them. Keys are msgctxt + "\u0004" + msgid, as gettext joins them.
/// </summary>
public sealed class PoCatalog
{
    /// <summary>
    /// Index over the same entries as the list, compared ordinally, so keys differing only in case
    /// stay separate.
    /// </summary>
    private readonly Dictionary<string, PoEntry> _entries = new(StringComparer.Ordinal);

    private PoCatalog(IReadOnlyDictionary<string, string> header, PluralRule plural, List<PoEntry> entries)
    {
        Header = header;
        Plural = plural;
        Entries = entries;
        foreach (var entry in entries)
        {
            // Assigning through the indexer lets a repeated key overwrite instead of throwing.
            // Parse relies on this: fewer keys than entries tells it there is a duplicate, which
            // it then reports with a line number.
            _entries[Key(entry.Context, entry.Id)] = entry;
        }
    }

    /// <summary>The header fields ("Language", "Plural-Forms", ...).</summary>
    public IReadOnlyDictionary<string, string> Header { get; }

    public PluralRule Plural { get; }

    /// <summary>Every entry in file order, the header and fuzzy entries left out.</summary>
    public IReadOnlyList<PoEntry> Entries { get; }

    public string? Language => Header.GetValueOrDefault("Language");

    /// <summary>
    /// A null context and an empty one give different keys: (null, "Open") is "Open", while ("",
    /// "Open") still carries the separator in front.
    /// </summary>
    public static string Key(string? context, string id) => context is null ? id : context + "\u0004" + id;

    /// <summary>
    /// Returns the entry even when its forms are empty; Get and GetPlural add the test for a
    /// translation.
    /// </summary>
    public PoEntry? Find(string id, string? context = null) => _entries.GetValueOrDefault(Key(context, id));

    /// <summary>The translation of <paramref name="id"/>, or null when the catalogue does not translate it.</summary>
    public string? Get(string id, string? context = null) =>
        Find(id, context) is { IsTranslated: true } e ? e.Forms[0] : null;

    /// <summary>The form for <paramref name="n"/> of a plural entry, by the catalogue's own rule; null when absent.</summary>
    public string? GetPlural(string id, long n, string? context = null)
    {
        // One empty form is enough to make the whole entry count as untranslated, so null comes
        // back even if the form for this n has text.
        if (Find(id, context) is not { IsTranslated: true } e)
        {
            return null;
        }

        var form = e.IsPlural ? Plural.FormFor(n) : 0;
        // When the rule asks for more forms than the entry has, the last one is used: form 2 of an
        // entry with two forms gives Forms[1]. IsTranslated has already ensured that at least one
        // form exists.
        return form < e.Forms.Count ? e.Forms[form] : e.Forms[^1];
    }

    public static PoCatalog Load(string path) => Parse(File.ReadAllText(path, Encoding.UTF8), Path.GetFileName(path));

    public static PoCatalog Parse(string text, string source = "catalogue")
    {
        var reader = new Reader(text, source);
        var entries = new List<PoEntry>();
        IReadOnlyDictionary<string, string> header = new Dictionary<string, string>(StringComparer.Ordinal);
        // The reader is lazy, so syntax errors surface while this loop advances, before any
        // catalogue is built.
        foreach (var (entry, fuzzy) in reader.Entries())
        {
            // The header is recognised before the fuzzy test, so a header marked fuzzy still
            // supplies the language and plural rule. An empty msgid with a context is an ordinary
            // entry.
            if (entry.Id.Length == 0 && entry.Context is null)
            {
                header = ParseHeader(entry.Forms.Count > 0 ? entry.Forms[0] : string.Empty);
                continue;
            }

            if (!fuzzy)
            {
                entries.Add(entry);
            }
        }

        var plural = header.TryGetValue("Plural-Forms", out var rule) ? PluralRule.Parse(rule) : PluralRule.OneOther;
        var catalogue = new PoCatalog(header, plural, entries);
        if (catalogue._entries.Count != entries.Count)
        {
            var twice = entries.GroupBy(e => Key(e.Context, e.Id), StringComparer.Ordinal).First(g => g.Count() > 1);
            throw new FormatException(source + ": the key '" + twice.Key.Replace('\u0004', '|') + "' is defined twice (line " + twice.Last().Line.ToString(CultureInfo.InvariantCulture) + ")");
        }

        return catalogue;
    }

    /// <summary>
    /// Expects text whose \n escapes were already decoded by Unquote, one field per line.
    /// </summary>
    private static Dictionary<string, string> ParseHeader(string text)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            var colon = line.IndexOf(':');
            // Splitting at the first colon keeps later ones in the value, as in a plural rule
            // written with "? :". Lines with no colon or no name are skipped, including the empty
            // piece after a final newline.
            if (colon > 0)
            {
                fields[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        return fields;
    }

    private sealed class Reader(string text, string source)
    {
        private readonly string[] _lines = text.Replace("\r\n", "\n").Split('\n');

        public IEnumerable<(PoEntry Entry, bool Fuzzy)> Entries()
        {
            string? context = null, id = null, pluralId = null;
            // Sorted by index, so forms may be written in any order and still come out as 0, 1, 2.
            var forms = new SortedDictionary<int, string>();
            var fuzzy = false;
            var start = 0;

            // What a continuation line ("...") extends.
            Action<string>? extend = null;

            (PoEntry, bool)? Finish()
            {
                // With nothing gathered this returns null and leaves the fuzzy flag set, since it
                // belongs to the entry still to come.
                if (id is null)
                {
                    if (context is not null || forms.Count > 0)
                    {
                        throw Error(start, "an entry without msgid");
                    }

                    return null;
                }

                if (forms.Count == 0)
                {
                    throw Error(start, "msgid without msgstr");
                }

                // Indexes are distinct and not negative, so they run without gaps exactly when the
                // highest is one less than the count: 0 and 2 give 2 against 1, and fail.
                if (forms.Keys.Last() != forms.Count - 1)
                {
                    throw Error(start, "the msgstr[N] forms are not numbered 0, 1, 2...");
                }

                var result = (new PoEntry(context, id, pluralId, [.. forms.Values], start), fuzzy);
                context = id = pluralId = null;
                forms = new SortedDictionary<int, string>();
                fuzzy = false;
                // Clearing this makes a string that follows a closed entry an error instead of
                // text added to the next one.
                extend = null;
                return result;
            }

            for (var i = 0; i < _lines.Length; i++)
            {
                var line = _lines[i].Trim();
                var number = i + 1;
                if (line.Length == 0)
                {
                    continue;
                }

                if (line[0] == '#')
                {
                    // A comment after a msgstr begins the next entry's comments.
                    if (forms.Count > 0 && Finish() is { } done)
                    {
                        yield return done;
                    }

                    // The previous entry was closed just above, so the flag lands on the one that
                    // follows; setting it earlier would drop the wrong entry.
                    if (line.StartsWith("#,", StringComparison.Ordinal) && line.Contains("fuzzy", StringComparison.Ordinal))
                    {
                        fuzzy = true;
                    }

                    continue;
                }

                if (line[0] == '"')
                {
                    if (extend is null)
                    {
                        throw Error(number, "a string outside an entry");
                    }

                    extend(Unquote(line, number));
                    continue;
                }

                var space = line.IndexOf(' ');
                if (space < 0)
                {
                    throw Error(number, "'" + line + "' is not a keyword and a string");
                }

                var keyword = line[..space];
                var value = Unquote(line[(space + 1)..].Trim(), number);
                // A msgid straight after msgctxt continues the same entry, because neither an id
                // nor forms exist yet. Otherwise it starts a new one, and Finish rejects the old
                // entry if it had no msgstr.
                if (keyword is "msgctxt" || (keyword is "msgid" && (forms.Count > 0 || id is not null)))
                {
                    if ((forms.Count > 0 || id is not null) && Finish() is { } done)
                    {
                        yield return done;
                    }
                }

                // The entry's line is that of its first keyword, msgctxt when present, not of the
                // comments above it.
                if (id is null && context is null && forms.Count == 0)
                {
                    start = number;
                }

                switch (keyword)
                {
                    case "msgctxt":
                        context = value;
                        extend = s => context += s;
                        break;
                    case "msgid":
                        id = value;
                        extend = s => id += s;
                        break;
                    case "msgid_plural":
                        if (id is null)
                        {
                            throw Error(number, "msgid_plural before msgid");
                        }

                        pluralId = value;
                        extend = s => pluralId += s;
                        break;
                    case "msgstr":
                        if (id is null || pluralId is not null)
                        {
                            throw Error(number, pluralId is null ? "msgstr before msgid" : "a plural entry takes msgstr[N]");
                        }

                        forms[0] = value;
                        extend = s => forms[0] += s;
                        break;
                    default:
                        // For "msgstr[2]" the slice starts at 7 with length 1, giving "2". The
                        // bracket tests run first, so the length cannot be negative; empty
                        // brackets, signs and spaces fail to parse, and 5 is the highest index
                        // accepted.
                        if (!keyword.StartsWith("msgstr[", StringComparison.Ordinal) || !keyword.EndsWith(']')
                            || !int.TryParse(keyword.AsSpan(7, keyword.Length - 8), NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index > 5)
                        {
                            throw Error(number, "unknown keyword '" + keyword + "'");
                        }

                        if (pluralId is null)
                        {
                            throw Error(number, "msgstr[N] without msgid_plural");
                        }

                        if (!forms.TryAdd(index, value))
                        {
                            throw Error(number, keyword + " twice");
                        }

                        extend = s => forms[index] += s;
                        break;
                }
            }

            // No later line closes the final entry, so it is finished here.
            if (Finish() is { } last)
            {
                yield return last;
            }
        }

        private string Unquote(string quoted, int line)
        {
            // The length test stops a single quote character from serving as both the opening and
            // the closing one.
            if (quoted.Length < 2 || quoted[0] != '"' || quoted[^1] != '"')
            {
                throw Error(line, "a string must be in double quotes");
            }

            var body = quoted.AsSpan(1, quoted.Length - 2);
            var sb = new StringBuilder(body.Length);
            for (var i = 0; i < body.Length; i++)
            {
                var c = body[i];
                if (c == '"')
                {
                    throw Error(line, "an unescaped quote inside a string");
                }

                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }

                // Steps onto the escaped character, so an escaped quote never reaches the
                // bare-quote test above. In "abc\" the closing quote is already stripped, leaving
                // the backslash with nothing to escape.
                if (++i == body.Length)
                {
                    throw Error(line, "a string ends in a lone backslash");
                }

                sb.Append(body[i] switch
                {
                    'n' => '\n',
                    't' => '\t',
                    'r' => '\r',
                    '"' => '"',
                    '\\' => '\\',
                    _ => throw Error(line, "unknown escape \\" + body[i]),
                });
            }

            return sb.ToString();
        }

        private FormatException Error(int line, string what) => new(source + ":" + line.ToString(CultureInfo.InvariantCulture) + ": " + what);
    }
}
