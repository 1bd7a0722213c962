using System.Globalization;
using System.Text.Json;

namespace Velmor.Platform;

/// <summary>
/// The persistent preferences store: 32-bit integers, floats and strings by key. Every change marks the
/// store dirty; the engine writes the file once at the end of the frame in which changes happened, and
/// at focus loss and quit, so a burst of changes costs one write. The file is replaced atomically; an
/// unreadable file is kept aside as "*.bad", logged, and the store starts empty.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly EngineLog _log;
    private double _retryAfter;

    /// <summary>A store kept in memory only (tests, tools).</summary>
    public KeyValueStore(EngineLog log)
    {
        _log = log;
    }

    /// <summary>A store backed by a file in the given folder.</summary>
    public KeyValueStore(string folder, EngineLog log)
    {
        _log = log;
        _path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => _path;

    public bool IsDirty { get; private set; }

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
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        _entries.Clear();
        IsDirty = true;
    }

    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>Writes the file if anything changed. A failed write (full disk) is logged and retried later; the old file stays whole.</summary>
    public void Flush(double now = double.MaxValue)
    {
        if (!IsDirty || _path is null)
        {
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes in memory and try again in a second; the previous file is intact.
            _retryAfter = now == double.MaxValue ? 0 : now + 1.0;
            _log.Error("KeyValueStore - could not write " + _path + ": " + e.Message);
        }
    }

    private void Set(string key, Entry entry)
    {
        if (_entries.TryGetValue(key, out var old) && old == entry)
        {
            return;
        }

        _entries[key] = entry;
        IsDirty = true;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in _entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                w.WriteStartObject();
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("float", e.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("string", e.String);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var value = property.Value.EnumerateObject().Single();
                _entries[property.Name] = value.Name switch
                {
                    "int" => new Entry(Kind.Int, value.Value.GetInt32(), 0, null),
                    "float" => new Entry(Kind.Float, 0, float.Parse(value.Value.GetString()!, CultureInfo.InvariantCulture), null),
                    "string" => new Entry(Kind.String, 0, 0, value.Value.GetString() ?? string.Empty),
                    _ => throw new FormatException("unknown value kind " + value.Name),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or OverflowException)
        {
            _entries.Clear();
            var bad = AtomicFile.KeepAside(_path);
            _log.Error("KeyValueStore - unreadable preferences file " + _path + " (" + e.Message + "); kept aside as " + (bad ?? "nothing") + ", starting empty");
        }
    }

    private enum Kind
    {
        Int = 0,
        Float = 1,
        String = 2,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
