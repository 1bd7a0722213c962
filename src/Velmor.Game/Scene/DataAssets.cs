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

    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data");

    public static string PathOf(string fileName) => Path.Combine(Folder, fileName);

    public static T Load<T>(string fileName)
    {
        var path = PathOf(fileName);
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options)
                ?? throw new InvalidDataException("empty data file " + path);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("data file " + path + " is not valid: " + e.Message, e);
        }
    }

    /// <summary>Colours in data files are written "#RRGGBB" or "#RRGGBBAA".</summary>
    private sealed class RgbaConverter : JsonConverter<Rgba>
    {
        public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            Rgba.FromHex(reader.GetString() ?? throw new JsonException("colour expected"));

        public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options)
        {
            static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
            writer.WriteStringValue($"#{B(value.R):X2}{B(value.G):X2}{B(value.B):X2}{B(value.A):X2}");
        }
    }
}

/// <summary>The shape of Data/tuning.json.</summary>
public sealed class TuningAsset
{
    public GlobalSettings globalSettings { get; set; } = new();

    public ScoreSettings scoreSettings { get; set; } = new();
}
