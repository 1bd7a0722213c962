using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>
/// Loads the settings assets that ship as data files in the Data folder beside the game library.
/// They are design-time data: a missing or broken file is a build fault, so loading throws with the
/// file's name rather than guessing. Enumerations may be written by member name ("Diamonds") or by number.
/// </summary>
public static class DataAssets
{
    public static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
        Converters = { new RgbaConverter(), new JsonStringEnumConverter() },
    };

    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Data");

    // A folder other than the shipped one, for the work on this thread only (a test's broken copy).
    [ThreadStatic]
    private static string? _folder;

    /// <summary>The folder the data files are read from: the shipped one unless this thread chose another.</summary>
    public static string Folder { get => _folder ?? Shipped; set => _folder = value == Shipped ? null : value; }

    public static string PathOf(string fileName) => Path.Combine(Folder, fileName);

    // Files read and checked ahead on a worker while the window comes up, each handed to the first Load
    // that asks for it; a later Load reads the file again, so no two callers share an asset.
    private static readonly ConcurrentDictionary<(Type Type, string Path), object> ReadAhead = new();

    /// <summary>
    /// Reads and checks a data file now, so that the next <see cref="Load{T}"/> of it takes the result without
    /// reading it. A file that cannot be used is left for that Load, which reports it as it always does.
    /// </summary>
    public static void LoadAhead<T>(string fileName)
        where T : notnull
    {
        try
        {
            ReadAhead.TryAdd((typeof(T), PathOf(fileName)), Load<T>(fileName));
        }
        catch (DataFileException)
        {
            // Read again, and reported, by the Load that needs it.
        }
    }

    public static T Load<T>(string fileName)
    {
        var path = PathOf(fileName);
        if (!ReadAhead.IsEmpty && ReadAhead.TryRemove((typeof(T), path), out var ready))
        {
            return (T)ready;
        }

        T asset;
        try
        {
            asset = JsonSerializer.Deserialize<T>(ReadText(path), Options)
                ?? throw new DataFileException(path, "empty (null)");
        }
        catch (JsonException e)
        {
            // The reader's own message can quote the rest of the file: the place and a short excerpt only.
            throw new DataFileException(path, LogText.Problem(e), e);
        }

        if (FindFault(asset) is { } fault)
        {
            throw new DataFileException(path, fault);
        }

        return asset;
    }

    /// <summary>A shipped text file, whole; a missing or empty one is a build fault like a broken data file.</summary>
    public static string LoadText(string fileName)
    {
        var path = PathOf(fileName);
        var text = File.Exists(path) ? ReadText(path).Trim() : string.Empty;
        return text.Length > 0 ? text : throw new DataFileException(path, "missing or empty");
    }

    /// <summary>
    /// The whole text of a data file, refused when it is larger than any data file may be (so a runaway
    /// file cannot fill the memory) or cannot be read.
    /// </summary>
    public static string ReadText(string path)
    {
        try
        {
            var size = new FileInfo(path).Length;
            if (size > DataAssetRules.MaxFileBytes)
            {
                throw new DataFileException(path, size + " bytes, more than the " + DataAssetRules.MaxFileBytes + " a data file may hold");
            }

            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(path, "cannot be read (" + LogText.Excerpt(e.Message) + ")", e);
        }
    }

    /// <summary>
    /// What in a loaded asset the game cannot use, as "field: problem", or null. Every member the
    /// records declare as never null must be there (in lists too), every enumeration value must be
    /// one of its members, and then the asset's own rules must hold.
    /// </summary>
    public static string? FindFault(object asset) =>
        FindShapeFault(asset, string.Empty, depth: 0)
        ?? DataAssetRules.FindFault(asset);

    // The reflection context caches without a lock: one a thread, since the host's start-up warm-up
    // reads the data files on a worker while the scene reads them on the main thread.
    [ThreadStatic]
    private static NullabilityInfoContext? _nullability;

    private static NullabilityInfoContext Nullability => _nullability ??= new();

    private static string? FindShapeFault(object value, string path, int depth)
    {
        var type = value.GetType();
        if (depth > 16 || type.Assembly != typeof(DataAssets).Assembly || type.IsEnum || type.IsValueType)
        {
            return null;
        }

        foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            if (member.IsDefined(typeof(JsonIgnoreAttribute)))
            {
                continue;
            }

            (object? item, NullabilityInfo info) = member switch
            {
                PropertyInfo { CanRead: true, SetMethod.IsPublic: true } p when p.GetIndexParameters().Length == 0 => (p.GetValue(value), Nullability.Create(p)),
                FieldInfo { IsInitOnly: false, IsLiteral: false } f => (f.GetValue(value), Nullability.Create(f)),
                _ => (null, null!),
            };
            if (info is null)
            {
                continue;
            }

            if (FindValueFault(item, info, Join(path, member.Name), depth) is { } fault)
            {
                return fault;
            }
        }

        return null;
    }

    private static string? FindValueFault(object? item, NullabilityInfo info, string path, int depth)
    {
        if (item is null)
        {
            return info.ReadState == NullabilityState.NotNull ? path + ": missing" : null;
        }

        if (item is Enum e)
        {
            return Enum.IsDefined(e.GetType(), e) ? null : path + ": " + Convert.ToInt64(e, CultureInfo.InvariantCulture) + " is not a known value";
        }

        if (item is string text)
        {
            return text.Length > DataAssetRules.MaxTextLength ? path + ": " + text.Length + " characters, more than " + DataAssetRules.MaxTextLength : null;
        }

        if (item.GetType().IsValueType)
        {
            return null;
        }

        if (item is System.Collections.IList list)
        {
            if (list.Count > DataAssetRules.MaxListLength)
            {
                return path + ": " + list.Count + " entries, more than " + DataAssetRules.MaxListLength;
            }

            var element = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
            for (var i = 0; element is not null && i < list.Count; i++)
            {
                if (FindValueFault(list[i], element, path + "[" + i + "]", depth + 1) is { } fault)
                {
                    return fault;
                }
            }

            return null;
        }

        return FindShapeFault(item, path, depth + 1);
    }

    private static string Join(string path, string member) => path.Length == 0 ? member : path + "." + member;

    /// <summary>Colours in data files are written "#RRGGBB" or "#RRGGBBAA".</summary>
    private sealed class RgbaConverter : JsonConverter<Rgba>
    {
        public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            if (text is null || !IsHexColour(text))
            {
                throw new JsonException("a colour \"#RRGGBB\" or \"#RRGGBBAA\" expected");
            }

            return Rgba.FromHex(text);
        }

        private static bool IsHexColour(string text) =>
            text.StartsWith('#') && text.Length is (7 or 9) && text.Skip(1).All(char.IsAsciiHexDigit);

        public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options)
        {
            static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
            writer.WriteStringValue($"#{B(value.R):X2}{B(value.G):X2}{B(value.B):X2}{B(value.A):X2}");
        }
    }
}

/// <summary>
/// A shipped data file the game cannot use: a build fault, which ends the start. <see cref="Exception.Message"/>
/// is one line naming the file and the field (or the line and column) and what is wrong, fit for the
/// terminal as it is: a stack trace would tell the player nothing more.
/// </summary>
public sealed class DataFileException : Exception
{
    public DataFileException(string path, string problem, Exception? inner = null)
        : base("data file " + path + " is not valid: " + OneLine(problem), inner)
    {
        FilePath = path;
        Problem = problem;
    }

    /// <summary>The data file's path.</summary>
    public string FilePath { get; }

    /// <summary>What is wrong, "field: problem" or "line L, column C: ...".</summary>
    public string Problem { get; }

    // A reader's place and excerpt comes escaped already; a rule's words may quote a value with a line break.
    private static string OneLine(string problem) =>
        problem.Any(char.IsControl) || problem.Length > DataAssetRules.ProblemLimit
            ? LogText.Excerpt(problem, DataAssetRules.ProblemLimit)
            : problem;
}

/// <summary>The shape of Data/tuning.json.</summary>
public sealed class TuningAsset
{
    public GlobalSettings globalSettings { get; set; } = new();

    public ScoreSettings scoreSettings { get; set; } = new();
}
