using System.Text.Json;

namespace Velmor.Desktop.Tests.Window;

/// <summary>A rectangle in window-client pixels, top-left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;

    public int Bottom => Y + H;

    public (int X, int Y) Centre => (X + (W / 2), Y + (H / 2));

    public bool IsEmpty => W <= 0 || H <= 0;

    public PixelRect Inflate(int by) => new(X - by, Y - by, W + (2 * by), H + (2 * by));

    public PixelRect Intersect(PixelRect other)
    {
        var left = Math.Max(X, other.X);
        var top = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return right <= left || bottom <= top ? default : new PixelRect(left, top, right - left, bottom - top);
    }

    public bool Contains(PixelRect other) =>
        other.X >= X && other.Y >= Y && other.Right <= Right && other.Bottom <= Bottom;

    public override string ToString() => $"({X},{Y} {W}x{H})";
}

/// <summary>One snapshot of the game's layout dump: the frame it was written on and the named views' rectangles.</summary>
public sealed record LayoutDump(long Frame, int Width, int Height, IReadOnlyDictionary<string, PixelRect> Views)
{
    public PixelRect this[string view] =>
        Views.TryGetValue(view, out var rect)
            ? rect
            : throw new KeyNotFoundException(
                $"The layout dump of frame {Frame} has no view \"{view}\"; it has: {string.Join(", ", Views.Keys.Order())}.");

    public bool Has(params string[] views) => views.All(Views.ContainsKey);

    /// <summary>Parses a dump, or returns null when the text is not (yet) a complete dump.</summary>
    public static LayoutDump? TryParse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("frame", out var frame) || !frame.TryGetInt64(out var frameNumber)
                || !root.TryGetProperty("width", out var width) || !width.TryGetInt32(out var widthValue)
                || !root.TryGetProperty("height", out var height) || !height.TryGetInt32(out var heightValue)
                || !root.TryGetProperty("views", out var views) || views.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var rects = new Dictionary<string, PixelRect>(StringComparer.Ordinal);
            foreach (var view in views.EnumerateObject())
            {
                rects[view.Name] = new PixelRect(Pixel(view.Value, "x"), Pixel(view.Value, "y"), Pixel(view.Value, "w"), Pixel(view.Value, "h"));
            }

            return new LayoutDump(frameNumber, widthValue, heightValue, rects);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads and parses the dump file; null while it is missing, being replaced or incomplete.</summary>
    public static LayoutDump? TryRead(string path)
    {
        try
        {
            return TryParse(File.ReadAllText(path));
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads <paramref name="path"/> every 50 ms until a complete dump satisfies <paramref name="predicate"/>.
    /// Missing, half-written and unreadable files are read again. Gives up when <paramref name="writerAlive"/>
    /// turns false or <paramref name="timeout"/> passes, saying what the last complete dump held.
    /// </summary>
    public static LayoutDump WaitFor(string path, Func<LayoutDump, bool> predicate, TimeSpan timeout, Func<bool> writerAlive,
        string what = "the expected layout")
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        LayoutDump? last = null;
        while (true)
        {
            var alive = writerAlive();
            var dump = TryRead(path);
            if (dump is not null)
            {
                last = dump;
                if (predicate(dump))
                {
                    return dump;
                }
            }

            if (!alive)
            {
                throw new LayoutWaitException($"The game ended while waiting for {what}. {Describe(last)}");
            }

            if (clock.Elapsed > timeout)
            {
                throw new LayoutWaitException($"No layout dump in {path} showed {what} within {timeout.TotalSeconds:0.#} s. {Describe(last)}");
            }

            Thread.Sleep(50);
        }
    }

    public override string ToString() =>
        $"frame {Frame}, {Width}x{Height}, views: {string.Join(", ", Views.OrderBy(v => v.Key, StringComparer.Ordinal).Take(80).Select(v => $"{v.Key}={v.Value}"))}";

    private static string Describe(LayoutDump? dump) =>
        dump is null ? "No complete layout dump was read." : $"Last dump: {dump}.";

    // Rectangles may be written as floats by a layout that scales; round to the pixel the point falls in.
    private static int Pixel(JsonElement view, string name) => (int)Math.Round(view.GetProperty(name).GetDouble());
}

/// <summary>Waiting for the layout dump came to nothing; the message says what was last seen.</summary>
public sealed class LayoutWaitException(string message) : Exception(message);
