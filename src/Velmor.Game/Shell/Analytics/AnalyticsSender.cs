using System.Text.Json;
using Velmor.Platform;

/// <summary>
/// Play statistics reports. Nothing travels over the network: each report is one JSON line appended
/// to "//analytics.jsonl" in the data folder. The full set of reports and their parameters arrives
/// with analytics; callers already name their events.
/// </summary>
public sealed class AnalyticsSender : Component
{
    public const string FileName = "//analytics.jsonl";

    public static AnalyticsSender? Instance;

    /// <summary>Every report of this run, in order (tests read it).</summary>
    public List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> Sent { get; } = [];

    protected internal override void Awake() => Instance = this;

    public static void Report(string eventName, IReadOnlyDictionary<string, object>? parameters = null) =>
        Instance?.SendEvent(eventName, parameters);

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object>? parameters = null)
    {
        Sent.Add((eventName, parameters));
        try
        {
            var line = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["event"] = eventName,
                ["time"] = Engine.LocalNow.ToString("yyyy-MM-ddTHH:mm:ss"),
                ["parameters"] = parameters,
            });
            File.AppendAllText(Engine.Data.PathOf(FileName), line + "\n");
        }
        catch (IOException e)
        {
            Engine.Log.Warning("AnalyticsSender - could not record " + eventName + ": " + e.Message);
        }
    }
}
