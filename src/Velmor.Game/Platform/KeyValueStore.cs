using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Velmor.Platform;

/// <summary>
/// The persistent preferences store: 32-bit integers, floats and strings by key. Every change marks the
/// store dirty; the engine writes the file once at the end of the frame in which changes happened, and
/// at focus loss and quit, so a burst of changes costs one write. The file is replaced atomically. A
/// file whose content does not parse is kept aside as "*.bad", logged, and the store starts empty; a
/// single bad value is dropped and the rest kept; a file that cannot be read (a lock, a permission) is
/// left alone: the store starts empty and never writes over it in this run.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "The kept JSON writer writes into a managed buffer and holds nothing to release; each write ends with its flush.")]
public sealed class KeyValueStore
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly EngineLog _log;
    private readonly WriteProblems? _writes;
    private readonly List<string> _sortedKeys = [];
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _writer;
    private bool _keysChanged = true;
    private double _retryAfter;
    private bool _held;

    /// <summary>A store kept in memory only (tests, tools).</summary>
    public KeyValueStore(EngineLog log)
    {
        _log = log;
    }

    /// <summary>A store backed by a file in the given folder.</summary>
    public KeyValueStore(string folder, EngineLog log, WriteProblems? writes = null)
    {
        _log = log;
        _writes = writes;
        _path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => _path;

    public bool IsDirty { get; private set; }

    /// <summary>The file could not be read at start, so this run keeps every change in memory only.</summary>
    public bool IsHeld => _held;

    /// <summary>After a failed write, the real time before which the next flush does not try again.</summary>
    internal double RetryAfter => _retryAfter;

    /// <summary>How many times the file has been written (tests read it to check batching).</summary>
    public int WriteCount { get; private set; }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key))
        {
            _keysChanged = true;
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        _entries.Clear();
        _keysChanged = true;
        IsDirty = true;
    }

    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>Writes the file if anything changed. A failed write (full disk) is logged and retried later; the old file stays whole.</summary>
    public void Flush(double now = double.MaxValue)
    {
        if (!IsDirty || _path is null || _held)
        {
            // A held file could not be read at start: the changes live in memory only this run.
            return;
        }

        if (now < _retryAfter)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllBytes(_path, Serialize());
            IsDirty = false;
            WriteCount++;
            _writes?.Succeeded(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes in memory and try again in a second; the previous file is intact. The first
            // failure is logged, the retries are not.
            _retryAfter = now == double.MaxValue ? 0 : now + 1.0;
            if (_writes is null)
            {
                _log.Error("KeyValueStore - could not write " + _path + ": " + LogText.Excerpt(e.Message, LogText.ProblemLimit));
            }
            else
            {
                _writes.Failed(_path, e);
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        if (_entries.TryGetValue(key, out var old) && old == entry)
        {
            return;
        }

        _keysChanged |= !_entries.ContainsKey(key);
        _entries[key] = entry;
        IsDirty = true;
    }

    /// <summary>
    /// The file's bytes, keys in ordinal order. The play-time counter changes the store every second of a
    /// game, so the buffer, the writer and the sorted keys are kept and reused: a write makes no garbage.
    /// </summary>
    private ReadOnlySpan<byte> Serialize()
    {
        if (_keysChanged)
        {
            _sortedKeys.Clear();
            _sortedKeys.AddRange(_entries.Keys);
            _sortedKeys.Sort(StringComparer.Ordinal);
            _keysChanged = false;
        }

        _buffer.ResetWrittenCount();
        if (_writer is null)
        {
            _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        }
        else
        {
            _writer.Reset(_buffer);
        }

        var w = _writer;
        Span<char> number = stackalloc char[32];
        w.WriteStartObject();
        foreach (var key in _sortedKeys)
        {
            var e = _entries[key];
            w.WritePropertyName(key);
            w.WriteStartObject();
            switch (e.Kind)
            {
                case Kind.Int:
                    w.WriteNumber("int"u8, e.Int);
                    break;
                case Kind.Float:
                    e.Float.TryFormat(number, out var written, "R", CultureInfo.InvariantCulture);
                    w.WriteString("float"u8, number[..written]);
                    break;
                default:
                    w.WriteString("string"u8, e.String);
                    break;
            }

            w.WriteEndObject();
        }

        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    private void Load()
    {
        if (_path is null)
        {
            return;
        }

        AtomicFile.RemoveStaleTemporaries(Path.GetDirectoryName(_path)!);
        var read = PlayerFile.Read(_path, ParseFile);
        switch (read.State)
        {
            case PlayerFileState.Sound:
                if (read.RestoredFrom is not null)
                {
                    // The level, the statistics and the prizes come back from the generation before.
                    _log.Warning("KeyValueStore - unusable preferences file " + _path + " (" + read.Problem + "); " + read.Disposition);
                }

                foreach (var (key, entry) in read.Record!)
                {
                    _entries[key] = entry;
                }

                break;
            case PlayerFileState.Corrupt:
                _log.Error("KeyValueStore - unreadable preferences file " + _path + " (" + read.Problem + "); "
                    + read.Disposition + ", starting empty");
                break;
            case PlayerFileState.Unreadable:
                // The file may be perfectly good: play on from defaults, but never write over it.
                _held = true;
                _writes?.Held(_path);
                _log.Error("KeyValueStore - cannot read " + _path + " (" + read.Problem + "); " + read.Disposition);
                break;
        }
    }

    /// <summary>
    /// The file's entries. Content that is not a JSON object of objects is corrupt as a whole; a single
    /// value that does not parse as its kind (a null, a float that is no finite number, an int out of
    /// range, an unknown kind) is dropped with a log line and the rest is kept.
    /// </summary>
    private Dictionary<string, Entry> ParseFile(byte[] bytes)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.Length - PlayerFile.WithoutByteOrderMark(bytes).Length));
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the preferences are not a JSON object");
        }

        string? firstDropped = null;
        var dropped = 0;
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            if (ParseEntry(property.Value) is { } entry)
            {
                entries[property.Name] = entry;
            }
            else if (dropped++ == 0)
            {
                firstDropped = LogText.Excerpt(property.Name, 40) + " (" + LogText.Excerpt(property.Value.GetRawText()) + ")";
            }
        }

        if (dropped > 0)
        {
            // One line for the file, however many values it drops; the values are quoted short, never whole.
            _log.Error("KeyValueStore - dropped the value of " + firstDropped + " in " + _path
                + (dropped > 1 ? string.Create(CultureInfo.InvariantCulture, $" and {dropped - 1} more") : string.Empty));
        }

        return entries;
    }

    private static Entry? ParseEntry(JsonElement holder)
    {
        if (holder.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        Entry? entry = null;
        var count = 0;
        foreach (var value in holder.EnumerateObject())
        {
            count++;
            var v = value.Value;
            entry = value.Name switch
            {
                "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) => new Entry(Kind.Int, i, 0, null),
                "float" when ParseFloat(v) is { } f => new Entry(Kind.Float, 0, f, null),
                "string" when v.ValueKind == JsonValueKind.String => new Entry(Kind.String, 0, 0, v.GetString() ?? string.Empty),
                _ => null,
            };
        }

        return count == 1 ? entry : null;
    }

    /// <summary>A float is written as its round-trip text; a plain JSON number is taken too. NaN and infinities are not numbers here.</summary>
    private static float? ParseFloat(JsonElement v)
    {
        float f;
        if (v.ValueKind == JsonValueKind.String)
        {
            if (!float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f))
            {
                return null;
            }
        }
        else if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d))
        {
            f = (float)d;
        }
        else
        {
            return null;
        }

        return float.IsFinite(f) ? f : null;
    }

    private enum Kind
    {
        Int = 0,
        Float = 1,
        String = 2,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
