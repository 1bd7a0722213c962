/*
 * Turns a plural header into a tree of nodes once, then picks the form for a count by evaluating
 * that tree. Parse splits the header into fields and hands the expression to a Parser, whose
 * methods descend from the loosest binding (Ternary) through BinaryAt to single operands (Unary),
 * sharing one read position. Nodes take and return long values; as in C, zero is false and
 * anything else true. Bad syntax ends Parse with a FormatException, while an out-of-range result
 * is only dealt with in FormFor, when a count is evaluated.
 */
using System.Globalization;

/// <summary>
/// The plural rule of a catalogue's "Plural-Forms" header ("nplurals=3; plural=(n%10==1 ? 0 : ...);"),
/// parsed into a small tree of its own and evaluated for a count. Only the C-like expressions gettext
/// allows are understood: n, whole numbers, ! * / % + - &lt; &gt; &lt;= &gt;= == != &amp;&amp; || ?: and parentheses.
/// Nothing is ever handed to an interpreter; a header that does not parse is reported, never guessed.
/// </summary>
public sealed class PluralRule
{
    /// <summary>English and most Western languages: one form for 1, another for every other count.</summary>
    public static readonly PluralRule OneOther = Parse("nplurals=2; plural=(n != 1);");

    private readonly Node _root;

    private PluralRule(int count, Node root, string text)
    {
        FormCount = count;
        _root = root;
        Text = text;
    }

    /// <summary>How many forms a plural entry of this language has.</summary>
    public int FormCount { get; }

    /// <summary>The header as written.</summary>
    public string Text { get; }

    /// <summary>The form for <paramref name="n"/>: always within 0 .. <see cref="FormCount"/> - 1.</summary>
    public int FormFor(long n)
    {
        // The sign is dropped first, so -1 takes the same form as 1.
        var form = _root.Eval(Math.Abs(n));
        // Parse does not check that the expression stays below nplurals, so it is caught here:
        // with "nplurals=2; plural=n", a count of 5 evaluates to 5 and yields form 0.
        return form < 0 || form >= FormCount ? 0 : (int)form;
    }

    /// <summary>
    /// Fields may come in either order, unknown names are skipped, and a repeated name keeps its
    /// last value. Both nplurals and plural are required.
    /// </summary>
    public static PluralRule Parse(string header)
    {
        ArgumentNullException.ThrowIfNull(header);
        int? count = null;
        string? expression = null;
        foreach (var part in header.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first '=' separates name from value, so the "==" in "plural=(n==1)" stays
            // in the expression.
            var eq = part.IndexOf('=');
            if (eq < 0)
            {
                throw new FormatException("Plural-Forms: '" + part + "' is not name=value");
            }

            var name = part[..eq].Trim();
            var value = part[(eq + 1)..].Trim();
            if (name == "nplurals")
            {
                // NumberStyles.None admits digits only, so "+2" is refused like 0 or 7.
                count = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c is >= 1 and <= 6
                    ? c
                    : throw new FormatException("Plural-Forms: nplurals must be a number from 1 to 6, not '" + value + "'");
            }
            else if (name == "plural")
            {
                expression = value;
            }
        }

        if (count is null || expression is null)
        {
            throw new FormatException("Plural-Forms: needs both nplurals and plural, in '" + header + "'");
        }

        return new PluralRule(count.Value, new Parser(expression).ParseAll(), header.Trim());
    }

    private abstract class Node
    {
        public abstract long Eval(long n);
    }

    private sealed class Number(long value) : Node
    {
        public override long Eval(long n) => value;
    }

    private sealed class Count : Node
    {
        public override long Eval(long n) => n;
    }

    private sealed class Not(Node operand) : Node
    {
        public override long Eval(long n) => operand.Eval(n) == 0 ? 1 : 0;
    }

    private sealed class Choice(Node condition, Node then, Node otherwise) : Node
    {
        public override long Eval(long n) => condition.Eval(n) != 0 ? then.Eval(n) : otherwise.Eval(n);
    }

    private sealed class Binary(string op, Node left, Node right) : Node
    {
        public override long Eval(long n)
        {
            var a = left.Eval(n);
            switch (op)
            {
                // Logic operators return before the right side is evaluated when the left one
                // already decides the result.
                case "&&": return a != 0 && right.Eval(n) != 0 ? 1 : 0;
                case "||": return a != 0 || right.Eval(n) != 0 ? 1 : 0;
            }

            var b = right.Eval(n);
            return op switch
            {
                "==" => a == b ? 1 : 0,
                "!=" => a != b ? 1 : 0,
                "<" => a < b ? 1 : 0,
                ">" => a > b ? 1 : 0,
                "<=" => a <= b ? 1 : 0,
                ">=" => a >= b ? 1 : 0,
                "+" => unchecked(a + b),
                "-" => unchecked(a - b),
                "*" => unchecked(a * b),

                // A rule that divides by zero is broken, but the count still gets a form.
                "/" => b == 0 ? 0 : a / b,
                "%" => b == 0 ? 0 : a % b,
                _ => throw new InvalidOperationException("unknown operator " + op),
            };
        }
    }

    /// <summary>Precedence climbing over the C operators, lowest first.</summary>
    private sealed class Parser(string text)
    {
        /// <summary>
        /// Row order sets the precedence, the last row binding tightest. Within a row the first
        /// match wins, so "&lt;=" must precede "&lt;"; otherwise "n&lt;=1" would be read as "&lt;"
        /// followed by a stray "=".
        /// </summary>
        private static readonly string[][] Levels =
        [
            ["||"], ["&&"], ["==", "!="], ["<=", ">=", "<", ">"], ["+", "-"], ["*", "/", "%"],
        ];

        private int _at;
        /// <summary>
        /// Counts the Ternary calls now open, which bounds the recursion that parentheses and
        /// chained ?: cause.
        /// </summary>
        private int _depth;

        public Node ParseAll()
        {
            var node = Ternary();
            SkipSpace();
            // The whole text must be used up: "n 1" parses n, then fails on the '1'.
            return _at == text.Length ? node : throw Error("unexpected '" + text[_at] + "'");
        }

        private Node Ternary()
        {
            if (++_depth > 64)
            {
                throw Error("nested too deeply");
            }

            var condition = BinaryAt(0);
            if (Accept("?"))
            {
                var then = Ternary();
                Expect(":");
                // Recursing here groups chains to the right: "n==1 ? 0 : n==2 ? 1 : 2" makes the
                // second choice the else branch of the first.
                var otherwise = Ternary();
                condition = new Choice(condition, then, otherwise);
            }

            _depth--;
            return condition;
        }

        /// <summary>
        /// Parses operands one level tighter, then folds them leftwards in the loop, so "n-2-1"
        /// becomes (n-2)-1: 7 for a count of 10, not 9.
        /// </summary>
        private Node BinaryAt(int level)
        {
            if (level == Levels.Length)
            {
                return Unary();
            }

            var left = BinaryAt(level + 1);
            while (true)
            {
                var op = Levels[level].FirstOrDefault(Peek);
                if (op is null)
                {
                    return left;
                }

                _at += op.Length;
                left = new Binary(op, left, BinaryAt(level + 1));
            }
        }

        private Node Unary()
        {
            // "!=" cannot start an operand, so it is not taken as a negation and ends in the error
            // below.
            if (Peek("!") && !Peek("!="))
            {
                _at++;
                return new Not(Unary());
            }

            if (Accept("("))
            {
                var inner = Ternary();
                Expect(")");
                return inner;
            }

            SkipSpace();
            if (_at < text.Length && text[_at] == 'n')
            {
                _at++;
                return new Count();
            }

            var start = _at;
            while (_at < text.Length && char.IsAsciiDigit(text[_at]))
            {
                _at++;
            }

            if (start == _at)
            {
                throw Error(_at < text.Length ? "unexpected '" + text[_at] + "'" : "the expression ends too early");
            }

            return long.TryParse(text.AsSpan(start, _at - start), NumberStyles.None, CultureInfo.InvariantCulture, out var value)
                ? new Number(value)
                : throw Error("number too large");
        }

        /// <summary>
        /// Skips spaces even when the token does not match, but never consumes the token. At the
        /// end of the text the comparison simply fails.
        /// </summary>
        private bool Peek(string token)
        {
            SkipSpace();
            return string.CompareOrdinal(text, _at, token, 0, token.Length) == 0;
        }

        private bool Accept(string token)
        {
            if (!Peek(token))
            {
                return false;
            }

            _at += token.Length;
            return true;
        }

        private void Expect(string token)
        {
            if (!Accept(token))
            {
                throw Error("'" + token + "' expected");
            }
        }

        private void SkipSpace()
        {
            while (_at < text.Length && char.IsWhiteSpace(text[_at]))
            {
                _at++;
            }
        }

        /// <summary>
        /// The position is a zero-based offset into the expression, not into the whole header.
        /// </summary>
        private FormatException Error(string what) => new("Plural-Forms: " + what + " at " + _at.ToString(CultureInfo.InvariantCulture) + " in '" + text + "'");
    }
}
